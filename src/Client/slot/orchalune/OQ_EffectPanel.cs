using System.Collections;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The effect layer over the reels: what each reel stop shows, the event coins and "allRollStop" after the last
/// one, the bag's play, the line settlement and its display, big win and level up with the game's sound restored
/// after them, the free-game choice and the you-win step, and the next spin's request. Every delay is the slot
/// sequencer's single pending action. The bag items, the free-game choice and the win displays are components of
/// the panel that call back into it.
/// </summary>
public partial class OQ_EffectPanel : Slot_Base_EffectPanel
{
    /// <summary>How long a scatter's flourish runs.</summary>
    public const float SMART_TIME = 0.84f;

    /// <summary>The event coins' flight before "allRollStop".</summary>
    public const float ACT_COIN_FLY_TIME = 1.15f;

    /// <summary>Seconds each line entry stays in the display.</summary>
    public const float LINE_SHOW_TIME = 2f;

    /// <summary>The wait for the lines (or the five-of-a-kind banner) before the big win.</summary>
    public const float LINES_WAIT = 2f;

    /// <summary>The pause before the you-win check and before the next spin.</summary>
    public const float STEP_WAIT = 0.5f;

    public SceneObject m_objMask;

    // templates of the animated symbol effects; only the wild's name holds "Wild"
    public SkeletonGraphic m_symbolScatter;
    public SkeletonGraphic m_symbolWild;
    public SkeletonGraphic m_symbolGirl;
    public SkeletonGraphic m_symbolJinGua;
    public SkeletonGraphic m_symbolJi;
    public SkeletonGraphic m_symbolMuTou;

    /// <summary>The animated symbol effect over each cell, or none.</summary>
    public SkeletonGraphic[] m_szSpineSymbol = new SkeletonGraphic[OQ_PlayerNode.GRID_NUM];

    public int m_iScatterNum;
    public float m_fWaitSmartDone;
    public int m_iPlayLineIndex;
    public float m_fPlayNextLineCd;
    public int m_iPlayLineTimes;
    public Dictionary<SceneObject, IList> m_dicPool = new(ReferenceEqualityComparer.Instance);
    public bool m_bShowFlow = true;
    public bool m_bShowBlister = true;

    /// <summary>The entries the line display showed, in order (what the player saw last).</summary>
    public readonly List<int> m_listShownLines = new();

    private static OQ_PlayerNode Me => OQ_SceneData.Player;

    private static OQ_GameRule Rule => OQ_GameRule.GetInstance();

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    public void InitPanel()
    {
        InitSymbol();
        m_getFree?.InitGetFree();
        m_youWin?.InitYouWin();
        m_iPlayLineTimes = 0;
        InitBigWin();
        InitCollectCoin();
        InitLeveUp();
    }

    public override void Update()
    {
        PlayLine(Time.DeltaTime);
        CheckNextDo();
        if (m_fWaitSmartDone > 0f)
        {
            m_fWaitSmartDone -= Time.DeltaTime;
        }
    }

    // ---- 1. the effect pool ----

    /// <summary>
    /// A copy of the template at the world position from the panel's own pool, reused as the shared object pool
    /// reuses its copies: the first inactive one (moved there and put on top) or, with
    /// <paramref name="bReturnSamePos"/>, one active right there; else a new copy named after the template with the
    /// count of its copies.
    /// </summary>
    public T CreateEffect<T>(T effPre, Vector3 vPos, List<T> listEffPool = null, bool bReturnSamePos = true) where T : Component
    {
        SceneObject template = effPre.GameObject;
        if (listEffPool == null)
        {
            if (!m_dicPool.TryGetValue(template, out IList kept) || kept is not List<T> typed)
            {
                typed = new List<T>();
                m_dicPool[template] = typed;
            }
            listEffPool = typed;
        }
        return GameObjectPoolContain.GetInstance().CreatePoolObject(template, vPos, listEffPool, bReturnSamePos);
    }

    /// <summary>The template's pooled copies, or none before its first use.</summary>
    public IList GetList(SceneObject objPre) => objPre != null && m_dicPool.TryGetValue(objPre, out IList list) ? list : null;

    // ---- 2. a new spin ----

