using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.active;

/// <summary>
/// Effect panel base of the falling-symbol slots: the pooled overlays over the grid, the network-wait indicator on
/// real time, the activity coins on free two-by-two blocks, the settlement of a round (coins, landing waits, the
/// round's win, its winning cells, the next-round request), the removal before a refill, the hand-over from the
/// big-win and level-up stages to the game's free-game award, the end of a spin with the next-spin request, and the
/// collection of a free series' total. A game adds what its special symbols do and how its free games look. A
/// template the pack lacks skips its effect; the chain goes on without it.
/// </summary>
public abstract class Slot_Active_CascadeEffectPanel<TIcon> : Slot_Base_EffectPanel where TIcon : Slot_Active_CascadeIcon
{
    public const int SCATTER_ID = 0;
    public const int BONUS_ID = 2;
    public const string CHECK_ROUND_WIN = "CheckRoundWin";
    public const string REQ_NEXT_ROUND = "ReqNextRound";
    public const string NET_LATE_ASSET = "Slot_Base_Eff_NetLate";

    /// <summary>Symbol ids with an overlay template: the scatter, the bonus and the nine plain symbols.</summary>
    public static readonly int[] SYMBOL_IDS = { 0, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };

    public const float LINE_SHOW_TIME = 1.5f;
    public const float CLEAR_LINE_TIME = 0.3f;
    public const float ACT_COIN_FLY_TIME = 1.15f;
    public const float LOSING_SPIN_PAUSE = 0.2f;
    public const float ACT_COIN_SCALE = 0.8f;

    // where a coin sits on its cell, from the cell's centre
    private static readonly Vector3 ACT_COIN_OFFSET = new Vector3(8f, -6f, 0f);

    public SceneObject m_objLineNode;
    public SceneObject m_objLine;
    public SceneObject m_objSymbolNode;
    public SceneObject m_objScatterNode;
    public SceneObject m_objBonusNode;
    public Dictionary<int, SkeletonGraphic> m_dicSymbol;
    public SceneObject m_objOffsetNode;
    public SceneObject m_objOffset;
    public SceneObject m_objFlareNode;
    public SceneObject m_objFlare;

    /// <summary>Seconds the next settlement waits for landing effects; effects only raise it, each frame lowers it.</summary>
    public float m_fOtherWait;
    public SceneObject m_objLineWinNumNode;
    public List<SceneObject> m_listLineSymbol;
    public Canvas m_canvasBonusRateNode;
    public SceneObject m_objMultipleMoveTo;
    public List<TIcon> m_listFlyMultiple;
    public SceneObject m_objTransitionNode;
    public SceneObject m_objGetFreeNode;
    public SceneObject m_objGetFreeAgainNode;
    public SceneObject m_objYouWinNode;
    public SceneObject m_objNetLateNode;
    public SceneObject m_objNetLate;

    protected Slot_Active_CascadeEffectPanel()
    {
        m_dicSymbol = new Dictionary<int, SkeletonGraphic>();
        m_listLineSymbol = new List<SceneObject>();
        m_listFlyMultiple = new List<TIcon>();
    }

    /// <summary>The scene's player node.</summary>
    protected abstract Slot_Active_CascadePlayerNode<TIcon> Node { get; }

    /// <summary>The scene's global parameters (the activity's state).</summary>
    protected abstract Slot_Active_GlobalParams Global { get; }

    /// <summary>The animation a winning cell's overlay loops.</summary>
    protected abstract string WinAnimation { get; }

    /// <summary>The background music of the game type now played.</summary>
    protected abstract void PlayGameMusic();

    /// <summary>The round won: its cells and its win show, then the next round is asked for.</summary>
    public abstract void PlayLineAndLineSymbol();

    /// <summary>The spin's last round has shown: the game's multipliers, then the spin's total.</summary>
    public abstract void CheckPlayMultiple();

    /// <summary>The removal of the last round's winning cells, <see cref="CLEAR_LINE_TIME"/> after their frames went.</summary>
    public abstract void ClearLineSymbolAndPlayOffset();

    /// <summary>After the big-win and level-up stages: the award of free games, or the end of the spin.</summary>
    public abstract void CheckPlayGetFree();

    /// <summary>The free series is over: the game's closing summary.</summary>
    protected abstract void PlaySeriesEnd();

