/*
 * Sets up the snooker controller for tests that feed it server turns and check what it does to the
 * views and the balls. The base class gets the scene, the data types and the controller; the
 * constructor then attaches the recording views, builds the physics table and hands it to the
 * controller. A test opens a turn with OpenTurn, moves balls with Pot, and reads the calls
 * recorded in Views or asks OnCloth.
 */
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.eightball;
using Norva.Client.Tests.billiards.physics;
using Norva.Engine;
using Norva.Testing;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.billiards.snooker;

/// <summary>
/// The snooker controller on the billiards match bed with the panels, cameras and 3D table faked by the billiards
/// recorder and the real snooker physics table behind it.
/// </summary>
internal sealed class SnookerMatchBed : MatchBedBase<SNK_LogicMediator>
{
    public const string Scene = "BLD_Scene_Snooker";

    public SnookerMatchBed(int iMySeat = 0)
        : base(Scene, "snk_main", new[] { typeof(SNK_PlayerNode), typeof(SNK_TableItem), typeof(SNK_GlobalParams) }, SNK_SendMsg.GetInstance,
            SNK_LogicMediator.TEXT_TIME_OUT_COUNT, SNK_LogicMediator.GetInstance, iMySeat, true, null)
    {
        Views.Attach(Mediator);
        // The controller is set as the table's game inside the build callback, and the same table
        // is wrapped for the controller below, so both sides refer to each other.
        Pm = EightBallTable.Build<Snooker>(pm => pm.m_game = Mediator);
        foreach (BallListener ball in Pm.m_allBallsListener)
        {
            // Each shown object carries its ball's id in its name, which is how SetTargetBall's
            // record tells the balls apart, as in InHand.TargetBall(Shown_0).
            ball.SetTargetBall(new SceneObject("Shown_" + ball.ID));
        }
        Pm.OneGameRestart(null);
        Mediator.m_physics = new SNK_PhysicsTable(Pm);
        Mediator.m_bSocketFirstSuccess = true;
    }

    public Snooker Pm { get; }

    public FakeSnookerViews Views { get; } = new();

    public static SNK_TableItem Table => SNK_TableItem.Instance;

    /// <summary>
    /// The seat travels in cTableNumExtra. The defaults describe a plain turn with a red on. The
    /// unchecked cast lets a cue ball state above 127 wrap instead of throwing: 255 becomes -1.
    /// </summary>
    public static SNK_HitServerDef Turn(int iSeat, int cWhiteBallState = 0, int cNextBallIndex = 0, int cHitState = 0, int cComboNum = 0, int cShowSendTime = 0) => new()
    {
        cTableNumExtra = (sbyte)iSeat,
        cWhiteBallState = unchecked((sbyte)cWhiteBallState),
        cPlayerNextBallIndex = (sbyte)cNextBallIndex,
        cHitState = (sbyte)cHitState,
        cComboNum = (sbyte)cComboNum,
        cShowSendTime = (sbyte)cShowSendTime,
    };

    public void OpenTurn(int iSeat, int cWhiteBallState = 0, int cNextBallIndex = 0) =>
        Server(SNK_FactoryMessage.SNK_HIT_SERVER_MSG, Turn(iSeat, cWhiteBallState, cNextBallIndex));

    /// <summary>
    /// The cast holds as long as the controller keeps the SNK_PhysicsTable set in the constructor.
    /// </summary>
    public ISNK_PhysicsTable Physics => (ISNK_PhysicsTable)Mediator.m_physics;

    /// <summary>A ball taken off the table as a potted one lies.</summary>
    public void Pot(int iBallID) => Physics.TakeOffTable(iBallID);

    public bool OnCloth(int iBallID) => Physics.IsOnCloth(iBallID);

}

/// <summary>The billiards recorder with snooker's own calls.</summary>
public sealed class FakeSnookerViews : FakeMatchViews, ISNK_GameMainUI, ISNK_GameAniLayer, ISNK_3DScene, ISNK_BallMoveTouchLayer
{
    /// <summary>
    /// Each call leaves one line of text, with the view before the dot and the arguments in
    /// brackets, so a test can compare calls and their order as strings.
    /// </summary>
    public void RefreshScores() => Add("HUD.Scores");
    public void RefreshPlayerBallInfo(int iLocalTablePos) => Add("HUD.BallInfo(" + iLocalTablePos + ")");
    public void ShowPlayerHighestScore() => Add("HUD.Highest");
    public void RefreshSurrenderButtonActive() => Add("HUD.Surrender");
    public void ShowAniScore(int iScore) => Add("Ani.Score(" + iScore + ")");
    public void ShowBallInPocket(int iBallID) => Add("3D.InPocket(" + iBallID + ")");
    public void ShowBallOnTable(int iBallID) => Add("3D.OnTable(" + iBallID + ")");
    public void ShowWhiteBallReset() => Add("3D.WhiteReset");
    public void SetAllBallsActive() => Add("3D.AllActive");
    /// <summary>
    /// A null ball is recorded with empty brackets rather than failing.
    /// </summary>
    public void SetTargetBall(SceneObject ball) => Add("InHand.TargetBall(" + ball?.Name + ")");
}
