/*
 * Turns symbol landings and the settlement of a spin into effects over the grid. InitPanel fills
 * the template fields, and the play methods then either draw pooled copies of a template or show
 * the template itself. Settlement moves forward through SetNextDo: a step starts its effect, then
 * names the following step and its delay, so a step that names none ends the chain. An orb flight
 * runs from CheckPlayMultiple through SetMultipleFlyData, alternates PlayBeforeFly and
 * OneMultipleFly until the list is empty, and reaches CheckPlayMultipleEnd once the arrivals are
 * complete. Spin data is read from the active scene's player node, while the panel itself keeps
 * the templates and the flight's list and counters.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.vorkan.Vorkan_GameDefine;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// Vorkan's effect panel: the effects over the grid once symbols land (scatters, orbs, lightning, the network-wait
/// indicator), and the settlement of a spin as a chain of steps through the sequencer's one pending action: each
/// round's winning cells and win, the removal before the refill, the activity coins on cells, the orb multipliers'
/// flight and the hand-over of the spin's total to the big-win and level-up stages. The free-game half lives in the
/// other part of the class. A template the pack lacks skips its effect; the chain goes on without it.
/// </summary>
public partial class Vorkan_EffectPanel : Slot_Active_CascadeEffectPanel<Vorkan_Icon>
{
    public const string LINE_ASSET = "Vorkan_Eff_Line";
    public const string MULTIPLE_NUM_ASSET = "Vorkan_Eff_MultipleNum";
    public const string LINE_WIN_NUM_ASSET = "Vorkan_Eff_LineWinNum";
    public const string WIN_FLARE_ASSET = "Vorkan_Eff_WinnumFlare";
    public const string SYMBOL_ASSET_PREFIX = "Vorkan_Eff_Symbol_";
    public const string OFFSET_ASSET = "Vorkan_Eff_Offset";
    public const string THUNDER_ASSET_PREFIX = "Vorkan_Eff_Thunder_";
    public const string BASE_TO_FREE_ASSET = "Vorkan_Eff_BaseToFree";
    public const string FREE_TO_BASE_ASSET = "Vorkan_Eff_FreeToBase";
    public const string GET_FREE_ASSET = "Vorkan_Eff_GetFree";
    public const string GET_FREE_AGAIN_ASSET = "Vorkan_Eff_GetFreeAgain";
    public const string YOU_WIN_ASSET = "Vorkan_Eff_YouWin";

    /// <summary>
    /// Sorting orders of the canvas that carries the orb numbers: 35 at rest and 41 while they fly.
    /// StartPlayMultipleFly raises it and ClearAllPlay brings it back, so the raised order outlasts
    /// the flight itself.
    /// </summary>
    public const int BONUS_RATE_ORDER = 35;
    public const int BONUS_RATE_FLY_ORDER = 41;

    public const float OFFSET_TIME = 0.6f;
    /// <summary>
    /// Longer than MULTIPLE_FLY_TIME, so one number lands before the next takes off. With three
    /// orbs the shakes start at 0, 0.75 and 1.5 s, the numbers leave at 0.75, 1.5 and 2.25 s and
    /// land at 1.25, 2 and 2.75 s.
    /// </summary>
    public const float MULTIPLE_SHAKE_TIME = 0.75f;
    public const float MULTIPLE_FLY_TIME = 0.5f;
    /// <summary>
    /// Shorter than the flare's own closing time of 1 s, so the step after the flare begins while
    /// it is still fading out.
    /// </summary>
    public const float FLARE_BEFORE_END = 0.8f;
    public const float TOTAL_MULTIPLE_FLY_DELAY = 0.6f;
    public const float TOTAL_MULTIPLE_FLY_TIME = 0.53f;

    private const float LINE_WIN_NUM_CLOSE = 1.5f;
    private const float FLARE_CLOSE = 1f;
    private const float THUNDER_CLOSE = 1f;
    private const float SYMBOL_SCALE = 0.66f;
    private const float OFFSET_SCALE = 1.5f;
    private const float SCATTER_PAY_IDLE_AFTER = 0.8f;
    private const float BONUS_APPEAR_WAIT = 0.6f;
    private const int GRID = Vorkan_FactoryMessage.GRID_NUM;
    private const int ROWS = Vorkan_TableItem.ms_iRowCount;

    private static readonly Vector2 FLARE_POS = new Vector2(0f, 35f);

    /// <summary>
    /// Serves in two ways: PlayLineAndLineSymbol draws a pooled copy of it for a round's win, while
    /// the orb steps show this object itself with the spin's win and its multiplier.
    /// </summary>
    public Vorkan_Eff_LineWinNum m_lineWinNum;
    public SceneObject m_objThunderNode;
    public SceneObject m_objThunder_Red;
    public SceneObject m_objThunder_Purple;
    public SceneObject m_objThunder_Blue;
    public SceneObject m_objThunder_Green;
    public Vorkan_Eff_MultipleNum m_multipleNum;
    public SceneObject m_objChangeToFreeGame;
    public SceneObject m_objChangeToMainGame;
    public Vorkan_Eff_GetFree m_getFree;
    public Vorkan_Eff_GetFreeAgain m_getFreeAgain;
    public Vorkan_Eff_YouWin m_youWin;
    /// <summary>
    /// Where orb numbers fly outside the main game; the main game uses m_objMultipleMoveTo.
    /// </summary>
    public SceneObject m_objMultipleMoveTo2;
    /// <summary>
    /// Number of orbs in the current flight, fixed by SetMultipleFlyData. The flight is over when
    /// m_iMultipleFlyComp, the count of landed numbers, reaches it.
    /// </summary>
    public int m_iMultipleFlyNum;
    public int m_iMultipleFlyComp;
    /// <summary>
    /// Sum of the orb values landed so far in the main game, restarted at 0 for each flight.
    /// </summary>
    public int m_iMainGameMultipleAdd;
    public SkeletonGraphic m_spiVorkanModel;
    public Animator m_aniVorkanModel;

    /// <summary>
    /// Hides the base member to give the Vorkan type. It is looked up on every read and is null
    /// when the active scene has no Vorkan record, so methods that use it unchecked must run only
    /// while the Vorkan scene is registered.
    /// </summary>
    protected new Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    protected new Vorkan_TableItem m_tableItem => Vorkan_SceneData.Table;

    protected Vorkan_GlobalParams m_global => Vorkan_SceneData.Global;

    protected override Slot_Active_CascadePlayerNode<Vorkan_Icon> Node => m_playerNode;

    protected override Slot_Active_GlobalParams Global => m_global;

    protected override string WinAnimation => "animation";

    protected override void ActCoinStep(int iStep) => Vorkan_GlobalParams.ms_iExceptionTag_ActCoin = iStep;

    private static void Play(Vorkan_SoundClip clip) => Sound.PlayEffectSound(clip.ToString());

    // ---- set-up ----

    public void InitPanel()
    {
        // InitPanel has to run before the first landing: until then the template fields declared
        // here are null, which the play methods take as a missing effect and skip without an
        // error.
        InitCollectCoin();
        LoadLineEff();
        LoadBonusMultipleNum();
        LoadLineWinNum();
        LoadWinFlare();
        LoadSymbol();
        LoadOffset();
        LoadThunder();
        LoadTransition();
        LoadGetFree();
        LoadGetFreeAgain();
        LoadYouWin();
        InitBigWin();
        InitNetLate();
        InitLeveUp();
    }

    private void LoadLineEff() => m_objLine = LoadEffect(LINE_ASSET, m_objLineNode);

    private void LoadBonusMultipleNum()
    {
        // Parented to the canvas whose sorting order changes for the flight. A missing effect or
        // component leaves the field null, and GiveMultipleNum then lays no number.
        m_multipleNum = LoadEffect(MULTIPLE_NUM_ASSET, m_canvasBonusRateNode?.GameObject)?.GetComponent<Vorkan_Eff_MultipleNum>();
    }

    private void LoadLineWinNum()
    {
        SceneObject obj = LoadEffect(LINE_WIN_NUM_ASSET, m_objLineWinNumNode);
        AutoClose(obj, LINE_WIN_NUM_CLOSE);
        m_lineWinNum = obj?.GetComponent<Vorkan_Eff_LineWinNum>();
    }

    private void LoadWinFlare()
    {
        m_objFlare = LoadEffect(WIN_FLARE_ASSET, m_objFlareNode);
        // The pattern also fails on null, so a flare that is absent or has no RectTransform is
        // left where it is.
        if (m_objFlare?.Transform is RectTransform rect)
        {
            rect.AnchoredPosition = FLARE_POS;
        }
        AutoClose(m_objFlare, FLARE_CLOSE);
    }

    private void LoadSymbol() => LoadSymbols(SYMBOL_ASSET_PREFIX, SYMBOL_SCALE);

    private void LoadOffset() => m_objOffset = LoadEffect(OFFSET_ASSET, m_objOffsetNode, OFFSET_SCALE);

    private void LoadThunder()
    {
        m_objThunder_Red = LoadThunder("Red");
        m_objThunder_Purple = LoadThunder("Purple");
        m_objThunder_Blue = LoadThunder("Blue");
        m_objThunder_Green = LoadThunder("Green");
    }

    private SceneObject LoadThunder(string strTier)
    {
        SceneObject obj = LoadEffect(THUNDER_ASSET_PREFIX + strTier, m_objThunderNode);
        AutoClose(obj, THUNDER_CLOSE);
        return obj;
    }

    // the transitions and the retrigger banner are stored hidden and keep their own turn
    private void LoadTransition()
    {
        m_objChangeToFreeGame = LoadEffect(BASE_TO_FREE_ASSET, m_objTransitionNode, 1f, rotate: false, hide: false);
        m_objChangeToMainGame = LoadEffect(FREE_TO_BASE_ASSET, m_objTransitionNode, 1f, rotate: false, hide: false);
    }

    private void LoadGetFree()
    {
        m_getFree = LoadFilling(GET_FREE_ASSET, m_objGetFreeNode, hide: true)?.GetComponent<Vorkan_Eff_GetFree>();
        m_getFree?.SetClick(ClickGetFree);
    }

    private void LoadGetFreeAgain()
    {
        m_getFreeAgain = LoadFilling(GET_FREE_AGAIN_ASSET, m_objGetFreeAgainNode, hide: false)?.GetComponent<Vorkan_Eff_GetFreeAgain>();
    }

    private void LoadYouWin()
    {
        m_youWin = LoadFilling(YOU_WIN_ASSET, m_objYouWinNode, hide: true)?.GetComponent<Vorkan_Eff_YouWin>();
        m_youWin?.SetClick(ClickYouWin);
    }

    public void SetBonusRateNodeOrder(int iOrder)
    {
        if (m_canvasBonusRateNode != null)
        {
            m_canvasBonusRateNode.SortingOrder = iOrder;
        }
    }

    // ---- landing effects ----

    public void PlayScatterAppear(int iResultIndex)
    {
        Vorkan_Icon icon = IconAt(iResultIndex);
        // A missing cell gives a null scatter, so the single test below covers both cases and icon
        // can be used freely after it.
        SkeletonGraphic scatter = icon == null ? null : SymbolCopy(GetNormalSymbolPre((int)Vorkan_IconId.Vorkan_Scatter), icon.Transform.Position);
        if (scatter == null)
        {
            return;
        }
        // A spin stopped by hand puts the scatter straight into its idle, with no wait and no
        // sound. Otherwise "pay" plays first, and the wait asked for equals the 0.8 s after which
        // the idle takes over.
        if (m_playerNode.m_bHandStop)
        {
            SpineTool.GetInstance().PlaySpine(scatter, "idle", true);
        }
        else
        {
            SpineTool.GetInstance().PlaySpine(scatter, "pay", false, "idle", true, SCATTER_PAY_IDLE_AFTER, null, false, 0f);
            SetOtherWait(SCATTER_PAY_IDLE_AFTER);
            Play(Vorkan_SoundClip.vorkan_scatter_smart);
        }
        icon.AddImgScatter(scatter.GameObject);
    }

    public void PlayBonusAppear(int iResultIndex)
    {
        Vorkan_Icon icon = IconAt(iResultIndex);
        if (icon == null)
        {
            return;
        }
        // A missing array counts as 0. That value has no tier, so the orb is still placed on the
        // cell but plays no appear animation.
        int v = m_playerNode.m_szPosItems?[iResultIndex] ?? 0;
        SkeletonGraphic bonus = SymbolCopy(GetNormalSymbolPre((int)Vorkan_IconId.Vorkan_Bonus), icon.Transform.Position);
        if (bonus != null)
        {
            PlayBonusTier(bonus, v, true);
            bonus.Transform.SetAsLastSibling();
            icon.AddImgBonus(bonus.GameObject);
            GiveMultipleNum(icon);
        }
        // Asked for even when no orb copy could be made, so the landing keeps the same timing
        // without the template.
        SetOtherWait(BONUS_APPEAR_WAIT);
    }

    /// <summary>A copy of the multiplier number laid over the orb; the cell writes its value into it.</summary>
    private void GiveMultipleNum(Vorkan_Icon icon)
    {
        Vorkan_Eff_MultipleNum num = m_multipleNum == null ? null : Pool.CreatePoolObject<Vorkan_Eff_MultipleNum>(m_multipleNum.GameObject, icon.Transform.Position, null, false);
        if (num == null)
        {
            return;
        }
        icon.AddImgBonusText(num.m_textMultipleNum);
        num.PlayMultipleNumAppear();
    }

    /// <summary>The orb's appear or shake animation of its tier, once; nothing below 1.</summary>
    private static void PlayBonusTier(SkeletonGraphic bonus, int v, bool bAppear)
    {
        // The clip name is prefix plus tier: a red orb plays "smart_hong" on appearing and
        // "work_hong" when shaking. BonusShake may pass a null skeleton, hence the check on bonus
        // as well.
        string tier = TierName(v);
        if (tier != null && bonus != null)
        {
            SpineTool.GetInstance().PlaySpine(bonus, (bAppear ? "smart_" : "work_") + tier, false);
        }
    }

    /// <summary>The animation suffix of an orb value's tier: lv, lan, zi, hong; none below 1.</summary>
    public static string TierName(int v) => Vorkan_Icon.GetBonusType(v) switch
    {
        Vorkan_Icon.EBonusType.Green => "lv",
        Vorkan_Icon.EBonusType.Blue => "lan",
        Vorkan_Icon.EBonusType.Purple => "zi",
        Vorkan_Icon.EBonusType.Red => "hong",
        _ => null,
    };

    /// <summary>
    /// Chooses by the same tier as TierName, so the strike's colour matches the orb's animation.
    /// Null means either no tier or a template that was not loaded, and PlayThunder then drops the
    /// strike and its sound together.
    /// </summary>
    public SceneObject ThunderOf(int v) => Vorkan_Icon.GetBonusType(v) switch
    {
        Vorkan_Icon.EBonusType.Green => m_objThunder_Green,
        Vorkan_Icon.EBonusType.Blue => m_objThunder_Blue,
        Vorkan_Icon.EBonusType.Purple => m_objThunder_Purple,
        Vorkan_Icon.EBonusType.Red => m_objThunder_Red,
        _ => null,
    };

    public void PlayThunder(int iResultIndex)
    {
        Vorkan_Icon icon = IconAt(iResultIndex);
        int v = m_playerNode?.m_szPosItems?[iResultIndex] ?? 0;
        SceneObject thunder = ThunderOf(v);
        if (icon == null || thunder == null)
        {
            return;
        }
        // the strike lands where the orb will rest, not where it falls now
        Transform t = icon.Transform;
        Vector3 local = t.LocalPosition;
        // The cell is moved to its resting height just long enough to read the world position
        // there, then put back so that its fall goes on undisturbed. Grid indices run down each
        // column from the top, while this lookup runs the opposite way: index 5 is row 0 and reads
        // entry 4, index 9 is row 4 and reads entry 0.
        t.LocalPosition = new Vector3(local.X, Vorkan_Roller.ms_szIconBurnY[ROWS - 1 - iResultIndex % ROWS], local.Z);
        Vector3 strike = t.Position;
        t.LocalPosition = local;
        ObjectCopy(thunder, strike);
        Play(Vorkan_SoundClip.vorkan_bonus_smart);
    }

    /// <summary>
    /// Reacts only out of "idle1", so a second orb landing during the reaction does not restart it.
    /// When the grid already wins free games, the model ends in "idle2_loop", the state
    /// PlayVorkanHoldLight checks for in order not to light up again. Otherwise it returns to
    /// "idle1" and is ready for the next orb.
    /// </summary>
    public void PlayVorkanHoldThunder()
    {
        if (m_spiVorkanModel == null || m_spiVorkanModel.AnimationName != "idle1")
        {
            return;
        }
        if (IsGetFreeGame())
        {
            SpineTool.GetInstance().PlaySpine(m_spiVorkanModel, "idle8", false, "idle2_loop", true, 1.5f, null, false, 0f);
            SetOtherWait(1.6f);
        }
        else
        {
            SpineTool.GetInstance().PlaySpine(m_spiVorkanModel, "idle3", false, "idle1", true, 1.3f, null, false, 0f);
            SetOtherWait(1.3f);
        }
    }

    /// <summary>
    /// Asks for no wait, because PlayEagleEnter times the chain itself. After 2 s the model is back
    /// in "idle1", the state PlayVorkanHoldThunder needs.
    /// </summary>
    public void PlayVorkanLookEagle()
    {
        if (m_spiVorkanModel != null)
        {
            SpineTool.GetInstance().PlaySpine(m_spiVorkanModel, "idle4", false, "idle1", true, 2f, null, false, 0f);
        }
    }

    // ---- settlement of a round ----

    public override void PlayLineAndLineSymbol()
    {
        Vorkan_PlayerNode me = m_playerNode;
        ShowWinningCells();
        // the round's win shows where the scene put its anchor (the grid's centre), in front of the cells
        Vorkan_Eff_LineWinNum num = m_lineWinNum == null ? null : Pool.CreatePoolObject<Vorkan_Eff_LineWinNum>(m_lineWinNum.GameObject, m_lineWinNum.Transform.Position, null, false);
        // The plain win of this round; multipliers apply to the whole spin's win, in SpinTotalWin.
        num?.SetLineWinNum(me.m_lRoundWin);
        SetNextDo(CheckReqNextRound, LINE_SHOW_TIME);
    }

    // ---- removal before the refill ----

    public override void ClearLineSymbolAndPlayOffset()
    {
        PlayOffsetOnLastWins();
        Play(Vorkan_SoundClip.vorkan_symbol_remove);
        SetNextDo(ClearOffset, OFFSET_TIME);
    }

    /// <summary>
    /// Runs OFFSET_TIME after the removal effects started. The copies go back to the pool before
    /// the message that starts the refill, so new symbols do not fall through leftover effects.
    /// </summary>
    public void ClearOffset()
    {
        Pool.ClearList(m_objOffset);
        InsideMsgUtil.SendInsideMsg(FillOffsetStart, null);
    }

    // ---- orb multipliers ----

    public override void CheckPlayMultiple()
    {
        Vorkan_PlayerNode me = m_playerNode;
        // Both are needed: without a win there is nothing to multiply. In free games this also
        // means that the orbs of a spin without a win do not fly, and no FreeGameOneMultipleFlyEnd
        // is sent for them.
        if (me.m_lSpinWin >= 1 && me.m_iSpinMultiple >= 1)
        {
            StartPlayMultipleFly();
        }
        else
        {
            CheckPlayMultipleEnd();
        }
    }

    /// <summary>With no orb on the grid to fly (a multiple the cells do not carry), the spin goes on to its total.</summary>
    public void StartPlayMultipleFly()
    {
        SetMultipleFlyData();
        if (m_iMultipleFlyNum > 0)
        {
            SetBonusRateNodeOrder(BONUS_RATE_FLY_ORDER);
            PlayBeforeFly();
        }
        else
        {
            CheckPlayMultipleEnd();
        }
    }

    /// <summary>
    /// Collects the cells that carry an orb, in the order of m_szResultIcon, which becomes the
    /// order of flight.
    /// </summary>
    public void SetMultipleFlyData()
    {
        m_listFlyMultiple.Clear();
        foreach (Vorkan_Icon icon in m_playerNode.m_szResultIcon)
        {
            if (icon != null && icon.GetImgBonusEd())
            {
                m_listFlyMultiple.Add(icon);
            }
        }
        m_iMultipleFlyComp = 0;
        m_iMainGameMultipleAdd = 0;
        // Taken before the flight because OneMultipleFly empties the list as it goes; arrivals are
        // measured against this fixed number.
        m_iMultipleFlyNum = m_listFlyMultiple.Count;
    }

    /// <summary>
    /// Needs at least one orb in the list, which both callers check. The orb stays at the head
    /// while it shakes, and OneMultipleFly takes it off.
    /// </summary>
    public void PlayBeforeFly()
    {
        Play(IsMainGame ? Vorkan_SoundClip.vorkan_bonus_work : Vorkan_SoundClip.vorkan_bonus_free_work);
        Vorkan_Icon icon = m_listFlyMultiple[0];
        BonusShake(icon);
        MultipleNumOf(icon)?.PlayMultipleNumBeforeFly();
        SetNextDo(OneMultipleFly, MULTIPLE_SHAKE_TIME);
    }

    private static void BonusShake(Vorkan_Icon icon)
    {
        PlayBonusTier(icon.GetImgBonus()?.GetComponent<SkeletonGraphic>(), icon.GetImgTextNum(), false);
    }

    private static Vorkan_Eff_MultipleNum MultipleNumOf(Vorkan_Icon icon)
    {
        Text text = icon.GetImgBonusText();
        // The cell hands out only the text, so the number component is searched from there, first
        // on the text's own object and then on its parents.
        return text == null ? null : text.GetComponent<Vorkan_Eff_MultipleNum>() ?? text.GetComponentInParent<Vorkan_Eff_MultipleNum>();
    }

    /// <summary>The first orb's number flies while the next one shakes; a number the cell lacks arrives at once.</summary>
    public void OneMultipleFly()
    {
        Vorkan_Icon icon = m_listFlyMultiple[0];
        // Removed before the landing is handled, because OneMultipleFlyEnd can run right here when
        // there is nothing to fly, and the head must already be the next orb for PlayBeforeFly.
        m_listFlyMultiple.RemoveAt(0);
        Vorkan_Eff_MultipleNum num = MultipleNumOf(icon);
        SceneObject target = IsMainGame ? m_objMultipleMoveTo : m_objMultipleMoveTo2;
        if (num != null && target != null)
        {
            // The callback holds on to this icon, since by the time the number lands the head of
            // the list is a later orb or none.
            num.Transform.TweenMove(target.Transform.Position, MULTIPLE_FLY_TIME).SetEase(Ease.InQuad).OnComplete(() => OneMultipleFlyEnd(icon));
        }
        else
        {
            OneMultipleFlyEnd(icon);
        }
        if (m_listFlyMultiple.Count > 0)
        {
            // Sets the next pending step while orbs remain. AllMultipleFlyEnd can only follow once
            // the last orb has left, so its step does not replace this one in the sequencer's
            // single slot.
            PlayBeforeFly();
        }
        else if (IsMainGame && m_lineWinNum != null)
        {
            Vorkan_PlayerNode me = m_playerNode;
            // As the last number takes off, the main game already shows the win with its
            // multiplier. Free games wait until PlayEffTotalMultipleFly, because they multiply by
            // the series' multiple instead.
            m_lineWinNum.SetLineWinNum(me.m_lSpinWin, Math.Max(1, me.m_iSpinMultiple));
            Show(m_lineWinNum.GameObject, true);
        }
    }

    public void OneMultipleFlyEnd(Vorkan_Icon icon)
    {
        m_iMultipleFlyComp++;
        Show(icon.GetImgBonusText()?.GameObject, false);
        int v = icon.GetImgTextNum();
        if (IsMainGame)
        {
            // The main game reports the running sum, free games each orb's own value. Orbs of 5,
            // 10 and 3 send 5, 15, 18 in the main game and 5, 10, 3 in free games.
            m_iMainGameMultipleAdd += v;
            InsideMsgUtil.SendInsideMsg(MainGameOneMultipleFlyEnd, m_iMainGameMultipleAdd);
        }
        else
        {
            InsideMsgUtil.SendInsideMsg(FreeGameOneMultipleFlyEnd, v);
        }
        if (m_iMultipleFlyComp >= m_iMultipleFlyNum)
        {
            AllMultipleFlyEnd();
        }
        Play(Vorkan_SoundClip.vorkan_fall_bling2);
    }

    /// <summary>
    /// The main game needs only the flare, 0.8 s before the spin's total. Free games first fly the
    /// series' multiple, so the total follows 0.6 + 0.53 + 0.8 = 1.93 s after the last landing.
    /// </summary>
    public void AllMultipleFlyEnd()
    {
        if (IsMainGame)
        {
            Show(m_objFlare, true);
            SetNextDo(CheckPlayMultipleEnd, FLARE_BEFORE_END);
        }
        else
        {
            SetNextDo(PlayEffTotalMultipleFly, TOTAL_MULTIPLE_FLY_DELAY);
        }
    }

    public void PlayEffTotalMultipleFly()
    {
        Vorkan_PlayerNode me = m_playerNode;
        Show(m_lineWinNum?.GameObject, true);
        InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayEffTotalMultipleFly, null);
        // The factor shown is at least 1, which agrees with SpinTotalWin: it pays the plain win
        // when the series' multiple is below 1.
        m_lineWinNum?.SetLineWinNum(me.m_lSpinWin, Math.Max(1, me.m_iFreeGameMultiple));
        SetNextDo(PlayEffTotalMultipleFlyEnd, TOTAL_MULTIPLE_FLY_TIME);
    }

    public void PlayEffTotalMultipleFlyEnd()
    {
        InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayEffTotalMultipleFlyEnd, null);
        Show(m_objFlare, true);
        Play(Vorkan_SoundClip.vorkan_fall_bling);
        SetNextDo(CheckPlayMultipleEnd, FLARE_BEFORE_END);
    }

    // ---- the spin's total ----

    public void CheckPlayMultipleEnd()
    {
        // Spins with and without an orb flight meet here. A game type that is neither main nor
        // free stops at this point, with no total handed on and no next step set.
        if (IsMainGame)
        {
            InsideMsgUtil.SendInsideMsg(MainGameSpinWin, null);
        }
        else if (!IsFreeGame)
        {
            return;
        }
        CheckPlayBigWin(SpinTotalWin());
    }

    /// <summary>The spin's win times its orbs in the main game, times the series' multiple in free games.</summary>
    protected override long SpinTotalWin()
    {
        Vorkan_PlayerNode me = m_playerNode;
        if (IsFreeGame)
        {
            // The series' multiple counts only when this spin brought an orb of its own. With a
            // win of 200 and a series' multiple of 40, a spin multiple of 15 pays 200 x 40 = 8000,
            // but a spin multiple of 0 pays 200. In the main game the same win with a spin
            // multiple of 15 pays 3000.
            return me.m_iSpinMultiple >= 1 && me.m_iFreeGameMultiple >= 1 ? me.m_lSpinWin * me.m_iFreeGameMultiple : me.m_lSpinWin;
        }
        return me.m_iSpinMultiple >= 1 ? me.m_lSpinWin * me.m_iSpinMultiple : me.m_lSpinWin;
    }

    /// <summary>The slot base's effects, the free games' award, transitions and summary, and the main panel's free scenery.</summary>
    protected override IEnumerable<string> OccasionalViews() => base.OccasionalViews()
        .Concat(new[] { BASE_TO_FREE_ASSET, FREE_TO_BASE_ASSET, GET_FREE_ASSET, GET_FREE_AGAIN_ASSET, YOU_WIN_ASSET })
        .Append(Vorkan_GameLogicMediator.GetInstance().m_mainPanel?.FreeGameView(Vorkan_GameScene.MAIN_PANEL_ASSET));

    /// <summary>
    /// Game types other than 0 and 1 leave the current music as it is.
    /// </summary>
    protected override void PlayGameMusic()
    {
        switch (m_playerNode.iGameType)
        {
            case 0:
                Sound.PlayBackGroundMusic(Vorkan_SoundClip.vorkan_main_bgm.ToString());
                break;
            case 1:
                Sound.PlayBackGroundMusic(Vorkan_SoundClip.vorkan_free_bgm.ToString());
                break;
        }
    }

    // ---- new spin and resume ----

    public void ClearAllPlay()
    {
        // The cells are cleared before the pool takes back the copies they were given; in the
        // other order, cells would for a moment refer to copies already returned. Null cells are
        // passed over, and the pool calls below go by template, not by cell.
        foreach (Vorkan_Icon icon in m_playerNode.m_szResultIcon)
        {
            if (icon == null)
            {
                continue;
            }
            icon.ClearImgBonus();
            icon.ClearImgScatter();
            icon.ClearInfo();
        }
        Pool.ClearList(GetNormalSymbolPre((int)Vorkan_IconId.Vorkan_Scatter)?.GameObject);
        Pool.ClearList(GetNormalSymbolPre((int)Vorkan_IconId.Vorkan_Bonus)?.GameObject);
        Pool.ClearList(m_multipleNum?.GameObject);
        SetBonusRateNodeOrder(BONUS_RATE_ORDER);
    }

    /// <summary>The orb lies as it lay, its strikes already played, its number on it.</summary>
    protected override void ReconnectBonus(Vorkan_Icon icon, int iResultIndex, Vector3 at)
    {
        SkeletonGraphic bonus = SymbolCopy(GetNormalSymbolPre((int)Vorkan_IconId.Vorkan_Bonus), at);
        if (bonus == null)
        {
            return;
        }
        icon.AddImgBonus(bonus.GameObject);
        // Both marks are set because this orb did not just fall: its strike and the model's
        // reaction belong to the landing before the resume.
        icon.SetPlayedThunder(true);
        icon.SetPlayedHoldThunder(true);
        GiveMultipleNum(icon);
        // Goes through the appear animation once to bring the orb into its tier's look. Unlike
        // PlayBonusAppear it asks for no wait, so it adds no delay to the resume.
        PlayBonusTier(bonus, m_playerNode.m_szPosItems[iResultIndex], true);
    }
}
