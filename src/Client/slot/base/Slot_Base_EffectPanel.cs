using System.Collections;
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// Base of every slot game's effect panel. It hangs the shared effects (collect coin, big win, activity coins, level
/// up) under its anchors, runs the end of a spin as a chain of virtual steps through one pending action with a delay,
/// which ends in the request for the next spin, and counts amounts up in texts. The game's panel calls
/// <see cref="CheckNextDo"/> once a frame; the end hooks are the game's to fill in.
/// </summary>
public class Slot_Base_EffectPanel : BasePanel
{
    /// <summary>The asset group of the slot panels and effects.</summary>
    public const int EFFECT_ASSET_GROUP = 2;

    public const string COLLECT_COIN_ASSET = "Slot_Base_Eff_CollectCoin";
    public const string BIG_WIN_ASSET = "Slot_Base_Eff_BigWin";
    public const string ACT_COIN_ASSET = "Slot_Base_Eff_ActCoin";
    public const string LEVEL_UP_ASSET = "Slot_Base_Eff_LevelUp";

    private const float BIG_WIN_NUM_DELAY = 0.3f;
    private const float BIG_WIN_END_DELAY = 2.5f;
    private const float LEVEL_UP_SHOW_TIME = 10f;
    private const float COLLECT_COIN_END_DELAY = 1f;
    private const float COLLECT_COIN_MOVE_TIME = 0.4f;

    /// <summary>Where the collect-coin animation's move event comes when its data has none (share of its length).</summary>
    public const float COLLECT_COIN_MOVE_SHARE = 0.5f;

    /// <summary>The count-up's skip window opens this many seconds in.</summary>
    private const float BIG_WIN_SKIP_BEGIN = 3f;

    public SceneObject m_ObjCoinReference;
    public SkeletonGraphic m_spiCollectCoin;
    public long m_lCollectCoinNum;
    public Action m_nextDoAction;

    /// <summary>Seconds left before the pending action runs; it waits only while this is above 0.</summary>
    public float m_fNextDoDelay;

    public SceneObject m_objBigWinPar;
    public Slot_Base_Eff_BigWin m_bigWin;
    public long m_lBigWinNum;

    /// <summary>0 big, 1 mega, 2 super.</summary>
    public int m_iBigWinType;
    public long m_lWin = 1234567890123456789;
    public int m_iWinType;
    public SceneObject m_objActCoinPar;
    public Slot_Base_Eff_ActCoin m_actCoin;
    public List<Slot_Base_Eff_ActCoin> m_listActCoin;
    public int m_iSymbolIndex;
    public float m_TempX = 4f;
    public float m_fTempY = 4f;
    public float m_fScale = 0.8f;
    public SceneObject m_objLevelUpPar;
    public Slot_Base_Eff_LevelUp m_levelUp;

    // a pending action set with no delay runs on the first check of a later frame
    private int m_iNextDoFrame = -1;

    private OccasionalPictures m_occasionalPictures;

    public delegate void LoopNumberCallBack(bool bSkip);

    protected S_PlayerNode m_playerNode => S_SceneData.Player;

    protected S_TableItem m_tableItem => S_SceneData.Table;

    private static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    private static int EnteredGameId => GlobeData.GetInstance().GetEnterServerInfo()?.iGameID ?? 0;

    // ---- the pending action ----

    /// <summary>
    /// Sets the one pending action, replacing whatever waits. A delay of 0 or less runs it on the next frame, so a
    /// step never stalls the chain for want of a delay.
    /// </summary>
    public void SetNextDo(Action nextDo, float fNextDoDelay)
    {
        m_nextDoAction = nextDo;
        if (fNextDoDelay > 0f)
        {
            m_fNextDoDelay = fNextDoDelay;
            m_iNextDoFrame = -1;
        }
        else
        {
            m_fNextDoDelay = 0f;
            m_iNextDoFrame = Time.FrameCount;
        }
    }

    /// <summary>Whether an action waits to run.</summary>
    public bool IsNextDoWaiting => m_fNextDoDelay > 0f || m_iNextDoFrame >= 0;