    /// <summary>A new spin starts: the views show again, a bag that does not stay closes, the line display stops.</summary>
    public void StopEffect()
    {
        OQ_PlayerNode me = Me;
        foreach (OQ_Icon view in me.m_szAllIcon)
        {
            view?.GameObject.SetActive(true);
        }
        if (me.m_iOpendSilkdId != -1 && !me.m_bSilkNeedStay && !ShowItemSilk(me.m_iOpendSilkdId, OQ_BagItem.BAG_CLOSE))
        {
            InsideMsgUtil.SendInsideMsg(OQ_GameDefine.NoteSilkState, false);
        }
        m_objMask?.SetActive(false);
        m_iPlayLineTimes = 0;
        ClearSymbol();
    }

    /// <summary>Hides the symbol templates; their copies show over the cells.</summary>
    public void InitSymbol()
    {
        foreach (SkeletonGraphic t in SymbolTemplates)
        {
            t?.GameObject.SetActive(false);
        }
        m_symbolNormal?.GameObject.SetActive(false);
    }

    private IEnumerable<SkeletonGraphic> SymbolTemplates => new[] { m_symbolScatter, m_symbolWild, m_symbolGirl, m_symbolJinGua, m_symbolJi, m_symbolMuTou };

    /// <summary>The animated template of an icon, or none (the bag items and the letters have none).</summary>
    public SkeletonGraphic SymbolTemplate(int iIconId) => (IconId)iIconId switch
    {
        IconId.Scatter => m_symbolScatter,
        IconId.Wild => m_symbolWild,
        IconId.Girl => m_symbolGirl,
        IconId.Melon => m_symbolJinGua,
        IconId.Chicken => m_symbolJi,
        IconId.Wood => m_symbolMuTou,
        _ => null,
    };

    /// <summary>
    /// An effect of the icon over the cell, taken from the pool: animated for the scatter, the wild and the four
    /// pictures, still (with its glow) for the letters and numbers; the cell's view is hidden under it.
    /// </summary>
    public void CreateSymbol(int iIndex, int iIconId)
    {
        OQ_Icon view = iIndex >= 0 && iIndex < Me.m_szResultIcon.Length ? Me.m_szResultIcon[iIndex] : null;
        if (view == null)
        {
            return;
        }
        if (iIconId >= (int)IconId.A)
        {
            CreateNormalSymbol(iIndex, iIconId, view);
            return;
        }
        SkeletonGraphic template = SymbolTemplate(iIconId);
        if (template == null)
        {
            return;
        }
        m_szSpineSymbol[iIndex] = CreateEffect(template, view.Transform.Position);
        view.GameObject.SetActive(false);
    }

    /// <summary>Plays an animation on the cell's effect, then queues another after the given seconds.</summary>
    public void PlaySymbol(int iIndex, string strAnim, bool bLoop, string strNext = null, float fDelay = 0f)
    {
        SkeletonAnimationState state = m_szSpineSymbol[iIndex]?.AnimationState;
        if (state == null)
        {
            return;
        }
        state.SetAnimation(0, strAnim, bLoop);
        if (strNext != null)
        {
            state.AddAnimation(0, strNext, true, fDelay);
        }
    }

    /// <summary>
    /// The symbol effects go back to the pool, except the wilds of an opened bag: the seed's stay wrapped in place,
    /// the salt's move a row up; then the needle's columns or the shrimp's marks of the last result go.
    /// </summary>
    public void ClearSymbol()
    {
        int opened = Me.m_iOpendSilkdId;
        for (int cell = 0; cell < m_szNormalSymbol.Length; cell++)
        {
            if (m_szNormalSymbol[cell] != null)
            {
                m_szNormalSymbol[cell].GameObject.SetActive(false);
                m_szNormalSymbol[cell] = null;
            }
        }
        for (int cell = 0; cell < m_szSpineSymbol.Length; cell++)
        {
            SkeletonGraphic eff = m_szSpineSymbol[cell];
            if (eff == null)
            {
                continue;
            }
            bool wild = eff.GameObject.Name.Contains("Wild");
            if (opened == (int)IconId.Seed && wild)
            {
                eff.AnimationState?.SetAnimation(0, "chanrao_idle", true);
                continue;
            }
            if (opened == (int)IconId.Salt && wild && m_salt != null)
            {
                m_salt.ScrollSaltWild(cell);
                continue;
            }
            eff.ClearState();
            eff.Skeleton?.SetToSetupPose();
            eff.GameObject.SetActive(false);
            m_szSpineSymbol[cell] = null;
        }
        switch (Me.m_iGetSilkId)
        {
            case (int)IconId.Needle:
                m_needle?.ClearNeedleWild();
                break;
            case (int)IconId.Shrimp:
                m_shrimp?.ClearShrimpRate();
                break;
        }
    }