    /// <summary>A resumed spin's bomb or orb overlay at its cell.</summary>
    protected abstract void ReconnectBonus(TIcon icon, int iResultIndex, Vector3 at);

    /// <summary>How far the coin step got (a game's exception report may show it).</summary>
    protected virtual void ActCoinStep(int iStep)
    {
    }

    protected static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    protected static GameObjectPoolContain Pool => GameObjectPoolContain.GetInstance();

    protected static void Show(SceneObject obj, bool bActive) => Slot_Active_GlobalParams.SetActive(obj, bActive);

    protected bool IsMainGame => Node.iGameType == 0;

    protected bool IsFreeGame => Node.iGameType == 1;

    // ---- loading ----

    /// <summary>The registered template under its anchor, hidden unless told otherwise; none when the pack lacks it.</summary>
    protected static SceneObject LoadEffect(string strName, SceneObject anchor, float fScale = 1f, bool rotate = true, bool hide = true)
    {
        SceneObject obj = TakeEffect(strName, anchor, fScale, rotate);
        if (hide)
        {
            obj?.SetActive(false);
        }
        return obj;
    }

    /// <summary>A widget that fills its anchor: both rectangle offsets 0.</summary>
    protected static SceneObject LoadFilling(string strName, SceneObject anchor, bool hide)
    {
        SceneObject obj = LoadEffect(strName, anchor, 1f, rotate: false, hide: hide);
        if (obj?.Transform is RectTransform rect)
        {
            rect.SizeDelta = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
        }
        return obj;
    }

    /// <summary>Every copy of the template hides itself the given seconds after it shows.</summary>
    protected static void AutoClose(SceneObject obj, float fTime)
    {
        if (obj == null)
        {
            return;
        }
        Slot_Base_AutoCloseEffect close = obj.GetComponent<Slot_Base_AutoCloseEffect>() ?? obj.AddComponent<Slot_Base_AutoCloseEffect>();
        close.SetTimer(fTime);
    }

    /// <summary>The symbols' overlays: the scatter's and the bonus's under their own nodes, the others together.</summary>
    protected void LoadSymbols(string strPrefix, float fScale = 1f)
    {
        foreach (int id in SYMBOL_IDS)
        {
            SceneObject anchor = id switch
            {
                SCATTER_ID => m_objScatterNode,
                BONUS_ID => m_objBonusNode,
                _ => m_objSymbolNode,
            };
            SkeletonGraphic spine = LoadEffect(strPrefix + id, anchor, fScale)?.GetComponent<SkeletonGraphic>();
            if (spine != null)
            {
                m_dicSymbol[id] = spine;
            }
        }
    }

    protected void InitNetLate() => m_objNetLate = LoadEffect(NET_LATE_ASSET, m_objNetLateNode);

    // ---- each frame ----

    public override void Update()
    {
        CheckNextDo();
        TimerOtherWait();
    }

    public void TimerOtherWait()
    {
        if (m_fOtherWait > 0f)
        {
            m_fOtherWait -= Time.DeltaTime;
        }
    }

    public void SetOtherWait(float fOtherWait)
    {
        if (m_fOtherWait < fOtherWait)
        {
            m_fOtherWait = fOtherWait;
        }
    }

    // ---- network-wait indicator ----

    /// <summary>Shows the indicator after the given real seconds: the pending delay counts sped-up time.</summary>
    public void SetTimerOfNet(float fTime)
    {
        float scale = Time.TimeScale;
        SetNextDo(OpenNetLate, scale == 1f ? fTime : fTime * scale);
    }

    public void OpenNetLate() => Show(m_objNetLate, true);

    public void CloseOrCancelNetLate()
    {
        if (m_nextDoAction != null && m_nextDoAction.Equals((Action)OpenNetLate))
        {
            SetNextDo(null, 0f);
        }
        Show(m_objNetLate, false);
    }

    // ---- pooled copies ----

    public SkeletonGraphic GetNormalSymbolPre(int iIconId) => m_dicSymbol.GetValueOrDefault(iIconId);

    protected TIcon IconAt(int iResultIndex)
    {
        TIcon[] icons = Node?.m_szResultIcon;
        return icons != null && iResultIndex >= 0 && iResultIndex < icons.Length ? icons[iResultIndex] : null;
    }

