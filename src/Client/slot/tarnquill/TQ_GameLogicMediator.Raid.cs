using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The steal and attack raids in the view half: the cut to the victim's island, the digs or the bomb, the result,
/// and the way home by view switch 3 (steal) or 4 (attack). A raid whose notice never came, or whose spin request
/// timed out on the way, goes home empty-handed after a while with a warning, so the player is never left on a
/// transition.
/// </summary>
public partial class TQ_GameLogicMediator
{
    /// <summary>The view switches home from a raid.</summary>
    public const int HOME_STEAL = 3;
    public const int HOME_ATTACK = 4;

    /// <summary>Seconds a held cloud or cut-screen waits for the raid's notice before the raid is given up.</summary>
    public const float RAID_NOTICE_WAIT = 10f;

    /// <summary>The cloud kind of the steal raid's way in.</summary>
    public const int CLOUD_STEAL = 4;

    public TQ_AttackPanel attackPanel;
    public TQ_StolePanel stolePanel;
    public TQ_TargetPanel targetPanel;

    // the raid under way (HOME_STEAL, HOME_ATTACK or 0), whether its island is shown, whether it was given up
    private int m_iRaid;
    private bool m_bRaidShown;
    private bool m_bRaidAborted;
    private SceneObject m_objRaidClock;
    private int m_iRaidWait;

    /// <summary>Whether a raid is under way (from its first transition to its way home).</summary>
    public bool InRaid => m_iRaid != 0;

    private TQ_RaidStage Stage => new(gameContain, gamePanel);

    /// <summary>The raid's messages; true when handled here (the home cuts and clouds of other switches are not).</summary>
    private bool HandleRaidMsg(string strMsgType, object msgContent)
    {
        if (m_bRaidAborted && strMsgType is TQ_GameDefine.STOLECOLLECT or TQ_GameDefine.STOLEPERFECT or TQ_GameDefine.STOLERESULT
                or TQ_GameDefine.STOLELEAVE or TQ_GameDefine.ATTACKBOOM or TQ_GameDefine.ATTACKRESULT)
        {
            // what was under way when the raid was given up shows nothing more
            return true;
        }
        switch (strMsgType)
        {
            case TQ_GameDefine.CLOUNDLOADING when msgContent is CLOUD_STEAL:
                BeginRaid(HOME_STEAL);
                ShowEffect(new List<object> { TQ_EffectPanel.EFFECT.EFFCLOUNDLOADING, CLOUD_STEAL });
                return true;
            case TQ_GameDefine.CLOUNDLOADINGEVENT when msgContent is CLOUD_STEAL:
                StealCloudEvent();
                return true;
            case TQ_GameDefine.STOLECUTSCREAN:
                StoleCutScrean();
                return true;
            case TQ_GameDefine.STOLETARGET:
                StoleTarget((int)msgContent);
                return true;
            case TQ_GameDefine.STOLECOLLECT:
                Stage.CatPlay((bool)msgContent ? TQ_StoleCat.StoleCatAni.Collect : TQ_StoleCat.StoleCatAni.sad);
                return true;
            case TQ_GameDefine.STOLEPERFECT:
                StolePerfect();
                return true;
            case TQ_GameDefine.STOLERESULT:
                stolePanel?.StoleResult();
                return true;
            case TQ_GameDefine.STOLELEAVE:
                Stage.CatPlay(TQ_StoleCat.StoleCatAni.Leave);
                Sound.PlayEffectSound("steal_cat_leave");
                return true;
            case TQ_GameDefine.STOLECOMPLETE:
                StoleComplete();
                return true;
            case TQ_GameDefine.ATTACKCUTSCREAN:
                AttackCutScrean(msgContent);
                return true;
            case TQ_GameDefine.ATTACKCUTSCREANCOMPLETE:
                AttackCutScreanComplete();
                return true;
            case TQ_GameDefine.ATTACKREVENGE:
            case TQ_GameDefine.ATTACKFRIEND:
                targetPanel?.ShowUI(true, 20, (TQ_TargetPanel.TARGET)msgContent);
                return true;
            case TQ_GameDefine.REVENGESELECT:
                var news = (GameStealAttackDataDef)msgContent;
                SelectTarget(news, news.szGameInfo);
                return true;
            case TQ_GameDefine.FRIENDSELECT:
                var friend = (TarnquillFriendDef)msgContent;
                SelectTarget(friend, friend.szGameInfo);
                return true;
            case TQ_GameDefine.ATTACKTARGET:
                attackPanel?.GetAttackPlayer()?.SetActive(false);
                if (attackPanel != null)
                {
                    attackPanel.AttackTarget((int)msgContent);
                }
                else
                {
                    InsideMsgUtil.SendInsideMsg(TQ_GameDefine.ATTACKBOOM, msgContent);
                }
                return true;
            case TQ_GameDefine.ATTACKBOOM:
                AttackBoom((int)msgContent);
                return true;
            case TQ_GameDefine.ATTACKRESULT:
                if (attackPanel != null)
                {
                    attackPanel.AttackResult();
                }
                else
                {
                    InsideMsgUtil.SendInsideMsg(TQ_GameDefine.ATTACKCOMPLETE, null);
                }
                return true;
            case TQ_GameDefine.ATTACKCOMPLETE:
                AttackComplete();
                return true;
            case TQ_GameDefine.HOMECUTEVENT when msgContent is HOME_STEAL or HOME_ATTACK:
                RaidHomeCutEvent();
                return true;
            case TQ_GameDefine.HOMECUTCOMPLETE when msgContent is HOME_STEAL or HOME_ATTACK:
                RaidHomeCutComplete();
                return true;
            case TQ_GameDefine.REQUESTTIMEOUT:
                // a request that timed out during a raid ends the raid as a missing notice does; the rest is the round's
                if (InRaid && !m_bRaidAborted)
                {
                    AbortRaid();
                }
                return false;
        }
        return false;
    }