    /// <summary>Once a frame: counts the delay down in scaled time and runs the action when it is due.</summary>
    public void CheckNextDo()
    {
        if (m_iNextDoFrame >= 0)
        {
            if (Time.FrameCount <= m_iNextDoFrame)
            {
                return;
            }
            m_iNextDoFrame = -1;
            m_nextDoAction?.Invoke();
            return;
        }
        if (m_fNextDoDelay > 0f)
        {
            m_fNextDoDelay -= Time.DeltaTime;
            if (m_fNextDoDelay <= 0f)
            {
                m_nextDoAction?.Invoke();
            }
        }
    }

    private void DropNextDo()
    {
        m_nextDoAction = null;
        m_fNextDoDelay = 0f;
        m_iNextDoFrame = -1;
    }

    // ---- collect coin ----

    public virtual void InitCollectCoin()
    {
        SceneObject coin = TakeEffect(COLLECT_COIN_ASSET, m_ObjCoinReference);
        m_spiCollectCoin = coin?.GetComponent<SkeletonGraphic>();
    }

    public virtual void PlayCollectCoin(long lNum)
    {
        m_lCollectCoinNum = lNum;
        if (m_spiCollectCoin == null)
        {
            Log.Error("PlayCollectCoin: no collect-coin effect; the amount is handed over at once");
            CollectCoinArrived();
            return;
        }
        m_spiCollectCoin.Transform.LocalPosition = Vector3.Zero;
        m_spiCollectCoin.GameObject.SetActive(true);
        SpineTool.GetInstance().StopPlaySpine(m_spiCollectCoin);
        string anim = Screen.Width < Screen.Height ? "animation1" : "animation";
        TrackEntry entry = SpineTool.GetInstance().PlaySpine(m_spiCollectCoin, anim, false);
        SpineEvents.Listen(this, entry, OnCollectCoinEvent, ("weiyi", COLLECT_COIN_MOVE_SHARE));
        Sound.PlayEffectSound(S_SoundClip.slot_base_share_money.ToString());
    }

    private void OnCollectCoinEvent(string strName)
    {
        if (strName != "weiyi")
        {
            return;
        }
        m_spiCollectCoin.Transform.TweenMove(m_ObjCoinReference.Transform.Position, COLLECT_COIN_MOVE_TIME)
            .SetEase(Ease.Linear)
            .OnComplete(CollectCoinArrived);
    }

    private void CollectCoinArrived()
    {
        InsideMsgUtil.SendInsideMsg(S_GameDefine.COLLECTCOIN, m_lCollectCoinNum);
        SetNextDo(() => PlayCollectCoinEnd(), COLLECT_COIN_END_DELAY);
    }

    /// <summary>The collected amount was handed over a second ago; the game goes on from here.</summary>
    public virtual void PlayCollectCoinEnd()
    {
    }

    // ---- next spin ----

    /// <summary>Waits out the rest of the minimum spin interval, then asks for the next spin.</summary>
    public virtual void CheckReqNextSpin()
    {
        float wait = m_playerNode.GetReqResultWaitTime();
        if (wait > 0f)
        {
            SetNextDo(() => ReqNextSpin(), wait);
        }
        else
        {
            ReqNextSpin();
        }
    }

    /// <summary>"autoSpin" 1 for a free game, 0 for an automatic spin the money covers (after lowering the bet if need be), else -1.</summary>
    public virtual void ReqNextSpin()
    {
        S_PlayerNode me = m_playerNode;
        int iReq;
        if (me.iFreeTimes >= 1)
        {
            iReq = 1;
        }
        else if (me.iAutoSpinTimes != 0 && me.iMoney >= me.m_lTotalBet)
        {
            iReq = 0;
        }
        else if (me.iAutoSpinTimes != 0)
        {
            InsideMsgUtil.SendInsideMsg(S_GameDefine.CHANGEBET, 0);
            if (me.iMoney < me.GetTotalBet())
            {
                ShowLackOfMoney();
                iReq = -1;
            }
            else
            {
                iReq = 0;
            }
        }
        else
        {
            iReq = -1;
        }
        InsideMsgUtil.SendInsideMsg(S_GameDefine.AUTOSPIN, iReq);
    }