    /// <summary>A pooled copy of a symbol's overlay template at a place; none without the template.</summary>
    protected static SkeletonGraphic SymbolCopy(SkeletonGraphic pre, Vector3 position)
    {
        return pre == null ? null : Pool.CreatePoolObject<SkeletonGraphic>(pre.GameObject, position, null, false);
    }

    protected static Transform ObjectCopy(SceneObject pre, Vector3 position)
    {
        return pre == null ? null : Pool.CreatePoolObject<Transform>(pre, position, null, false);
    }

    // ---- activity coins on cells ----

    /// <summary>One coin on each of up to the event's number of cells, drawn among the free two-by-two blocks.</summary>
    public void CheckAttachActCoin()
    {
        ActCoinStep(0);
        Slot_Active_GlobalParams global = Global;
        if (global == null || !global.bActOpen || global.iActivityNum <= 0)
        {
            return;
        }
        ActCoinStep(1);
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        if (me.m_iRoundNum != 0)
        {
            return;
        }
        ActCoinStep(2);
        List<int> candidates = GetActCoinPos();
        ActCoinStep(3);
        if (candidates.Count == 0)
        {
            return;
        }
        ActCoinStep(4);
        int count = global.iActivityNum;
        ActCoinStep(5);
        for (int k = 0; k < count && candidates.Count > 0; k++)
        {
            ActCoinStep(6);
            int r = Random.Shared.Next(candidates.Count);
            ActCoinStep(7);
            int c = candidates[r];
            ActCoinStep(8);
            Transform cell = me.m_szResultIcon[c]?.Transform;
            ActCoinStep(9);
            if (cell == null)
            {
                candidates.RemoveAt(r);
                continue;
            }
            Vector3 at = cell.Position;
            ActCoinStep(10);
            // a pack without the coin places none rather than failing the round
            if (m_actCoin == null)
            {
                ActCoinStep(11);
                return;
            }
            Slot_Base_Eff_ActCoin coin = Pool.CreatePoolObject<Slot_Base_Eff_ActCoin>(m_actCoin.GameObject, at + ACT_COIN_OFFSET, null, false);
            if (coin == null)
            {
                return;
            }
            ActCoinStep(12);
            coin.Transform.SetParent(cell, true);
            ActCoinStep(13);
            coin.ResetState(ACT_COIN_SCALE);
            ActCoinStep(14);
            m_listActCoin.Add(coin);
            ActCoinStep(15);
            candidates.RemoveAt(r);
            ActCoinStep(16);
        }
    }

    /// <summary>Every cell whose block of four (itself, below, right, right below) holds no scatter and no bonus.</summary>
    public List<int> GetActCoinPos()
    {
        var list = new List<int>();
        int[] result = Node.m_szResult;
        if (result == null)
        {
            return list;
        }
        int n = result.Length;
        for (int i = 0; i + 6 < n; i++)
        {
            if (Plain(result[i]) && Plain(result[i + 1]) && Plain(result[i + 5]) && Plain(result[i + 6]))
            {
                list.Add(i);
            }
        }
        return list;
    }

    private static bool Plain(int iSymbol) => iSymbol != SCATTER_ID && iSymbol != BONUS_ID;

    // ---- settlement of a round ----

    /// <summary>The grid came to rest: the coins fly first, then the landing effects are waited for.</summary>
    public void AllRollStop()
    {
        if (m_listActCoin != null && m_listActCoin.Count > 0)
        {
            ControlActCoinFly();
            SetNextDo(SettleOtherWait, ACT_COIN_FLY_TIME);
        }
        else
        {
            SettleOtherWait();
        }
    }

    public void SettleOtherWait()
    {
        if (m_fOtherWait > 0f)
        {
            SetNextDo(Settlement, m_fOtherWait);
        }
        else
        {
            Settlement();
        }
    }

    public void Settlement()
    {
        InsideMsgUtil.SendInsideMsg(CHECK_ROUND_WIN, null);
        CheckPlayLine();
    }

    /// <summary>A round without win was the spin's last.</summary>
    public void CheckPlayLine()
    {
        if (Node.m_lRoundWin >= 1)
        {
            PlayLineAndLineSymbol();
        }
        else
        {
            CheckPlayMultiple();
        }
    }