    private void BeginRaid(int iRaid)
    {
        m_iRaid = iRaid;
        m_bRaidShown = false;
        m_bRaidAborted = false;
        CancelRaidWait();
    }

    // the notice is due with the spin's result; while it has not come the transition holds, for a while
    private void AwaitNotice()
    {
        if (m_iRaidWait != 0 || m_bRaidAborted)
        {
            return;
        }
        int wait = ++m_iRaidSerial;
        m_iRaidWait = wait;
        m_objRaidClock ??= new SceneObject("TQ_RaidClock");
        m_objRaidClock.AddComponent<DelayFunc>().SetCallBack(() =>
        {
            if (m_iRaidWait == wait)
            {
                m_iRaidWait = 0;
                AbortRaid();
            }
        }, RAID_NOTICE_WAIT);
    }

    private int m_iRaidSerial;

    private void CancelRaidWait() => m_iRaidWait = 0;

    /// <summary>The raid is given up: what shows of it goes, the held transition is let go, and the player goes home with nothing.</summary>
    public void AbortRaid()
    {
        if (!InRaid || m_bRaidAborted)
        {
            return;
        }
        m_bRaidAborted = true;
        CancelRaidWait();
        Log.Warning("TQ_GameLogicMediator: raid " + m_iRaid + " given up, no notice in time");
        effectPanel?.PlayEffectCloundLoadingComplete();
        effectPanel?.PlayEffectBoomCutComplete();
        stolePanel?.ShowUI(false, 0, null);
        attackPanel?.ShowUI(false, 0, null);
        targetPanel?.ShowUI(false, 0, null);
        Stage.CatHide();
        Stage.SetLight(false);
        topPanel?.SetMoney(myPlay.iMoney);
        ShowHomeCut(m_iRaid);
        CMsgBox.ShareMsgBox().Show(GlobeText.GetGameText("raidTimeOut", "The raid could not be played. Please try again later."), MsgBoxType.MESSAGE_WORNING);
    }

    private void ShowHomeCut(int iSwitch)
    {
        ShowEffect(new List<object> { TQ_EffectPanel.EFFECT.EFFHOMECUT, iSwitch });
        Sound.PlayEffectSound("ui_spray");
    }

    // ---- the steal raid ----------------------------------------------------------------------------------------

