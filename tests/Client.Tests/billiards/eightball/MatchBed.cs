/*
 * Lets tests drive the eight-ball mediator with server records and read back what it did. MatchBed
 * wires the mediator to one FakeMatchViews, and OpenTurn or the base bed's Server feeds it
 * records. The mediator's calls on its views then land as strings in the shared Calls list, in the
 * order made, while values it asks for come from settable fields. HoldingDispatcher and
 * RecordingMsgBox do the same for the connection and the message box, keeping what was sent, held
 * or shown for later checks.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.physics;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>
/// The eight-ball mediator on the billiards match bed with every part of the scene faked: one recorder stands in for
/// the panels, cameras, 3D table and physics and writes each call down.
/// </summary>
internal sealed class MatchBed : MatchBedBase<EB_LogicMediator>
{
    public const string Scene = "BLD_Scene_8Ball";

    /// <param name="graphics">A window's graphics, for a bed that draws (run on the window's thread).</param>
    public MatchBed(int iMySeat = 0, bool bOpponent = true, IGraphics graphics = null)
        : base(Scene, "eb_main", new[] { typeof(EB_PlayerNode), typeof(EB_TableItem), typeof(EB_GlobalParams) }, EB_SendMsg.GetInstance,
            EB_LogicMediator.TEXT_TIME_OUT_COUNT, EB_LogicMediator.GetInstance, iMySeat, bOpponent, graphics)
    {
        // The base constructor has already produced Mediator, so the fake goes in here, before a
        // test can send a record that makes the mediator call a view.
        Views.Attach(Mediator);
        Mediator.m_bSocketFirstSuccess = true;
    }

    public FakeMatchViews Views { get; } = new();

    public static EB_TableItem Table => EB_TableItem.Instance;

    /// <summary>
    /// Narrows the base bed's player to the eight-ball type; the cast holds because the constructor
    /// hands EB_PlayerNode to the base as the player type.
    /// </summary>
    public EB_PlayerNode Seat(int iSeat, int iUserID) => (EB_PlayerNode)SeatPlayer(iSeat, iUserID);

    /// <summary>A turn start for the seat with the given cue-ball state.</summary>
    public static EB_HitServerDef Turn(int iSeat, int cWhiteBallState = 0, int cHitState = 0, int cComboNum = 0, int cShowSendTime = 0, int owner = -1)
    {
        // The fields are signed bytes, so arguments must fit -128 to 127. The owner default of -1
        // matches neither seat 0 nor seat 1.
        return new EB_HitServerDef
        {
            cTableNumExtra = (sbyte)iSeat,
            cWhiteBallState = (sbyte)cWhiteBallState,
            cHitState = (sbyte)cHitState,
            cComboNum = (sbyte)cComboNum,
            cShowSendTime = (sbyte)cShowSendTime,
            cPlayerOfSmallNumBall = (sbyte)owner,
        };
    }

    /// <summary>
    /// Sends a Turn through Server as if the peer had opened it. Hit state, combo and send time
    /// stay 0; a test that needs them must build the record with Turn and call Server itself.
    /// </summary>
    public void OpenTurn(int iSeat, int cWhiteBallState = 0, int owner = -1)
    {
        Server(EB_FactoryMessage.EB_HIT_SERVER_MSG, Turn(iSeat, cWhiteBallState, owner: owner));
    }

}

/// <summary>The main connection: keeps what is sent, whether delivery is held, and each hold and release.</summary>
internal sealed class HoldingDispatcher : RecordingDispatcher
{
    /// <summary>
    /// One entry per call in order, so a hold followed by its release reads "hold", "release"; a
    /// missing or doubled release shows up here even when Locked looks right.
    /// </summary>
    public readonly List<string> Holds = new();
    public int Cleaned;

    /// <summary>
    /// A plain flag, not a depth: two holds and one release leave it false.
    /// </summary>
    public bool Locked { get; private set; }

    /// <summary>
    /// Matches on the record's own class, so a record sent as another type with the same layout is
    /// left out; use the overload with a message number for those.
    /// </summary>
    public IEnumerable<T> SentOf<T>() => Sent.Select(s => s.Record).OfType<T>();

    /// <summary>The records sent with the number, read as T: the records both billiards games share go out under neither game's name.</summary>
    public IEnumerable<T> SentOf<T>(int msgType) =>
        Sent.Where(s => s.Type == msgType).Select(s => s.Record is T t ? t : XConvert.ToObject<T>(XConvert.ToByte(s.Record)));

    /// <summary>
    /// Neither this nor UnlockMsg calls the base, so a hold is just noted down and stops nothing
    /// from being delivered by this class.
    /// </summary>
    public override void LockMsg()
    {
        Locked = true;
        Holds.Add("hold");
    }

    public override void UnlockMsg()
    {
        Locked = false;
        Holds.Add("release");
    }

    /// <summary>
    /// Counts the request and leaves the recorded sends and holds in place, so tests can still read
    /// them afterwards.
    /// </summary>
    public override void CleanAllMsg() => Cleaned++;
}

/// <summary>The message box: each box shown, with its handlers, and how often one was closed.</summary>
public sealed class RecordingMsgBox : IMsgBox
{
    /// <summary>
    /// Keeps the handlers so that a test can press a button by invoking Confirm or Cancel; either
    /// is null when the caller gave none. The close-button flag is not kept.
    /// </summary>
    public sealed record Shown(string Text, MsgBoxType Type, SEL_MenuHandler Confirm, SEL_MenuHandler Cancel, int CDTime);

    public readonly List<Shown> Boxes = new();
    public readonly List<string> ButtonNames = new();
    public int Closed;

    /// <summary>
    /// Null until a first box is shown. Closing a box does not remove it, so this may be a box
    /// already closed.
    /// </summary>
    public Shown Last => Boxes.LastOrDefault();

    /// <summary>
    /// The shorter overloads fill in null handlers, no close button and a countdown of 0, then end
    /// in the six-argument Show, so one call adds exactly one box.
    /// </summary>
    public void Show(string msg, MsgBoxType iMsgBoxType) => Show(msg, iMsgBoxType, null, null, false, 0);

    public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel) => Show(msg, iMsgBoxType, confirm_Sel, null, false, 0);

    public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel) => Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel, false, 0);

    public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn) =>
        Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel, bWithCloseBtn, 0);

    public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn, int iCDTime) =>
        Boxes.Add(new Shown(msg, iMsgBoxType, confirm_Sel, cancel_Sel, iCDTime));

    /// <summary>
    /// Keeps the confirm name alone; the cancel and close names are dropped.
    /// </summary>
    public void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName) => ButtonNames.Add(confirmName);

    public void CloseDialog() => Closed++;
}

/// <summary>
/// Every part of the scene the mediator drives, as one recorder: each call is written down as "Part.Call(args)".
/// The answers the flow branches on are settable.
/// </summary>
public class FakeMatchViews : IEB_GameMainUI, IBLD_MatchLayer, IEB_GameAniLayer, IBLD_GameResultManage, IBLD_BallSideLayer, IBLD_StickTouchLayer,
    IBLD_BallMoveTouchLayer, IBLD_ChatLayer, IBLD_ChatAniLayer, IBLD_FaceAniLayer, IBLD_PlayerDetailInfoLayer, IBLD_RuleLayer, IBLD_SetLayer,
    IBLD_CameraController, IBLD_CueStick, IBLD_CueBallView, IBLD_3DScene, IBLD_GameScene, IBLD_PhysicsTable
{
    /// <summary>
    /// One list for all the parts, so a test can check order across them, for example that the
    /// stick was hidden before the physics started a shot.
    /// </summary>
    public readonly List<string> Calls = new();

    // answers
    public bool MatchShowing;
    /// <summary>
    /// Set by the fake's own Show and Hide as well as by tests, so the mediator sees a panel it has
    /// opened as showing.
    /// </summary>
    public bool ResultShowing;
    public bool StickAnimates;
    public bool SideAnimates;
    public bool ShakeOn;
    public bool PlaceLegal = true;
    public bool ShotResultChecks = true;
    /// <summary>
    /// TouchPower and StickPower answer two different PowerPercent properties, the touch layer's
    /// and the cue stick's, so a test can make them disagree.
    /// </summary>
    public float TouchPower;
    public float StickPower = 0.5f;
    public float Side;
    public float SideAngleValue;
    public int TimerLeft = 17;
    /// <summary>
    /// Returned as WhiteBallPosition. Moving, dragging or placing the ball through the physics
    /// calls is written down but does not change it; a test must set it to move the ball.
    /// </summary>
    public Vector3 WhiteBall = new(-0.5f, 0.0575f, 0f);
    public Vector3 StickPos = new(-0.8f, 0.0575f, 0f);
    public readonly HashSet<string> AniShowing = new();
    /// <summary>
    /// Ball numbers that RestoreBall reports as off the table whatever position they are given.
    /// </summary>
    public readonly HashSet<int> OffTable = new();
    public Impulse LastImpulse;
    public int BuiltLength = 300;
    /// <summary>
    /// When set, BuildShotResult returns this array itself; when null it returns BuiltLength zero
    /// bytes.
    /// </summary>
    public byte[] BuildBytes;

    /// <summary>
    /// Puts this one object in the mediator's view fields. The cue stick and the cue ball view have
    /// no assignment here because the mediator can reach them through the 3D scene's Stick and
    /// WhiteBall, which also return this object.
    /// </summary>
    public void Attach(BLD_MatchMediator m)
    {
        m.m_gameMainUI = this;
        m.m_matchLayer = this;
        m.m_gameAniLayer = this;
        m.m_gameResultManage = this;
        m.m_ballSideLayer = this;
        m.m_stickTouchLayer = this;
        m.m_ballMoveTouchLayer = this;
        m.m_chatLayer = this;
        m.m_chatAniLayer = this;
        m.m_faceAniLayer = this;
        m.m_playerDetailInfoLayer = this;
        m.m_ruleLayer = this;
        m.m_setLayer = this;
        m.m_cameraController = this;
        m.m_3DScene = this;
        m.m_scene = this;
        m.m_physics = this;
    }

    /// <summary>
    /// Compares the whole string, arguments included, so "Stick.Show(True)" matches and
    /// "Stick.Show" does not. Booleans are written in .NET's form, True and False.
    /// </summary>
    public bool Called(string call) => Calls.Contains(call);

    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// For calls whose arguments don't matter or are awkward to spell out: "Stick.Aim(" finds every
    /// aim. The query is lazy, so it sees calls added before it is enumerated.
    /// </summary>
    public IEnumerable<string> Starting(string prefix) => Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal));

    protected void Add(string call) => Calls.Add(call);

    // HUD
    void IBLD_GameMainUI.Show() => Add("HUD.Show");
    /// <summary>
    /// Show, Hide, IsShowing and ClearAll occur in several of the interfaces, so they are
    /// implemented explicitly; each part then writes its own prefix and keeps its own state.
    /// </summary>
    void IBLD_GameMainUI.Hide() => Add("HUD.Hide");
    public void RefreshBallRows() => Add("HUD.RefreshBallRows");
    public void ShowShootControls(bool bShow) => Add("HUD.ShootControls(" + bShow + ")");
    public void ShowNetDelay(int iDelayMs) => Add("HUD.NetDelay(" + iDelayMs + ")");
    public void RunTimer(int iLocalTablePos, int iStartSeconds, int iFullSeconds, bool bHideAtZero) => Add($"HUD.RunTimer({iLocalTablePos},{iStartSeconds},{iFullSeconds},{bHideAtZero})");
    public void StopTimer() => Add("HUD.StopTimer");
    public void SetNeedAutoSendTimeOut(bool bNeed) => Add("HUD.AutoTimeOut(" + bNeed + ")");
    /// <summary>
    /// Reading an answer adds nothing to Calls, so tests can't tell from the list whether the
    /// mediator asked.
    /// </summary>
    public int TimerLeftSeconds => TimerLeft;
    public void MarkBallPotted(int iBallID) => Add("HUD.Potted(" + iBallID + ")");
    public void HideMenu() => Add("HUD.HideMenu");
    /// <summary>
    /// Gives each seat a distinct X that ShowFace then writes down: a face thrown from seat 0's
    /// head to seat 1's is recorded with 0 and 100.
    /// </summary>
    public Vector3 GetPlayerHeadPos(int iLocalTablePos) => new(iLocalTablePos * 100, 0, 0);
    public void ShowGuideStep(int iStep) => Add("HUD.GuideStep(" + iStep + ")");

    // match panel
    bool IBLD_MatchLayer.IsShowing => MatchShowing;
    void IBLD_MatchLayer.Show() { MatchShowing = true; Add("Match.Show"); }
    void IBLD_MatchLayer.Hide() { MatchShowing = false; Add("Match.Hide"); }
    public void AddPlayer(AG_PlayerNode pNode) => Add("Match.Add(" + pNode.m_iLocalTablePos + "," + pNode.iUserID + ")");
    public void RemovePlayer(int iLocalTablePos) => Add("Match.Remove(" + iLocalTablePos + ")");
    public void SetReady(int iLocalTablePos) => Add("Match.Ready(" + iLocalTablePos + ")");
    public void GameStart() => Add("Match.GameStart");

    // banners
    public void ShowAniTip(string strText, float fSeconds, string strName) { Add("Ani.Tip(" + strText + "," + fSeconds + "," + strName + ")"); }
    /// <summary>
    /// Answers from AniShowing, which ShowAniTip does not fill; a test adds the name itself to make
    /// a banner count as still showing.
    /// </summary>
    public bool IsShowingAni(string strName) => AniShowing.Contains(strName);
    public void ShowAniGameStart(bool bSelfFirst) => Add("Ani.GameStart(" + bSelfFirst + ")");
    public void ShowAniCombo(int iCombo) => Add("Ani.Combo(" + iCombo + ")");
    public void ShowAniCleanTable() => Add("Ani.CleanTable");
    public void ShowLevelUpAni(long liMoney) => Add("Ani.LevelUp(" + liMoney + ")");
    public void ShowGetRelief(long liMoney) => Add("Ani.Relief(" + liMoney + ")");
    void IBLD_GameAniLayer.ClearAll() => Add("Ani.ClearAll");

    // result panels
    bool IBLD_GameResultManage.IsShowing => ResultShowing;
    void IBLD_GameResultManage.Show() { ResultShowing = true; Add("Result.Show"); }
    /// <summary>
    /// The hide with an animation flag clears ResultShowing at once, animated or not.
    /// </summary>
    public void Hide(bool bAni) { ResultShowing = false; Add("Result.Hide(" + bAni + ")"); }
    public void SetPlayerRegame(int iLocalTablePos, int iUserID) => Add("Result.Regame(" + iLocalTablePos + "," + iUserID + ")");
    public void ShowLevelUp(PlayerUpdateLvdDef msg) => Add("Result.LevelUp(" + msg.iAwardMoney + ")");

    // spin picker
    void IBLD_BallSideLayer.Show() => Add("Side.Show");
    void IBLD_BallSideLayer.Hide() => Add("Side.Hide");
    public void ResetSideInfo() => Add("Side.Reset");
    public float SideRadiusPercent => Side;
    public float SideAngle => SideAngleValue;
    public void SetSideInfo(float fRadiusPercent, float fAngle) => Add("Side.Set(" + fRadiusPercent + "," + fAngle + ")");
    /// <summary>
    /// Records the call and returns SideAnimates, so a test picks whether the mediator is told that
    /// an animation runs.
    /// </summary>
    public bool ShowSyncByNet() { Add("Side.ShowSyncByNet"); return SideAnimates; }

    // touch layers
    public void AttachStick(bool bAttach) => Add("Touch.Attach(" + bAttach + ")");
    float IBLD_StickTouchLayer.PowerPercent => TouchPower;
    public void SetTargetWhiteBall(bool bTarget) => Add("InHand.Target(" + bTarget + ")");
    public void CheckPosWhenTimeOut() => Add("InHand.CheckPosWhenTimeOut");

    // chat, faces, details, rules, settings
    void IBLD_ChatLayer.Show() => Add("Chat.Show");
    void IBLD_ChatLayer.Hide() => Add("Chat.Hide");
    public void ShowEmoji(int iLocalTablePos, int iIndex) => Add("Bubble.Emoji(" + iLocalTablePos + "," + iIndex + ")");
    public void ShowQuickWord(int iLocalTablePos, int iIndex) => Add("Bubble.Word(" + iLocalTablePos + "," + iIndex + ")");
    void IBLD_ChatAniLayer.ClearAll() => Add("Bubble.ClearAll");
    public void ShowFace(int iFaceType, Vector3 posFrom, Vector3 posTo) => Add("Face.Show(" + iFaceType + "," + posFrom.X + "," + posTo.X + ")");
    void IBLD_FaceAniLayer.ClearAll() => Add("Face.ClearAll");
    void IBLD_PlayerDetailInfoLayer.Show(int iLocalTablePos) => Add("Detail.Show(" + iLocalTablePos + ")");
    void IBLD_PlayerDetailInfoLayer.Hide() => Add("Detail.Hide");
    void IBLD_RuleLayer.Show(int iGameID) => Add("Rule.Show(" + iGameID + ")");
    void IBLD_RuleLayer.Hide() => Add("Rule.Hide");
    void IBLD_SetLayer.Show() => Add("Set.Show");

    // cameras
    public void ViewToLookOnly(bool bAni, bool bShoot) => Add("Cam.ViewToLookOnly(" + bAni + "," + bShoot + ")");
    public void TurnViewToLookOnly(bool bShoot) => Add("Cam.TurnViewToLookOnly(" + bShoot + ")");
    public void PreShowWaitPlayerShoot(Vector3 posWhiteBall, Vector3 posStick) => Add("Cam.PreShow");
    /// <summary>
    /// A fixed linear map in place of a camera: screen (640, 360) gives (5.64, 1, -0.36). The
    /// offset of 5 keeps the result apart from the raw screen values, so a skipped conversion shows
    /// in the recorded positions.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 posScreen) => new(posScreen.X * 0.001f + 5f, 1f, -posScreen.Y * 0.001f);

    // cue stick
    bool IBLD_CueStick.NeedSendStickPos { set => Add("Stick.NeedSend(" + value + ")"); }
    void IBLD_CueStick.Show(bool bShow) => Add("Stick.Show(" + bShow + ")");
    void IBLD_CueStick.ShowWaitPlayerShoot(bool bAni) => Add("Stick.Wait");
    /// <summary>
    /// Both the stick and the cue ball view have a SetAimDir; this one writes X and Z but not Y,
    /// and its return value comes from StickAnimates.
    /// </summary>
    bool IBLD_CueStick.SetAimDir(Vector3 v3Dir, bool bSyncByNet, bool bShowBallSide) { Add($"Stick.Aim({v3Dir.X},{v3Dir.Z},{bSyncByNet},{bShowBallSide})"); return StickAnimates; }
    /// <summary>
    /// Stores the value too, so a later read of the stick's PowerPercent returns what was last set
    /// and not the starting 0.5.
    /// </summary>
    public void SetPowerPercent(float fPowerPercent) { StickPower = fPowerPercent; Add("Stick.Power(" + fPowerPercent + ")"); }
    float IBLD_CueStick.PowerPercent => StickPower;
    public void ForceSendMoveInfo() => Add("Stick.ForceSend");
    public Vector3 Position => StickPos;

    // cue ball view
    public void ShowAimLine(bool bShow) => Add("Aim.Line(" + bShow + ")");
    void IBLD_CueBallView.SetAimDir(Vector3 v3Dir) => Add("Aim.Dir");
    /// <summary>
    /// The move state is not written down, and neither is Y.
    /// </summary>
    public void SetPosByNet(Vector3 pos, float fSeconds, int iMoveState) => Add($"Aim.SetPosByNet({pos.X},{pos.Z},{fSeconds})");

    // 3D table
    public IBLD_CueStick Stick => this;
    IBLD_CueBallView IBLD_3DScene.WhiteBall => this;
    public void OneGameStart() => Add("3D.Start");
    void IBLD_3DScene.OneGameEnd() => Add("3D.End");
    public void ShowGamingModel(bool bShow) => Add("3D.Model(" + bShow + ")");
    public void ClearBallHighlights() => Add("3D.ClearHighlights");
    public void SetBallCanShooted(int iBallID) => Add("3D.Highlight(" + iBallID + ")");
    void IBLD_3DScene.SetBallIntoPocket(int iBallID, bool bAni, int iPottedCount) => Add($"3D.Rack({iBallID},{bAni},{iPottedCount})");
    public void BeginShoot() => Add("3D.BeginShoot");

    // scene and device
    public void BackToLobby() => Add("Scene.BackToLobby");
    public void ChangeServer() => Add("Scene.ChangeServer");
    public void CloseLobbyLoadingLayer() => Add("Scene.CloseLoading");
    public void PlayEffectSound(string strName, float fVolume) => Add("Sound(" + strName + "," + fVolume + ")");
    public bool IsShakeOn => ShakeOn;
    public void Vibrate() => Add("Vibrate");

    // physics
    public float BallRadius => 0.028f;
    public float BallMass => 0.17f;
    public float BallMaxVelocity => 8f;
    public float TableHorizontalPosY => 0.0295f;
    public Vector3 WhiteBallPosition => WhiteBall;
    /// <summary>
    /// Ball order {0, 5, 3} is written as "Phys.Restart(0 5 3)", and a null array as "null", so the
    /// two cases stay distinct.
    /// </summary>
    public void OneGameRestart(int[] iBallPosIndex) => Add("Phys.Restart(" + (iBallPosIndex == null ? "null" : string.Join(" ", iBallPosIndex)) + ")");
    void IBLD_PhysicsTable.OneGameEnd() => Add("Phys.End");
    public void ShowWaitPlayerShoot(bool bFirstShoot, bool bIsAfterAgainLogin) => Add("Phys.Wait(" + bFirstShoot + "," + bIsAfterAgainLogin + ")");
    /// <summary>
    /// The impulse is kept as an object because the string leaves it out; a later shot overwrites
    /// it.
    /// </summary>
    public void StartShot(Impulse impulse) { LastImpulse = impulse; Add("Phys.StartShot"); }
    public void ShootOnWhiteBall(float fPowerPercent) => Add("Phys.ShootOnWhiteBall(" + fPowerPercent + ")");
    /// <summary>
    /// Accepts any position, so legality can't be tested through a drag; PlaceLegal acts on
    /// TryToPutWhiteBallTo alone. The position is rounded to three decimals in the string.
    /// </summary>
    public bool TryToDragWhiteBallTo(Vector3 posNew, bool bFirstShoot) { Add($"Phys.Drag({posNew.X:0.###},{posNew.Z:0.###},{bFirstShoot})"); return true; }
    public bool TryToPutWhiteBallTo(Vector3 posNew, Vector3 posOld) { Add("Phys.Put"); return PlaceLegal; }
    public void ForceMoveWhiteBall(Vector3 pos, bool bSimulate) => Add($"Phys.ForceMove({pos.X},{pos.Z})");
    /// <summary>
    /// No shot is simulated. The uncompressed length is always reported as 1000, whatever the size
    /// of the returned array, so tests can tell the two lengths apart while BuiltLength stays at
    /// 300.
    /// </summary>
    public byte[] BuildShotResult(int iFirstHitIndex, out int iUncompressedLen)
    {
        Add("Phys.Build(" + iFirstHitIndex + ")");
        iUncompressedLen = 1000;
        return BuildBytes ?? new byte[BuiltLength];
    }
    public long OneSimulateSendMsgLength { set => Add("Phys.SendLen(" + value + ")"); }
    /// <summary>
    /// Does not read the bytes; ShotResultChecks decides whether the result is accepted.
    /// </summary>
    public bool ApplyShotResult(byte[] msg, int iLen) { Add("Phys.Apply(" + iLen + ")"); return ShotResultChecks; }
    public bool RestoreBall(int iBallID, Vector3 pos, Vector3 euler, bool bKeepPosition)
    {
        // With bKeepPosition the string says "kept" instead of X, so a test can see that the given
        // position was not meant to be used.
        Add($"Phys.Restore({iBallID},{(bKeepPosition ? "kept" : pos.X.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture))})");
        // True means the ball is off the table. A kept cue ball goes by OffTable alone, since its
        // given position doesn't count; any other ball is off when its Y is below 0 or its number
        // is in OffTable. Ball 3 at Y -1 gives true, while a kept ball 0 at Y -1 gives false
        // unless 0 is in the set.
        return (bKeepPosition && iBallID == 0 ? OffTable.Contains(0) : pos.Y < 0f) || OffTable.Contains(iBallID);
    }
    public void PlaceWhiteBall(Vector3 pos) => Add($"Phys.PlaceWhite({pos.X},{pos.Y},{pos.Z})");
    public void ShowByGuideStep(int iStep) => Add("Phys.GuideStep(" + iStep + ")");
}