    public void CheckPlayLineEnd() => CheckPlayMultiple();

    /// <summary>Every winning cell but the scatters gets its frame and looping overlay; answers how many overlays show.</summary>
    protected int ShowWinningCells()
    {
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        for (int i = 0; i < me.m_szResult.Length; i++)
        {
            int symbol = me.m_szResult[i];
            if (me.m_szPosFlags[i] != 1 || symbol == SCATTER_ID)
            {
                continue;
            }
            ShowWinningCell(me.m_szResultIcon[i], symbol);
        }
        return m_listLineSymbol.Count;
    }

    /// <summary>The cell's frame and its symbol's looping overlay take the cell's place.</summary>
    protected void ShowWinningCell(TIcon icon, int iSymbol)
    {
        if (icon == null)
        {
            return;
        }
        Vector3 at = icon.Transform.Position;
        ObjectCopy(m_objLine, at);
        SkeletonGraphic symbol = SymbolCopy(GetNormalSymbolPre(iSymbol), at);
        if (symbol != null)
        {
            SpineTool.GetInstance().PlaySpine(symbol, WinAnimation, true);
            m_listLineSymbol.Add(symbol.GameObject);
        }
        Show(icon.GameObject, false);
    }

    /// <summary>Waits out the rest of the minimum interval since the last result, then asks for the next round.</summary>
    public void CheckReqNextRound()
    {
        float wait = Node.GetReqResultWaitTime();
        if (wait > 0f)
        {
            SetNextDo(ReqNextRound, wait);
        }
        else
        {
            ReqNextRound();
        }
    }

    public void ReqNextRound() => InsideMsgUtil.SendInsideMsg(REQ_NEXT_ROUND, null);

    // ---- removal before the refill ----

    /// <summary>The next round arrived: the frames go, and the winning cells are removed a moment later.</summary>
    public void ClearLine()
    {
        Pool.ClearList(m_objLine);
        SetNextDo(ClearLineSymbolAndPlayOffset, CLEAR_LINE_TIME);
    }

    /// <summary>The winning overlays go and the removal effect plays on every last-round winning cell but the scatters.</summary>
    protected void PlayOffsetOnLastWins()
    {
        foreach (SceneObject symbol in m_listLineSymbol)
        {
            Show(symbol, false);
        }
        m_listLineSymbol.Clear();
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        for (int i = 0; i < me.m_szLastRoundResult.Length; i++)
        {
            if (me.m_szLastRoundPosFlags[i] == 1 && me.m_szLastRoundResult[i] != SCATTER_ID && me.m_szResultIcon[i] != null)
            {
                ObjectCopy(m_objOffset, me.m_szResultIcon[i].Transform.Position);
            }
        }
    }

    // ---- the spin's end ----

    public override void PlayBigWinEnd()
    {
        base.PlayBigWinEnd();
        PlayGameMusic();
        CheckPlayBigWinEnd();
    }

    public override void CheckPlayBigWinEnd()
    {
        base.CheckPlayBigWinEnd();
        CheckPlayLevelUp();
    }

    public override void PlayLevelUpEnd()
    {
        base.PlayLevelUpEnd();
        PlayGameMusic();
        CheckPlayLevelUpEnd();
    }

    public override void CheckPlayLevelUpEnd()
    {
        base.CheckPlayLevelUpEnd();
        CheckPlayGetFree();
    }

    /// <summary>Four scatters in the main game, three in free games, win free games.</summary>
    public bool IsGetFreeGame()
    {
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        int[] result = me?.m_szResult;
        if (result == null)
        {
            return false;
        }
        int scatters = result.Count(id => id == SCATTER_ID);
        return (me.iGameType == 0 && scatters >= 4) || (me.iGameType == 1 && scatters >= 3);
    }

    /// <summary>Offered for a game that wants the result check straight after the award check.</summary>
    public void CheckPlayGetFreeEnd() => CheckPlayYouWin();

    /// <summary>The end of a spin: the series' summary when its last free game was played, else the next spin.</summary>
    public void CheckPlayYouWin()
    {
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        if (me.iGameType == 1 && me.iFreeTimes < 1)
        {
            PlaySeriesEnd();
            return;
        }
        if ((me.iFreeTimes > 0 || me.iAutoSpinTimes != 0) && me.m_lSpinWin <= 0)
        {
            // a losing spin pauses a moment before the next one
            SetNextDo(CheckReqNextSpin, LOSING_SPIN_PAUSE);
            return;
        }
        CheckReqNextSpin();
    }

