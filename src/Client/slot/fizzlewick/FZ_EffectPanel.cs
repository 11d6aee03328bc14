using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.slot.fizzlewick.FZ_GameDefine;

namespace Norva.Client.slot.fizzlewick;

/// <summary>
/// Fizzlewick's effect panel: scatters and bombs as they land, the bear beside the grid, each round's winning cells
/// and win, the removal before a refill, and the bombs' explosions one by one with their multipliers flying to the
/// round-win box. Every pause is the sequencer's one pending action; the free-game half lives in the other part.
/// </summary>
public partial class FZ_EffectPanel : Slot_Active_CascadeEffectPanel<FZ_Icon>
{
    public const string LINE_ASSET = "FZ_Eff_Line";
    public const string MULTIPLE_NUM_ASSET = "FZ_Eff_MultipleNum";
    public const string LINE_WIN_NUM_ASSET = "FZ_Eff_LineWinNum";
    public const string MULTIPLE_GLOW_ASSET = "FZ_Eff_MultipleGlow";
    public const string SYMBOL_ASSET_PREFIX = "FZ_Eff_Symbol_";
    public const string OFFSET_ASSET = "FZ_Eff_Offset";
    public const string BOOM_ASSET_PREFIX = "FZ_Eff_Boom_";
    public const string DAN_KENG_ASSET = "FZ_Eff_DanKeng";

    public const float BOMB_APPEAR_WAIT = 0.8f;
    public const float BEAR_IDLE_AFTER = 2f;
    public const float BOOM_CLOSE = 1f;
    public const float OFFSET_TO_FILL = 0.3f;
    public const float FILL_TO_CLEAR_OFFSET = 0.3f;
    public const float BONUS_PAY_TIME = 0.5f;
    public const float MULTIPLE_FLY_DELAY = 0.6f;
    public const float MULTIPLE_FLY_TIME = 0.6f;
    public const float ALL_MULTIPLE_FLY_END = 0.6f;

    /// <summary>From this many winning overlays on, the round shivers with the second sound.</summary>
    public const int BIG_SHIVER = 16;

    /// <summary>The fill's scatter clips: the fifth and later scatters sound the fourth.</summary>
    public const int SCATTER_CLIPS = 4;

    /// <summary>The removal clips: the first cascade sounds the second, every cascade from the fourth the fifth.</summary>
    public const int REMOVE_CLIPS = 5;

    public const string BEAR_IDLE = "idle_1";
    public const string BEAR_PAY = "pay";

    public SceneObject m_objBoomNode;
    public SceneObject m_objBoom_1;
    public SceneObject m_objBoom_2;
    public SceneObject m_objBoom_3;
    public SceneObject m_objDanKengNode;
    public SceneObject m_objDanKeng;
    public FZ_Eff_LineWinNum m_lineWinNum;
    public Canvas m_canvasFlyingBonusRateNode;
    public FZ_Eff_MultipleNum m_multipleNum;

    /// <summary>Running sum of the multipliers that flew in the current bomb sequence.</summary>
    public int m_iFreeGameMultipleAdd;
    public SkeletonGraphic m_spiBearModel;
    public SceneObject m_objFgCut;
    public FZ_Eff_GetFree m_getFree;
    public FZ_Eff_GetFreeAgain m_getFreeAgain;
    public FZ_Eff_YouWin m_youWin;

    /// <summary>Scatters that landed in the current fill; the mediator resets it when the grid comes to rest.</summary>
    public int iScatterNum;

    protected FZ_PlayerNode m_me => FZ_SceneData.Player;

    protected override Slot_Active_CascadePlayerNode<FZ_Icon> Node => m_me;

    protected override Slot_Active_GlobalParams Global => FZ_SceneData.Global;

    protected override string WinAnimation => "pay";

    private static void Play(FZ_SoundClip clip) => Sound.PlayEffectSound(clip.ToString());

    // ---- set-up ----

    public void InitPanel()
    {
        InitCollectCoin();
        InitBigWin();
        m_objLine = LoadEffect(LINE_ASSET, m_objLineNode);
        InitNetLate();
        m_multipleNum = LoadEffect(MULTIPLE_NUM_ASSET, m_canvasBonusRateNode?.GameObject)?.GetComponent<FZ_Eff_MultipleNum>();
        m_lineWinNum = LoadEffect(LINE_WIN_NUM_ASSET, m_objLineWinNumNode)?.GetComponent<FZ_Eff_LineWinNum>();
        m_objFlare = LoadEffect(MULTIPLE_GLOW_ASSET, m_objFlareNode);
        LoadSymbols(SYMBOL_ASSET_PREFIX);
        m_objOffset = LoadEffect(OFFSET_ASSET, m_objOffsetNode);
        m_objBoom_1 = LoadBoom(1);
        m_objBoom_2 = LoadBoom(2);
        m_objBoom_3 = LoadBoom(3);
        m_objDanKeng = LoadEffect(DAN_KENG_ASSET, m_objDanKengNode);
        LoadFreeGame();
        InitLeveUp();
    }