    private static void ShowLackOfMoney()
    {
        if (GlobeData.GetInstance().m_pNorvaUserLoginData.iGotoHallCharge == 1)
        {
            CMsgBox.ShareMsgBox().Show(GlobeText.GetBaseGameText(S_GameText.Line27.ToString(), ""), MsgBoxType.MESSAGE_WORNING);
            return;
        }
        CMsgBox.ShareMsgBox().Show(GlobeText.GetBaseGameText(S_GameText.Line4.ToString(), ""), MsgBoxType.MESSAGE_WORNING,
            () => InsideMsgUtil.SendInsideMsg(S_GameDefine.SHOWSHOPPANEL, null));
    }

    // ---- big win ----

    public virtual void InitBigWin()
    {
        m_bigWin = TakeEffect(BIG_WIN_ASSET, m_objBigWinPar)?.GetComponent<Slot_Base_Eff_BigWin>();
        m_bigWin?.InitEff();
    }

    /// <summary>
    /// The tier of the win against the total bet, super tested first; no big win without a positive total bet (the
    /// grades are multiples of it) or when no grade is reached.
    /// </summary>
    public virtual void CheckPlayBigWin(long lBigWinNum)
    {
        m_lBigWinNum = lBigWinNum;
        int tier = BigWinTier(lBigWinNum, m_playerNode.m_lTotalBet, m_tableItem.iBigWinGrade);
        if (tier < 0 || m_bigWin == null)
        {
            CheckPlayBigWinEnd();
            return;
        }
        m_iBigWinType = tier;
        PlayBigWin();
    }

    /// <summary>The tier 2, 1 or 0 of the first grade (from the top) that the win's multiple of the bet reaches; -1 for none.</summary>
    public static int BigWinTier(long lWin, long lTotalBet, int[] iBigWinGrade)
    {
        if (lTotalBet <= 0 || iBigWinGrade == null)
        {
            return -1;
        }
        long q = lWin / lTotalBet;
        for (int i = Math.Min(2, iBigWinGrade.Length - 1); i >= 0; i--)
        {
            if (q >= iBigWinGrade[i])
            {
                return i;
            }
        }
        return -1;
    }

    public virtual void PlayBigWin()
    {
        Sound.StopBackGroundMusic();
        Sound.StopAllEffectSound();
        m_bigWin.SetTextScaleAndPos(m_lBigWinNum);
        m_bigWin.GameObject.SetActive(true);
        switch (m_iBigWinType)
        {
            case 2:
                S_HistoryBigWin.AddHistoryInfo(EnteredGameId, 3, m_lBigWinNum);
                Sound.PlayEffectSound(S_SoundClip.slot_base_superwin.ToString());
                m_bigWin.PlaySuperWin();
                break;
            case 1:
                S_HistoryBigWin.AddHistoryInfo(EnteredGameId, 2, m_lBigWinNum);
                Sound.PlayEffectSound(S_SoundClip.slot_base_megawin.ToString());
                m_bigWin.PlayMegaWin();
                break;
            default:
                S_HistoryBigWin.AddHistoryInfo(EnteredGameId, 1, m_lBigWinNum);
                Sound.PlayEffectSound(S_SoundClip.slot_base_bigwin.ToString());
                m_bigWin.PlayBigWin();
                break;
        }
        SetNextDo(() => PlayBigWinNum(), BIG_WIN_NUM_DELAY);
        SendBigWinRecord(1);
    }

    /// <summary>Counts the win up in the effect's text: 10, 11 or 13 s by tier, skippable from 3 s to 8, 10 or 11 s.</summary>
    public virtual void PlayBigWinNum()
    {
        (float loopTime, float skipEnd) = m_iBigWinType switch
        {
            2 => (13f, 11f),
            1 => (11f, 10f),
            _ => (10f, 8f),
        };
        StartCoroutine(LoopNumber(0, m_lBigWinNum, loopTime, m_bigWin.m_textBigWinText, bSkip => PlayBigWinNumEnd(bSkip), 0f, BIG_WIN_SKIP_BEGIN, skipEnd));
    }