    /// <summary>The series' total flies to the balance; the sequencer calls <see cref="PlayCollectCoinEnd"/> a second after.</summary>
    public void CheckPlayCollectCoin()
    {
        long total = Node.iFreeTotalWin;
        if (total >= 1)
        {
            PlayCollectCoin(total);
        }
        else
        {
            PlayCollectCoinEnd();
        }
    }

    public override void PlayCollectCoinEnd() => CheckReqNextSpin();

    /// <summary>A spin's end in the main game, no free games left: the pictures of the effects shown now and then go.</summary>
    public override void CheckReqNextSpin()
    {
        if (IsMainGame && Node.iFreeTimes < 1)
        {
            LetGoOccasionalPictures();
        }
        base.CheckReqNextSpin();
    }

    // ---- pictures of the effects shown now and then ----

    /// <summary>The spin's win as its big-win check will weigh it (a game with multipliers counts them in).</summary>
    protected virtual long SpinTotalWin() => Node.m_lSpinWin;

    /// <summary>
    /// Whether the spin as answered so far ends in one of the effects shown now and then, and in which views: free
    /// games won, played or closing with their collected total want every one (<paramref name="views"/> null); else
    /// the big win and the level-up it reaches.
    /// </summary>
    public bool OccasionalViewsDue(out IReadOnlyCollection<string> views)
    {
        views = null;
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        if (me == null)
        {
            return false;
        }
        if (me.iGameType == 1 || me.iFreeTimes > 0 || IsGetFreeGame())
        {
            return true;
        }
        var due = new List<string>();
        if (BigWinTier(SpinTotalWin(), me.m_lTotalBet, m_tableItem?.iBigWinGrade) >= 0)
        {
            due.Add(BIG_WIN_ASSET);
        }
        if (me.GetLevelUpNum() >= 1)
        {
            due.Add(LEVEL_UP_ASSET);
        }
        views = due;
        return due.Count > 0;
    }

    /// <summary>A round's answer came, well before its effects show: the pictures they need are made ready.</summary>
    public void SpinAnswered()
    {
        if (OccasionalViewsDue(out IReadOnlyCollection<string> views))
        {
            OccasionalPictures.MakeReady(views);
        }
    }

    /// <summary>The scene is up: the pictures go unless the state it resumes shows them.</summary>
    public void SceneUp()
    {
        if (OccasionalViewsDue(out IReadOnlyCollection<string> views))
        {
            OccasionalPictures.MakeReady(views);
        }
        else
        {
            LetGoOccasionalPictures();
        }
    }

    // ---- resume ----

    /// <summary>Lays the interrupted spin's overlays back on the grid.</summary>
    public void ReconnectPlay()
    {
        Slot_Active_CascadePlayerNode<TIcon> me = Node;
        for (int i = 0; i < me.m_szResult.Length; i++)
        {
            TIcon icon = me.m_szResultIcon[i];
            if (icon == null)
            {
                continue;
            }
            Vector3 at = icon.Transform.Position;
            if (me.m_szResult[i] == SCATTER_ID)
            {
                SkeletonGraphic scatter = SymbolCopy(GetNormalSymbolPre(SCATTER_ID), at);
                if (scatter != null)
                {
                    icon.AddImgScatter(scatter.GameObject);
                }
            }
            else if (me.m_szPosItems != null && me.m_szPosItems[i] != 0)
            {
                ReconnectBonus(icon, i, at);
            }
            else if (me.m_szPosFlags[i] == 1)
            {
                ShowWinningCell(icon, me.m_szResult[i]);
            }
        }
    }

    // ---- buttons ----

    /// <summary>A close button takes touches through its image's hit test.</summary>
    protected static void SetTouchable(Image imgBtn, bool bTouchable)
    {
        if (imgBtn != null)
        {
            imgBtn.RaycastTarget = bTouchable;
        }
    }

    protected static bool IsTouchable(Image imgBtn) => imgBtn != null && imgBtn.RaycastTarget;
}