    // every explosion hides itself a second after it shows
    private SceneObject LoadBoom(int iTier)
    {
        SceneObject boom = LoadEffect(BOOM_ASSET_PREFIX + iTier, m_objBoomNode);
        AutoClose(boom, BOOM_CLOSE);
        return boom;
    }

    // ---- node order ----

    /// <summary>A multiplier number flies above everything, or rests with the others.</summary>
    public void SetBonusRateNodeOrder(SceneObject objFlyingNum, bool bFlying)
    {
        Canvas layer = bFlying ? m_canvasFlyingBonusRateNode : m_canvasBonusRateNode;
        objFlyingNum?.Transform.SetParent(layer?.Transform ?? objFlyingNum.Transform.Parent, true);
    }

    /// <summary>A paying scatter draws over the grid's frames, a landed one with the other scatters.</summary>
    public void SetScatterNodeOrder(SceneObject objPayingScatter, bool bPaying)
    {
        SceneObject node = bPaying ? m_objFlareNode : m_objScatterNode;
        objPayingScatter?.Transform.SetParent(node?.Transform ?? objPayingScatter.Transform.Parent, true);
    }

    // ---- landing effects ----

    /// <summary>The tier's suffix of a bomb's animations: "", "2", "3"; none outside the tiers.</summary>
    public static string TierSuffix(int iMultiple) => FZ_Icon.GetBonusType(iMultiple) switch
    {
        FZ_Icon.EBonusType.SMALL => "",
        FZ_Icon.EBonusType.MEDIUM => "2",
        FZ_Icon.EBonusType.LARGE => "3",
        _ => null,
    };

    private static void PlayBonusTier(SkeletonGraphic bonus, string strAnim, int iMultiple)
    {
        string suffix = TierSuffix(iMultiple);
        if (bonus != null && suffix != null)
        {
            SpineTool.GetInstance().PlaySpine(bonus, strAnim + suffix, false);
        }
    }

    /// <summary>The scatter clip of the n-th scatter of a fill.</summary>
    public static string ScatterClip(int iScatterNum) => "fz_scatter_smart_" + Math.Clamp(iScatterNum, 1, SCATTER_CLIPS);

    public void PlayScatterAppear(int iResultIndex)
    {
        iScatterNum++;
        FZ_Icon icon = IconAt(iResultIndex);
        SkeletonGraphic scatter = icon == null ? null : SymbolCopy(GetNormalSymbolPre(SCATTER_ID), icon.Transform.Position);
        if (scatter != null)
        {
            icon.AddImgScatter(scatter.GameObject);
            SpineTool.GetInstance().PlaySpine(scatter, "smart", false);
        }
        Sound.PlayEffectSound(ScatterClip(iScatterNum));
    }

    public void PlayBonusAppear(int iResultIndex)
    {
        FZ_Icon icon = IconAt(iResultIndex);
        if (icon != null)
        {
            int multiple = m_me.m_szPosItems?[iResultIndex] ?? 0;
            SkeletonGraphic bonus = SymbolCopy(GetNormalSymbolPre(BONUS_ID), icon.Transform.Position);
            if (bonus != null)
            {
                PlayBonusTier(bonus, "smart", multiple);
                bonus.Transform.SetAsLastSibling();
                icon.AddImgBonus(bonus.GameObject);
            }
            GiveMultipleNum(icon);
        }
        PlayBearPay();
        Play(FZ_SoundClip.fz_bear_action);
        SetOtherWait(BOMB_APPEAR_WAIT);
    }

    /// <summary>A copy of the multiplier number handed to the cell, which writes its value into it.</summary>
    private void GiveMultipleNum(FZ_Icon icon)
    {
        FZ_Eff_MultipleNum num = m_multipleNum == null ? null : Pool.CreatePoolObject<FZ_Eff_MultipleNum>(m_multipleNum.GameObject, icon.Transform.Position, null, false);
        icon.AddImgBonusText(num);
    }

    public void PlayBearIdle()
    {
        if (m_spiBearModel != null)
        {
            SpineTool.GetInstance().PlaySpine(m_spiBearModel, BEAR_IDLE, true);
        }
    }