    private void StealCloudEvent()
    {
        if (m_bRaidAborted || m_bRaidShown)
        {
            return;
        }
        if (myPlay.iFriendUserID <= 0)
        {
            AwaitNotice();
            return;
        }
        CancelRaidWait();
        m_bRaidShown = true;
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.STOLECUTSCREAN, null);
        effectPanel?.PlayEffectCloundLoadingComplete();
    }

    public void StoleCutScrean()
    {
        TQ_PlayerNode me = myPlay;
        TQ_RaidStage stage = Stage;
        gamePanel?.ShowUI(false, 0, null);
        stolePanel?.ShowUI(true, 0, me);
        gameContain?.ShowForging();
        stage.CatFall();
        stage.SetLight(true);
        stage.ShowIsland(me.iFriendMapID, me.iFriendMapBuild, me.iFriendMapBuildStatus);
        stolePanel?.SetStolePosition(stage.StolePoints());
        if (stage.CatPosition() is Vector3 cat)
        {
            stolePanel?.SetStoleCatPosition(cat);
        }
    }

    /// <summary>What dig code <paramref name="v"/> finds: above 2000 hammers, 1001 to 2000 that many total bets in coins, else nothing.</summary>
    public static (int hammers, long money) DigLoot(int v, long totalBet) => v switch
    {
        > 2000 => (v % 2000, 0L),
        >= 1001 => (0, totalBet * (v % 1000)),
        _ => (0, 0L),
    };

    public void StoleTarget(int iSite)
    {
        TQ_PlayerNode me = myPlay;
        int c = me.iCurStealNum;
        if (c < 1 || c > me.iStealResult.Length)
        {
            return;
        }
        (int hammers, long money) = DigLoot(me.iStealResult[c - 1], me.GetTotalBet());
        stolePanel?.StoleTarget(iSite, c, hammers, money);
        Sound.PlayEffectSound("steal_dig");
        if (stolePanel == null && c == me.iStealResult.Length)
        {
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.STOLEPERFECT, null);
        }
    }

    public void StolePerfect()
    {
        int[] result = myPlay.iStealResult;
        if (result.Length >= 3 && result.Take(3).All(v => v >= 1))
        {
            ShowEffect(TQ_EffectPanel.EFFECT.EFFCROWN);
            Sound.PlayEffectSound("steal_perfect");
            return;
        }
        if (stolePanel != null)
        {
            stolePanel.StoleResult();
        }
        else
        {
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.STOLELEAVE, null);
        }
    }

    public void StoleComplete()
    {
        TQ_PlayerNode me = myPlay;
        stolePanel?.ShowUI(false, 0, null);
        topPanel?.SetMoney(me.iMoney);
        topPanel?.SetHammer(me.iHammer, false);
        Stage.SetLight(false);
        ShowHomeCut(HOME_STEAL);
    }

    // ---- the attack raid ---------------------------------------------------------------------------------------

    public void AttackCutScrean(object record)
    {
        if (m_bRaidAborted)
        {
            return;
        }
        if (!InRaid)
        {
            BeginRaid(HOME_ATTACK);
        }
        if (record == null)
        {
            if (m_bRaidShown)
            {
                return;
            }
            TQ_PlayerNode me = myPlay;
            if (me.iFriendUserID < 1)
            {
                AwaitNotice();
                return;
            }
            CancelRaidWait();
            m_bRaidShown = true;
            topPanel?.ShowUI(false, 10, null);
            gamePanel?.ShowForging();
            gameContain?.ShowForging();
            ShowTargetIsland(me);
            attackPanel?.GetAttackPlayer()?.SetActive(true);
        }
        else
        {
            attackPanel?.GetAttackPlayer()?.SetActive(false);
        }
        effectPanel?.PlayEffectBoomCutComplete();
    }

    private void ShowTargetIsland(TQ_PlayerNode me)
    {
        TQ_RaidStage stage = Stage;
        stage.SetForgingActive(false);
        stage.ShowIsland(me.iFriendMapID, me.iFriendMapBuild, me.iFriendMapBuildStatus);
        stage.SetBuildPosition();
        stage.SetEffectSmoke(me.iFriendMapBuild, me.iFriendMapBuildStatus);
    }

    public void AttackCutScreanComplete()
    {
        if (m_bRaidAborted || !m_bRaidShown)
        {
            return;
        }
        attackPanel?.ShowUI(true, 0, myPlay);
        attackPanel?.SetAttackPosition(Stage.BuildPoints());
        if (attackPanel == null)
        {
            // without the attack view the raid cannot be played: it goes home
            AttackComplete();
        }
    }

    private void SelectTarget(object entry, string szGameInfo)
    {
        if (!TQ_TargetPanel.HasBuilding(szGameInfo))
        {
            CMsgBox.ShareMsgBox().Show(GlobeText.GetGameText("noBuilding", "You have no building to attack, Please change another one."), MsgBoxType.MESSAGE_WORNING);
            return;
        }
        targetPanel?.ShowUI(false, 0, null);
        ShowEffect(new List<object> { TQ_EffectPanel.EFFECT.EFFBOOMCUT, entry });
        Sound.PlayEffectSound("attack_trans");
        ShowTargetIsland(myPlay);
    }

    public void AttackBoom(int t)
    {
        TQ_PlayerNode me = myPlay;
        int level = t >= 0 && t < me.iFriendMapBuild.Length ? me.iFriendMapBuild[t] : 0;
        TQ_RaidStage stage = Stage;
        stage.SetEffectBoom(t, level);
        TQ_GameController.GetInstance().SetBuildCameraShake();
        stage.ShowIsland(me.iFriendMapID, me.iFriendMapBuild, me.iFriendMapBuildStatus);
        Sound.PlayEffectSound("attack_break");
    }

    public void AttackComplete()
    {
        attackPanel?.ShowUI(false, 0, null);
        topPanel?.SetMoney(myPlay.iMoney);
        ShowHomeCut(HOME_ATTACK);
    }

    // ---- home ----------------------------------------------------------------------------------------------------

    public void RaidHomeCutEvent()
    {
        topPanel?.ShowUI(true, 0, null);
        topPanel?.ShowForging();
        gamePanel?.ShowUI(true, 0, null);
        gamePanel?.ShowHome();
        gameContain?.ShowHome();
        Stage.CatHide();
        // the line's call to raid is spent once the raid is over
        SlotGame?.SetTips("");
    }

    public void RaidHomeCutComplete()
    {
        topPanel?.SetForgingFlag(myPlay.iHammer);
        topPanel?.SetButtonEnabled(true);
        m_iRaid = 0;
        m_bRaidShown = false;
        m_bRaidAborted = false;
        CancelRaidWait();
    }
}

