/*
 * Drives an eight-ball match from the server's messages. HandleGameStart stores the start record
 * and hands over to the shared match code; HandleHitServer then opens each turn by copying the
 * record into the table, clearing what the last turn left on screen and branching into
 * StartOwnTurn or StartOtherTurn. TurnTip picks the tip for both branches. The table singleton
 * holds the game state, while this object holds the cue-ball state and reaches the views through
 * null-checked calls, so a missing view is skipped. A static progress mark is updated between
 * steps.
 */
using System.Globalization;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball mediator: the billiards match with eight-ball's frame start, turn start (groups, in hand in the
/// break area), pot rule with its combos, result and reconnect records, and the tutorial's practice table.
/// </summary>
public partial class EB_LogicMediator : BLD_MatchMediator
{
    /// <summary>The billiards game id of eight-ball.</summary>
    public const int GAME_ID = BLD_PlayerNode.GAME_ID_8BALL;

    // game text lines of the turn tips
    public const int TEXT_IN_HAND_BREAK_AREA = 2;
    public const int TEXT_IN_HAND = 3;
    public const int TEXT_SHOOT = 4;
    public const int TEXT_YOUR_TURN = 5;
    public const int TEXT_OTHER_TURN = 6;
    public const int TEXT_OTHER_IN_HAND = 7;
    public const int TEXT_TIME_OUT_COUNT = 8;
    public const int TEXT_GROUP_SMALL = 9;
    public const int TEXT_GROUP_BIG = 10;
    public const int TEXT_YOUR_TURN_ALT = 13;
    public const int TEXT_IN_HAND_ALT = 24;

    public static EB_LogicMediator gameLogicMediator;

    /// <summary>Progress marks of the leave and turn-start handlers, for the scene's crash report.</summary>
    public static int m_iExceptionTag_PlayerLeave;
    /// <summary>
    /// Holds the last step reached, and the numbers do not simply grow: an own turn goes from 12 to
    /// 13, 131 and on to 1351, then back to 15, 16 and 17. A completed turn start leaves 17.
    /// </summary>
    public static int m_iExceptionTag_HitServer;

    /// <summary>
    /// Non-null switches the mediator to tutorial behaviour: when the balls stop, the layer's next
    /// step is shown instead of the turn being closed.
    /// </summary>
    public IEB_GuideLayer m_guideLayer;

    static EB_LogicMediator()
    {
        // Registered in the static constructor, so it happens once per process, however many
        // mediators GetInstance creates.
        ProcessState.Register(ResetOrder.Client, ResetStatics);
    }

    public static EB_LogicMediator GetInstance() => gameLogicMediator ??= new EB_LogicMediator();

    /// <summary>
    /// Only drops the reference; the old object then reports IsCurrent as false, and the next
    /// GetInstance call builds a fresh one.
    /// </summary>
    public static void DestoryInstance() => gameLogicMediator = null;

    private static void ResetStatics()
    {
        gameLogicMediator = null;
        m_iExceptionTag_PlayerLeave = 0;
        m_iExceptionTag_HitServer = 0;
    }

    public override int MatchGameID => GAME_ID;

    protected override bool IsCurrent => gameLogicMediator == this;

    protected override int TimeOutCountTextLine => TEXT_TIME_OUT_COUNT;

    private static EB_TableItem Table => EB_TableItem.Instance;

    private static EB_PlayerNode MyNode => Table?.MyPlayer<EB_PlayerNode>();

    /// <summary>
    /// The cast gives null when the HUD lacks the eight-ball interface, and callers then skip the
    /// call through the null check.
    /// </summary>
    private IEB_GameMainUI EbMainUI => m_gameMainUI as IEB_GameMainUI;

    private IEB_GameAniLayer EbAniLayer => m_gameAniLayer as IEB_GameAniLayer;

    /// <summary>True while the tutorial layer exists: shots are simulated without being sent and hold nothing.</summary>
    public override bool IsShowingGuide() => m_guideLayer != null;

    protected override void LeaveTag(int iTag) => m_iExceptionTag_PlayerLeave = iTag;

    /// <summary>
    /// Null until a table exists and has a start record; otherwise the ball ids by rack place,
    /// widened from sbyte to int.
    /// </summary>
    protected override int[] RackOrder() => Table?.m_msgGameStart?.cBallIndex.Select(b => (int)b).ToArray();