    private void PlayBearPay()
    {
        if (m_spiBearModel != null)
        {
            SpineTool.GetInstance().PlaySpine(m_spiBearModel, BEAR_PAY, false, BEAR_IDLE, true, BEAR_IDLE_AFTER, null, false, 0f);
        }
    }

    // ---- settlement of a round ----

    /// <summary>The shiver of a round with that many winning overlays.</summary>
    public static FZ_SoundClip ShiverClip(int iOverlays) => iOverlays < BIG_SHIVER ? FZ_SoundClip.fz_symbol_shiver_1 : FZ_SoundClip.fz_symbol_shiver_2;

    public override void PlayLineAndLineSymbol()
    {
        Play(ShiverClip(ShowWinningCells()));
        // the round's win shows at its anchor over the grid's centre, in front of the cells
        FZ_Eff_LineWinNum num = m_lineWinNum == null ? null : Pool.CreatePoolObject<FZ_Eff_LineWinNum>(m_lineWinNum.GameObject, m_lineWinNum.Transform.Position, null, false);
        num?.SetLineWinNum(m_me.m_lRoundWin);
        SetNextDo(CheckReqNextRound, LINE_SHOW_TIME);
    }

    // ---- removal before the refill ----

    /// <summary>The removal clip of a cascade round.</summary>
    public static string RemoveClip(int iRoundNum) => "fz_symbol_remove_" + Math.Min(iRoundNum + 1, REMOVE_CLIPS);

    public override void ClearLineSymbolAndPlayOffset()
    {
        PlayOffsetOnLastWins();
        Sound.PlayEffectSound(RemoveClip(m_me.m_iRoundNum));
        SetNextDo(SendFillMsg, OFFSET_TO_FILL);
    }

    public void SendFillMsg()
    {
        InsideMsgUtil.SendInsideMsg(FILLOFFSETSTART, null);
        SetNextDo(ClearOffset, FILL_TO_CLEAR_OFFSET);
    }

    public void ClearOffset() => Pool.ClearList(m_objOffset);

    // ---- the bombs ----

    public override void CheckPlayMultiple()
    {
        FZ_PlayerNode me = m_me;
        if (me.m_lSpinWin <= 0 || me.m_iSpinMultiple < 1)
        {
            CheckPlayMultipleEnd();
            return;
        }
        SetFlyMultipleList();
        if (m_listFlyMultiple.Count == 0)
        {
            // a sum the grid's cells do not carry: the spin goes on to its total
            CheckPlayMultipleEnd();
            return;
        }
        m_iFreeGameMultipleAdd = 0;
        StartPlayBonusPay();
    }

    /// <summary>The bomb cells in index order: column by column, top to bottom.</summary>
    public void SetFlyMultipleList()
    {
        m_listFlyMultiple.Clear();
        FZ_PlayerNode me = m_me;
        for (int i = 0; i < me.m_szResultIcon.Length; i++)
        {
            if (me.m_szPosItems != null && me.m_szPosItems[i] != 0 && me.m_szResultIcon[i] != null)
            {
                m_listFlyMultiple.Add(me.m_szResultIcon[i]);
            }
        }
    }

    public void StartPlayBonusPay()
    {
        FZ_Icon icon = m_listFlyMultiple[0];
        PlayBonusTier(icon.GetImgBonus()?.GetComponent<SkeletonGraphic>(), "pay", icon.GetImgTextNum());
        Play(FZ_SoundClip.fz_bonus_pay);
        SetNextDo(PlayBonusEffect, BONUS_PAY_TIME);
    }

    public void PlayBonusEffect()
    {
        FZ_Icon icon = m_listFlyMultiple[0];
        PlayBonusBoomEffect(icon);
        PlayMultipleNumFly(icon);
    }

    /// <summary>The explosion of the bomb's tier, and the crater it leaves.</summary>
    public SceneObject BoomOf(int iMultiple) => FZ_Icon.GetBonusType(iMultiple) switch
    {
        FZ_Icon.EBonusType.SMALL => m_objBoom_1,
        FZ_Icon.EBonusType.MEDIUM => m_objBoom_2,
        FZ_Icon.EBonusType.LARGE => m_objBoom_3,
        _ => null,
    };

    public void PlayBonusBoomEffect(FZ_Icon icon)
    {
        icon.SetDanKeng();
        Show(icon.GetImgBonus(), false);
        Vector3 at = icon.Transform.Position;
        ObjectCopy(BoomOf(icon.GetImgTextNum()), at);
        ObjectCopy(m_objDanKeng, at);
    }