/// <summary>
/// What the raids ask of the island: the victim's island on the build stage, its dig and building points, the thief
/// cat, the light and the building view's anchors, smoke and explosions. Where the stage has no island model (its
/// packs lack it), fixed points before the island camera stand in and the explosion's result still follows on time,
/// so a raid always plays through.
/// </summary>
internal readonly struct TQ_RaidStage
{
    public const float BOOM_RESULT_DELAY = 2f;

    // dig sites and building anchors on the stage's ground, in the stage's own space
    public static readonly Vector3[] StandInStolePoints =
    {
        new(-3.2f, 0f, -3f), new(3.2f, 0f, -3f), new(-2.4f, 0f, 1.5f), new(2.4f, 0f, 1.5f),
    };

    public static readonly Vector3[] StandInBuildPoints =
    {
        new(-4f, 0f, -1f), new(0f, 0f, -3f), new(4f, 0f, -1f), new(-2.5f, 0f, 3f), new(2.5f, 0f, 3f),
    };

    private readonly TQ_GameContain m_contain;
    private readonly TQ_GamePanel m_panel;

    public TQ_RaidStage(TQ_GameContain contain, TQ_GamePanel panel)
    {
        m_contain = contain;
        m_panel = panel;
    }

    private TQ_ForgingContain Contain => m_contain?.GetForgingContain();

    private TQ_ForgingBuild Model => Contain?.GetForgingBuild();

    private TQ_ForgingGame View => m_panel?.GetForgingGame();

    public void ShowIsland(int iMapID, int[] iMapBuild, int[] iMapBuildStatus) => Contain?.SetForgingBuild(iMapID, iMapBuild, iMapBuildStatus);

    public Vector3[] StolePoints() => Model?.GetStolePosition() ?? World(StandInStolePoints);

    public Vector3[] BuildPoints() => Model?.GetBuildPosition() ?? World(StandInBuildPoints);

    private Vector3[] World(Vector3[] local)
    {
        Matrix4x4 m = (Contain?.Transform ?? m_contain?.Transform.Find("Build"))?.LocalToWorld ?? Matrix4x4.Identity;
        return local.Select(p => Vector3.Transform(p, m)).ToArray();
    }

    public void SetForgingActive(bool value) => View?.SetForgingActive(value);

    public void SetBuildPosition() => View?.SetBuildPosition(BuildPoints());

    public void SetEffectSmoke(int[] iMapBuild, int[] iMapBuildStatus) => View?.SetEffectSmoke(iMapBuild, iMapBuildStatus);

    /// <summary>The explosion on building t; its result follows two seconds later, with or without the building view.</summary>
    public void SetEffectBoom(int t, int level)
    {
        if (View is TQ_ForgingGame view && view.GameObject.ActiveInHierarchy && t >= 0 && t < TQ_MapProfiles.MAP_BUILD_NUM)
        {
            view.SetEffectBoom(t, level);
            return;
        }
        SceneObject holder = Contain?.GameObject ?? m_contain?.GameObject;
        if (holder == null)
        {
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.ATTACKRESULT, null);
            return;
        }
        holder.AddComponent<DelayFunc>().SetCallBack(() => InsideMsgUtil.SendInsideMsg(TQ_GameDefine.ATTACKRESULT, null), BOOM_RESULT_DELAY);
    }

    public void SetLight(bool value) => Contain?.SetForgingLight(value);

    private TQ_StoleCat Cat => Contain?.GetStoleCat();

    /// <summary>The thief cat drops onto the island (made on the first raid) and idles.</summary>
    public void CatFall() => Contain?.StoleCatFall();

    /// <summary>A clip of the island's cat; with no cat there, its leave still completes the raid.</summary>
    public void CatPlay(TQ_StoleCat.StoleCatAni ani)
    {
        TQ_StoleCat cat = Cat;
        if (cat != null && cat.GameObject.ActiveSelf)
        {
            cat.Play(ani);
        }
        else if (ani == TQ_StoleCat.StoleCatAni.Leave)
        {
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.STOLECOMPLETE, null);
        }
    }

    public void CatHide() => Cat?.GameObject.SetActive(false);

    public Vector3? CatPosition() => Cat != null ? Contain.GetStoleCatPosition() : null;
}