    public virtual void PlayBigWinNumEnd(bool bSkip)
    {
        SendBigWinRecord(bSkip ? 2 : 3);
        if (bSkip)
        {
            Sound.StopAllEffectSound();
            S_SoundClip stop = m_iBigWinType switch
            {
                2 => S_SoundClip.slot_base_superwin_stop,
                1 => S_SoundClip.slot_base_megawin_stop,
                _ => S_SoundClip.slot_base_bigwin_stop,
            };
            Sound.PlayEffectSound(stop.ToString());
        }
        m_bigWin.PlayNumStopLightEff();
        SetNextDo(() => PlayBigWinEnd(), BIG_WIN_END_DELAY);
    }

    public virtual void PlayBigWinEnd()
    {
        m_bigWin?.CloseBigWin();
        Sound.StopAllEffectSound();
    }

    /// <summary>After a big win, or when there was none; the game goes on from here.</summary>
    public virtual void CheckPlayBigWinEnd()
    {
    }

    // step 1 shown, 2 skipped, 3 counted to the end
    private static void SendBigWinRecord(int iStep)
    {
        BaseHttpSendMsg.SendRecordGameState(AppBehaviorDefine.T_COMMON, (int)S_BEHAVIOR.S_SKIP, EnteredGameId, iStep, 0,
            Tools.GetTimeStamp().ToString(CultureInfo.InvariantCulture), AppBehaviorDefine.GetTmpD());
    }

    // ---- count-up ----

    /// <summary>
    /// A routine that rolls the text from one amount to another over the loop time of scaled frame time; a press held
    /// inside the skip window shows the end at once. Then the callback, after its delay, with whether it was skipped.
    /// </summary>
    public IEnumerator LoopNumber(long lFromNum, long lToNum, float fLoopTime, Text textShowNum, LoopNumberCallBack loopEndCallBack,
        float fLoopEndCallBackDelay, float fSkipBegin, float fSkipEnd)
    {
        bool bSkip = false;
        double add = (double)lToNum - lFromNum;
        float elapsed = 0f;
        if (!(fLoopTime > 0f))
        {
            Show(textShowNum, lToNum);
        }
        while (elapsed < fLoopTime)
        {
            if (elapsed >= fSkipBegin && elapsed < fSkipEnd && Input.GetMouseButton(0))
            {
                bSkip = true;
                Show(textShowNum, lToNum);
                break;
            }
            elapsed += Time.DeltaTime;
            long value;
            if (elapsed > fLoopTime)
            {
                elapsed = fLoopTime;
                value = lToNum;
            }
            else
            {
                value = (long)Math.Clamp(lFromNum + elapsed * add / fLoopTime, long.MinValue, long.MaxValue);
            }
            Show(textShowNum, value);
            yield return null;
        }
        if (loopEndCallBack == null)
        {
            yield break;
        }
        if (fLoopEndCallBackDelay > 0f)
        {
            yield return new WaitForSeconds(fLoopEndCallBackDelay);
        }
        loopEndCallBack(bSkip);
    }

    private static void Show(Text text, long lNum)
    {
        if (text != null)
        {
            text.Value = Tools.GetMonyString(lNum, 1, false);
        }
    }

    // ---- activity coins ----

    /// <summary>Takes the coin template and moves the flight target onto the top bar's coin icon; coins still listed are forgotten.</summary>
    public virtual void InitActCoin(SceneObject objTopPanelActCoin)
    {
        m_listActCoin = new List<Slot_Base_Eff_ActCoin>();
        if (objTopPanelActCoin)
        {
            m_objActCoinPar.Transform.Position = objTopPanelActCoin.Transform.Position;
        }
        SceneObject coin = TakeEffect(ACT_COIN_ASSET, m_objActCoinPar);
        m_actCoin = coin?.GetComponent<Slot_Base_Eff_ActCoin>();
        if (m_actCoin == null)
        {
            return;
        }
        coin.SetActive(false);
        m_actCoin.Init();
        coin.SetActive(false);
    }

    /// <summary>Sends every listed coin to the flight target, in list order, and empties the list.</summary>
    public virtual void ControlActCoinFly()
    {
        if (m_listActCoin == null)
        {
            return;
        }
        foreach (Slot_Base_Eff_ActCoin coin in m_listActCoin)
        {
            FlyToTarget(coin);
        }
        m_listActCoin.Clear();
    }

    private void FlyToTarget(Slot_Base_Eff_ActCoin coin)
    {
        if (!coin)
        {
            return;
        }
        coin.Transform.SetParent(m_objActCoinPar.Transform, true);
        coin.Fly(m_objActCoinPar.Transform.Position);
    }