    // ---- 3. reel stops ----

    /// <summary>
    /// A reel rested: its scatters count and sound (not after the player's stop), and after the last reel the event
    /// coins fly and "allRollStop" follows, once a running flourish is done.
    /// </summary>
    public void RollerStop(int iColOrder)
    {
        CheckOpenedSilk(iColOrder);
        CreateScatterWild(iColOrder);
        m_delayLight?.CheckPlayDelayLight(iColOrder);
        if (iColOrder != OQ_TableItem.ms_iMaxColOrder)
        {
            return;
        }
        m_iScatterNum = 0;
        if (m_fWaitSmartDone > 0f)
        {
            SetNextDo(CheckPlayActCoin, m_fWaitSmartDone);
        }
        else
        {
            CheckPlayActCoin();
        }
    }

    /// <summary>The stopped reel's scatters (rows 1 to 3, and the bag cell on the middle reel): the sound of the count and the flourish.</summary>
    public void CreateScatterWild(int iOrderCol)
    {
        OQ_PlayerNode me = Me;
        int spinScatters = Rule.GetSlotPrizeResult().iScatterCount;
        int first = iOrderCol == 2 ? 0 : 1;
        for (int row = first; row < OQ_Roller.ROW_NUM; row++)
        {
            int cell = iOrderCol * OQ_Roller.ROW_NUM + row;
            if (me.m_szResult[cell] == (int)IconId.Wild)
            {
                // a wild kept from the last spin (wrapped, or risen with the salt) keeps its effect and animation
                if (m_szSpineSymbol[cell] == null)
                {
                    CreateSymbol(cell, (int)IconId.Wild);
                    PlaySymbol(cell, "idle", true);
                    SetLineSymbolOrder();
                }
                continue;
            }
            if (me.m_szResult[cell] != (int)IconId.Scatter)
            {
                continue;
            }
            CreateSymbol(cell, (int)IconId.Scatter);
            m_iScatterNum++;
            bool flourish;
            if (me.m_bHandStop)
            {
                flourish = spinScatters >= 3;
            }
            else
            {
                string sound = (iOrderCol, m_iScatterNum) switch
                {
                    (1, 1) => nameof(S_SoundClip.slot_base_scatter_1),
                    (2, 2) => nameof(S_SoundClip.slot_base_scatter_2),
                    (_, 3) => nameof(S_SoundClip.slot_base_scatter_3),
                    _ => null,
                };
                if (sound != null)
                {
                    Sound.PlayEffectSound(sound);
                }
                flourish = m_iScatterNum >= iOrderCol;
            }
            if (flourish)
            {
                m_fWaitSmartDone = SMART_TIME;
                PlaySymbol(cell, "smart", false, "idle", SMART_TIME);
            }
            else
            {
                PlaySymbol(cell, "idle", true);
            }
        }
    }

    /// <summary>The event coins of the spin fly to the top bar, then the stop effects end; without coins at once.</summary>
    public void CheckPlayActCoin()
    {
        if (m_listActCoin == null || m_listActCoin.Count == 0)
        {
            AllRollStop();
            return;
        }
        ControlActCoinFly();
        SetNextDo(AllRollStop, ACT_COIN_FLY_TIME);
    }

    public void AllRollStop() => InsideMsgUtil.SendInsideMsg(S_GameDefine.ALLROLLSTOP, null);

    /// <summary>An event coin lands on a result cell: it travels with the cell's view and flies after the last reel.</summary>
    public void AttachActCoin(int iResultIndex)
    {
        OQ_Icon view = Me.m_szResultIcon[iResultIndex];
        if (m_actCoin == null || view == null)
        {
            return;
        }
        Slot_Base_Eff_ActCoin actCoin = GameObjectPoolContain.GetInstance().CreatePoolObject<Slot_Base_Eff_ActCoin>(m_actCoin.GameObject,
            view.Transform.Position + new Vector3(m_TempX, -m_fTempY, 0f), null, false);
        if (actCoin == null)
        {
            return;
        }
        actCoin.Transform.SetParent(view.Transform, true);
        actCoin.ResetState(m_fScale);
        (m_listActCoin ??= new List<Slot_Base_Eff_ActCoin>()).Add(actCoin);
    }
}