    /// <summary>The bomb's number flies to the round-win box; a number the cell lacks arrives in the flight's time.</summary>
    public void PlayMultipleNumFly(FZ_Icon icon)
    {
        m_iFreeGameMultipleAdd += icon.GetImgTextNum();
        FZ_Eff_MultipleNum num = icon.GetImgBonusText();
        if (num == null || m_objMultipleMoveTo == null)
        {
            SetNextDo(() => MultipleNumFlyEnd(null), MULTIPLE_FLY_DELAY + MULTIPLE_FLY_TIME);
            return;
        }
        num.PlayMultipleNumFly();
        SetBonusRateNodeOrder(num.GameObject, true);
        num.Transform.TweenMove(m_objMultipleMoveTo.Transform.Position, MULTIPLE_FLY_TIME)
            .SetDelay(MULTIPLE_FLY_DELAY)
            .SetEase(Ease.InCirc)
            .OnComplete(() => MultipleNumFlyEnd(num));
    }

    private void MultipleNumFlyEnd(FZ_Eff_MultipleNum num)
    {
        if (num != null)
        {
            Show(num.GameObject, false);
            SetBonusRateNodeOrder(num.GameObject, false);
        }
        InsideMsgUtil.SendInsideMsg(ONEMULTIPLENUMFLYEND, m_iFreeGameMultipleAdd);
        if (m_listFlyMultiple.Count > 0)
        {
            m_listFlyMultiple.RemoveAt(0);
        }
        if (m_listFlyMultiple.Count > 0)
        {
            StartPlayBonusPay();
            return;
        }
        m_iFreeGameMultipleAdd = 0;
        SetNextDo(PlayAllMultipleNumFlyEnd, ALL_MULTIPLE_FLY_END);
    }

    /// <summary>A landed multiplier lights the round-win box.</summary>
    public void PlayMultipleGlow()
    {
        if (m_objMultipleMoveTo != null)
        {
            ObjectCopy(m_objFlare, m_objMultipleMoveTo.Transform.Position);
        }
    }

    public void PlayAllMultipleNumFlyEnd()
    {
        CheckPlayMultipleEnd();
        InsideMsgUtil.SendInsideMsg(ALLMULTIPLENUMFLY, null);
        m_listFlyMultiple.Clear();
    }

    /// <summary>
    /// The spin's total goes to the big-win stage: in the main game the spin win as the server sent it (and
    /// credited), in free games the spin win times the bombs' sum.
    /// </summary>
    public void CheckPlayMultipleEnd()
    {
        FZ_PlayerNode me = m_me;
        switch (me.iGameType)
        {
            case 0:
                InsideMsgUtil.SendInsideMsg(MAINGAMESPINWIN, null);
                CheckPlayBigWin(me.m_lSpinWin);
                break;
            case 1:
                CheckPlayBigWin(me.m_iSpinMultiple > 0 ? me.m_lSpinWin * me.m_iSpinMultiple : me.m_lSpinWin);
                break;
        }
    }

    // ---- new spin and resume ----

    /// <summary>Before a spin: every cell lets go of its overlays, the scatters come home from paying, the craters go.</summary>
    public void ClearAllPlay()
    {
        foreach (FZ_Icon icon in m_me.m_szResultIcon)
        {
            if (icon == null)
            {
                continue;
            }
            icon.ClearImgBonus();
            icon.ClearImgScatter();
            icon.m_bSetInfo = false;
        }
        SkeletonGraphic scatter = GetNormalSymbolPre(SCATTER_ID);
        if (scatter != null && Pool.GetList(scatter.GameObject) is List<SkeletonGraphic> copies)
        {
            foreach (SkeletonGraphic copy in copies)
            {
                if (!copy)
                {
                    continue;
                }
                copy.AnimationState?.ClearTracks();
                copy.Skeleton?.SetToSetupPose();
                SetScatterNodeOrder(copy.GameObject, false);
                Show(copy.GameObject, false);
            }
        }
        ClearDanKeng();
    }

    public void ClearDanKeng() => Pool.ClearList(m_objDanKeng);

    protected override void ReconnectBonus(FZ_Icon icon, int iResultIndex, Vector3 at)
    {
        SkeletonGraphic bonus = SymbolCopy(GetNormalSymbolPre(BONUS_ID), at);
        if (bonus != null)
        {
            icon.AddImgBonus(bonus.GameObject);
        }
        GiveMultipleNum(icon);
        PlayBonusTier(bonus, "smart", m_me.m_szPosItems[iResultIndex]);
    }
}