    // ---- game start ----

    public override void HandleGameStart(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out EB_GameStartServerDef res) || Table is not { } table)
        {
            return;
        }
        // Stored before the shared start runs, because RackOrder takes the rack from this record.
        table.m_msgGameStart = res;
        BeginGameStart(res.liPlayerMoney, null);
    }

    // ---- turn start ----

    public override void HandleHitServer(byte[] pMsg)
    {
        m_iExceptionTag_HitServer = 1;
        if (!BaseGameLogicCommand.Read(pMsg, out EB_HitServerDef res) || Table is not { } table)
        {
            // An unreadable record or a missing table stops here with the mark still at 1 and the
            // table untouched.
            return;
        }
        m_iExceptionTag_HitServer = 2;
        table.m_iNowShootPlayer = res.cTableNumExtra;
        // Any negative seat is folded to -1, the single value for an open table.
        table.m_iPlayerIndexOfSmallNumBalls = res.cPlayerOfSmallNumBall < 0 ? -1 : res.cPlayerOfSmallNumBall;
        table.m_iBallPotComboNum = res.cBallPotComboCount;
        table.m_bLastShootBreak = (res.cLastShootBreakInfo & EB_HitServerDef.LAST_SHOOT_BREAK_BIT) != 0;
        // Three bits per group. Example: 0x51 has bit 6 set, so the last shot was the break; the
        // low three bits give 1 small ball, and shifting right by 3 gives 10, masked to 2 big
        // balls. Without bit 6 both counts are 0.
        table.m_iSmallBallPotNumAfterBreak = table.m_bLastShootBreak ? res.cLastShootBreakInfo & 0x07 : 0;
        table.m_iBigBallPotNumAfterBreak = table.m_bLastShootBreak ? (res.cLastShootBreakInfo >> 3) & 0x07 : 0;
        m_iExceptionTag_HitServer = 3;
        EbMainUI?.RefreshBallRows();
        m_iExceptionTag_HitServer = 4;
        m_gameMainUI?.ShowShootControls(false);
        m_iExceptionTag_HitServer = 5;
        m_3DScene?.WhiteBall?.ShowAimLine(false);
        m_iExceptionTag_HitServer = 6;
        m_3DScene?.Stick?.Show(false);
        m_iExceptionTag_HitServer = 7;
        // Done for both players' turns, so highlights from an earlier own turn are gone before
        // StartOwnTurn marks the balls for this one.
        m_3DScene?.ClearBallHighlights();
        m_iExceptionTag_HitServer = 8;
        int iStartTime = TimerStartValue(res.cShowSendTime, table.m_iSendCardTime);
        m_iExceptionTag_HitServer = 9;
        bool bPastBreak = res.cWhiteBallState != EB_HitServerDef.WHITE_BALL_BREAK && res.cWhiteBallState != EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA;
        m_iExceptionTag_HitServer = 10;
        table.m_bFirstRealShoot = bPastBreak;
        // HasBallInHand is derived from this value, so it is set before the turn branches below
        // run.
        m_iWhiteBallState = res.cWhiteBallState;
        m_iExceptionTag_HitServer = 11;
        m_physics?.ShowWaitPlayerShoot(!bPastBreak, res.cIfAfterAgainLogin == 1);
        m_iExceptionTag_HitServer = 12;
        int iLocal = table.GetClientPosFormMyServerPos(res.cTableNumExtra);
        if (table.IsSelfNowShootPlayer())
        {
            StartOwnTurn(table, res, iLocal, iStartTime);
        }
        else
        {
            StartOtherTurn(table, res, iLocal, iStartTime);
        }
        m_eTurnPhase = TurnPhase.AIMING;
        m_iExceptionTag_HitServer = 15;
        m_ballSideLayer?.ResetSideInfo();
        m_iExceptionTag_HitServer = 16;
        Sender?.SendPlayerTimeBegin();
        m_iExceptionTag_HitServer = 17;
    }

    /// <summary>The game text line of a turn start's tip (0 for none) and whether the shooter has the cue ball in hand.</summary>
    public static (int iLine, bool bInHand) TurnTip(bool bSelf, int cWhiteBallState, int cHitState, int cComboNum)
    {
        // The combo is tested before the hit state: with a normal cue ball, combo 2 gives
        // TEXT_SHOOT even when cHitState is 1, while combo 1 with cHitState 1 gives
        // TEXT_YOUR_TURN_ALT.
        if (bSelf)
        {
            return cWhiteBallState switch
            {
                EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA => (TEXT_IN_HAND_BREAK_AREA, true),
                EB_HitServerDef.WHITE_BALL_BREAK => (0, true),
                EB_HitServerDef.WHITE_BALL_IN_HAND => (cHitState == 1 ? TEXT_IN_HAND_ALT : TEXT_IN_HAND, true),
                _ => (cComboNum >= 2 ? TEXT_SHOOT : cHitState == 1 ? TEXT_YOUR_TURN_ALT : TEXT_YOUR_TURN, false),
            };
        }
        // A normal turn of the other player has a tip only below combo 2; from 2 on the line is 0
        // and nothing is shown.
        return cWhiteBallState switch
        {
            EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA => (TEXT_OTHER_TURN, true),
            EB_HitServerDef.WHITE_BALL_BREAK => (0, true),
            EB_HitServerDef.WHITE_BALL_IN_HAND => (TEXT_OTHER_IN_HAND, true),
            _ => (cComboNum < 2 ? TEXT_OTHER_TURN : 0, false),
        };
    }

    /// <summary>
    /// Opens the local player's turn: alerts, tip and camera first, then the controls, timer and
    /// cue, and finally the highlights of the balls he may aim at. It relies on HandleHitServer
    /// having filled the table from the same record.
    /// </summary>
    private void StartOwnTurn(EB_TableItem table, EB_HitServerDef res, int iLocal, int iStartTime)
    {
        m_iExceptionTag_HitServer = 13;
        if (res.cWhiteBallState != EB_HitServerDef.WHITE_BALL_BREAK)
        {
            m_scene?.PlayEffectSound(SOUND_BEEP, 1f);
        }
        m_iExceptionTag_HitServer = 131;
        if (m_scene != null && m_scene.IsShakeOn)
        {
            m_scene.Vibrate();
        }
        m_iExceptionTag_HitServer = 132;
        (int iLine, bool bInHand) = TurnTip(true, res.cWhiteBallState, res.cHitState, res.cComboNum);
        m_iExceptionTag_HitServer = res.cWhiteBallState switch
        {
            EB_HitServerDef.WHITE_BALL_BREAK => 133,
            EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA => 134,
            EB_HitServerDef.WHITE_BALL_IN_HAND => 135,
            _ => 136,
        };
        if (res.cWhiteBallState == EB_HitServerDef.WHITE_BALL_BREAK)
        {
            m_gameAniLayer?.ShowAniGameStart(true);
        }
        m_iExceptionTag_HitServer = 137;
        if (iLine > 0)
        {
            m_iExceptionTag_HitServer = 138;
            ShowTip(AG_GameText.GetText(iLine), "");
        }
        m_iExceptionTag_HitServer = 139;
        m_cameraController?.ViewToLookOnly(true, false);
        m_iExceptionTag_HitServer = 1310;
        if (m_3DScene?.Stick is { } stick)
        {
            stick.NeedSendStickPos = true;
        }
        m_iExceptionTag_HitServer = 1311;
        m_gameMainUI?.ShowShootControls(true);
        m_iExceptionTag_HitServer = 1312;
        m_stickTouchLayer?.AttachStick(true);
        m_iExceptionTag_HitServer = 1313;
        // True in all three in-hand states, the break included, so the cue ball can be dragged;
        // false in a normal turn.
        m_ballMoveTouchLayer?.SetTargetWhiteBall(bInHand);
        m_iExceptionTag_HitServer = 1314;
        m_gameMainUI?.RunTimer(iLocal, iStartTime, table.m_iSendCardTime, true);
        m_iExceptionTag_HitServer = 1315;
        m_3DScene?.Stick?.ShowWaitPlayerShoot(false);
        m_iExceptionTag_HitServer = 1316;
        PreShowAimView();
        m_iExceptionTag_HitServer = 1319;
        // While the table is open no group is owned, so no ball is highlighted.
        if (table.IsDiffBall())
        {
            m_iExceptionTag_HitServer = 1320;
            bool bSmall = table.IsPlayerHitSmall(table.iMyServerTablePos);
            m_iExceptionTag_HitServer = bSmall ? 1321 : 1322;
            // Groups are seven consecutive ids: 1 to 7 or 9 to 15. Ball 8 lies between them and is
            // reached only through the branch for an emptied group.
            int iFirst = bSmall ? 1 : 9;
            m_iExceptionTag_HitServer = 1323;
            if (!(bSmall ? table.IsHaveSmallNumBalls() : table.IsHaveBigNumBalls()))
            {
                m_iExceptionTag_HitServer = 1324;
                m_3DScene?.SetBallCanShooted(EB_TableItem.WIN_BALL);
            }
            else
            {
                m_iExceptionTag_HitServer = 1325;
                for (int k = 0; k < 7; k++)
                {
                    // Three marks per ball: k = 0 uses 1326 to 1328 and k = 6 uses 1344 to 1346,
                    // which stays below the 1350 set after the loop.
                    m_iExceptionTag_HitServer = 1326 + 3 * k;
                    if (table.IsBallOnTable(iFirst + k))
                    {
                        m_iExceptionTag_HitServer = 1327 + 3 * k;
                        m_3DScene?.SetBallCanShooted(iFirst + k);
                    }
                    m_iExceptionTag_HitServer = 1328 + 3 * k;
                }
            }
            m_iExceptionTag_HitServer = 1350;
        }
        m_iExceptionTag_HitServer = 1351;
    }

    /// <summary>
    /// The watching side of a turn: the same steps with shooting controls, cue dragging and the
    /// sending of cue positions switched off. The in-hand flag from TurnTip is discarded because
    /// the local player may not move the cue ball here.
    /// </summary>
    private void StartOtherTurn(EB_TableItem table, EB_HitServerDef res, int iLocal, int iStartTime)
    {
        m_iExceptionTag_HitServer = 14;
        (int iLine, _) = TurnTip(false, res.cWhiteBallState, res.cHitState, res.cComboNum);
        m_iExceptionTag_HitServer = res.cWhiteBallState switch
        {
            EB_HitServerDef.WHITE_BALL_BREAK => 141,
            EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA => 142,
            EB_HitServerDef.WHITE_BALL_IN_HAND => 143,
            _ => 144,
        };
        if (res.cWhiteBallState == EB_HitServerDef.WHITE_BALL_BREAK)
        {
            m_gameAniLayer?.ShowAniGameStart(false);
        }
        m_iExceptionTag_HitServer = 145;
        // A time-out banner still on screen suppresses the tip; with no animation layer the check
        // counts as not showing, so the tip appears.
        if (iLine > 0 && !(m_gameAniLayer?.IsShowingAni(ANI_TIME_OUT) ?? false))
        {
            m_iExceptionTag_HitServer = 146;
            ShowTip(AG_GameText.GetText(iLine), "");
        }
        m_iExceptionTag_HitServer = 147;
        if (m_3DScene?.Stick is { } stick)
        {
            stick.NeedSendStickPos = false;
        }
        m_iExceptionTag_HitServer = 148;
        m_gameMainUI?.ShowShootControls(false);
        m_iExceptionTag_HitServer = 149;
        m_stickTouchLayer?.AttachStick(false);
        m_iExceptionTag_HitServer = 1410;
        m_ballMoveTouchLayer?.SetTargetWhiteBall(false);
        m_iExceptionTag_HitServer = 1411;
        m_gameMainUI?.RunTimer(iLocal, iStartTime, table.m_iSendCardTime, false);
        m_iExceptionTag_HitServer = 1412;
        m_3DScene?.Stick?.ShowWaitPlayerShoot(false);
        m_iExceptionTag_HitServer = 1413;
        m_cameraController?.TurnViewToLookOnly(false);
        m_iExceptionTag_HitServer = 1414;
        // HandleHitServer hid the aim line for both sides; it is turned on again here so the
        // watcher can follow the shooter's aim.
        m_3DScene?.WhiteBall?.ShowAimLine(true);
        m_iExceptionTag_HitServer = 1415;
    }
}