    // ---- level up ----

    public virtual void InitLeveUp()
    {
        SceneObject levelUp = TakeEffect(LEVEL_UP_ASSET, m_objLevelUpPar);
        m_levelUp = levelUp?.GetComponent<Slot_Base_Eff_LevelUp>();
        if (m_levelUp == null)
        {
            return;
        }
        m_levelUp.InitEff();
        m_levelUp.SetClickAction(() => PlayLevelUpEnd());
    }

    public virtual void CheckPlayLevelUp()
    {
        if (m_playerNode.GetLevelUpNum() < 1 || m_levelUp == null)
        {
            CheckPlayLevelUpEnd();
            return;
        }
        PlayLevelUp();
    }

    public virtual void PlayLevelUp()
    {
        Sound.StopBackGroundMusic();
        Sound.StopAllEffectSound();
        m_levelUp.GameObject.SetActive(true);
        m_levelUp.PlayLeverUp((int)m_playerNode.fNowExp);
        SetNextDo(() => PlayLevelUpEnd(), LEVEL_UP_SHOW_TIME);
    }

    /// <summary>From the 10 s delay or the back button: a delay still waiting is dropped, so the end comes once.</summary>
    public virtual void PlayLevelUpEnd()
    {
        if (IsNextDoWaiting)
        {
            DropNextDo();
        }
        m_levelUp?.ClickBack();
        Sound.StopAllEffectSound();
    }

    /// <summary>After a level-up, or when there was none; the game goes on from here.</summary>
    public virtual void CheckPlayLevelUpEnd()
    {
    }

    // ---- pictures of the effects shown now and then ----

    /// <summary>
    /// The views shown only at some spins' ends: the big win, the level-up and the collected coins; a game adds its
    /// free games' views.
    /// </summary>
    protected virtual IEnumerable<string> OccasionalViews() => new[] { BIG_WIN_ASSET, LEVEL_UP_ASSET, COLLECT_COIN_ASSET };

    /// <summary>The pictures only <see cref="OccasionalViews"/> use (searched once, at the first let-go or make-ready).</summary>
    public OccasionalPictures OccasionalPictures => m_occasionalPictures ??= new OccasionalPictures(OccasionalViews());

    /// <summary>None of those views is on show or due: their pictures leave the backend.</summary>
    public void LetGoOccasionalPictures() => OccasionalPictures.LetGo();

    // ---- developer checks ----

    /// <summary>Key B plays the test big win of the panel's test amount and tier.</summary>
    public void TestPlayBigWin()
    {
        m_lBigWinNum = m_lWin;
        m_iBigWinType = m_iWinType;
        if (Input.GetKeyDown(Keys.Of('B')) && m_bigWin != null)
        {
            PlayBigWin();
        }
    }

    /// <summary>Key L flies every copy of the coin template to the flight target.</summary>
    public void TestActCoinFly()
    {
        if (!Input.GetKeyDown(Keys.Of('L')) || m_actCoin == null)
        {
            return;
        }
        if (GameObjectPoolContain.GetInstance().GetList(m_actCoin.GameObject) is List<Slot_Base_Eff_ActCoin> copies)
        {
            foreach (Slot_Base_Eff_ActCoin coin in copies)
            {
                FlyToTarget(coin);
            }
        }
    }

    /// <summary>
    /// The registered effect, hung under the anchor at its origin with the given uniform scale and, unless told to
    /// keep its own, no turn. A pack without it is logged and gives none; the steps that would show it then go
    /// straight on.
    /// </summary>
    protected static SceneObject TakeEffect(string strName, SceneObject anchor, float fScale = 1f, bool bResetRotation = true)
    {
        if (AssetUtil.GetAsset(EFFECT_ASSET_GROUP, strName) is not SceneObject effect)
        {
            Log.Error("effect panel: no effect " + strName + "; its steps go straight on");
            return null;
        }
        Transform t = effect.Transform;
        t.SetParent(anchor?.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = new Vector3(fScale, fScale, fScale);
        if (bResetRotation)
        {
            t.LocalRotation = Quaternion.Identity;
        }
        return effect;
    }
}
