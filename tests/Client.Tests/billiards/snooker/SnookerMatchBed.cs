using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.eightball;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Testing;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.Tests.billiards.snooker;

/// <summary>
/// The snooker controller on a stepped engine with the panels, cameras and 3D table faked by the billiards
/// recorder and the real snooker physics table behind it; the main connection keeps what is sent and each hold.
/// </summary>
internal sealed class SnookerMatchBed : IDisposable
{
    public const string Scene = "BLD_Scene_Snooker";
    public const string MainKey = "snk_main";
    public const int MyID = 7001;
    public const int OtherID = 7002;
    public const int TurnTime = 30;

    public SnookerMatchBed(int iMySeat = 0)
    {
        Engine = StepEngine.Create();
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        GDUtil.init(typeof(SNK_PlayerNode), typeof(SNK_TableItem), typeof(SNK_GlobalParams));
        GDUtil.myPlay.iUserID = MyID;
        Table.iMyServerTablePos = iMySeat;
        Table.m_iSendCardTime = TurnTime;
        Table.m_iMinStartNum = 2;
        Seat(iMySeat, MyID);
        Seat(1 - iMySeat, OtherID);
        SNK_SendMsg.GetInstance().SetDefaultSendMsgKey(MainKey);
        DispatcherUtil.RegisterDispatcher(MainKey, Net);
        CMsgBox.ShareMsgBox().ImpMsgBox(Box);
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(Inside);
        var lines = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            lines.Add("line " + i);
        }
        lines[SNK_LogicMediator.TEXT_TIME_OUT_COUNT] = "time-out {0} of {1}";
        AG_GameText.g_listGameText = lines;
        Mediator = SNK_LogicMediator.GetInstance();
        Views.Attach(Mediator);
        Pm = EightBallTable.Build<Snooker>(pm => pm.m_game = Mediator);
        foreach (BallListener ball in Pm.m_allBallsListener)
        {
            ball.SetTargetBall(new SceneObject("Shown_" + ball.ID));
        }
        Pm.OneGameRestart(null);
        Mediator.m_physics = new SNK_PhysicsTable(Pm);
        Mediator.m_bSocketFirstSuccess = true;
    }

    public StepEngine Engine { get; }

    public SNK_LogicMediator Mediator { get; }

    public Snooker Pm { get; }

    public FakeSnookerViews Views { get; } = new();

    public HoldingDispatcher Net { get; } = new();

    public eightball.RecordingMsgBox Box { get; } = new();

    internal InsideMsgRecorder Inside { get; } = new("snk_inside");

    public static SNK_TableItem Table => SNK_TableItem.Instance;

    public static int MySeat => Table.iMyServerTablePos;

    public static int OtherSeat => 1 - MySeat;

    public SNK_PlayerNode Seat(int iSeat, int iUserID)
    {
        var node = (SNK_PlayerNode)Table.AddPlayerNode(iSeat);
        node.iUserID = iUserID;
        node.m_iIfReady = 1;
        node.iMoney = 100_000;
        return node;
    }

    public void Server(int iType, object record)
    {
        byte[] msg = record as byte[] ?? XConvert.ToByte(record);
        Mediator.HandleNetMsg(iType, msg, msg.Length, MainKey);
    }

    public void Msg(string name, object content = null) => Mediator.HandleInsideMsg(name, content);

    public IEnumerable<string> InsideSent => Inside.Received.Select(r => r.Msg);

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

    public ISNK_PhysicsTable Physics => (ISNK_PhysicsTable)Mediator.m_physics;

    /// <summary>A ball taken off the table as a potted one lies.</summary>
    public void Pot(int iBallID) => Physics.TakeOffTable(iBallID);

    public bool OnCloth(int iBallID) => Physics.IsOnCloth(iBallID);

    public void Dispose() => Engine.Dispose();
}

/// <summary>The billiards recorder with snooker's own calls.</summary>
public sealed class FakeSnookerViews : FakeMatchViews, ISNK_GameMainUI, ISNK_GameAniLayer, ISNK_3DScene, ISNK_BallMoveTouchLayer
{
    public void RefreshScores() => Add("HUD.Scores");
    public void RefreshPlayerBallInfo(int iLocalTablePos) => Add("HUD.BallInfo(" + iLocalTablePos + ")");
    public void ShowPlayerHighestScore() => Add("HUD.Highest");
    public void RefreshSurrenderButtonActive() => Add("HUD.Surrender");
    public void ShowAniScore(int iScore) => Add("Ani.Score(" + iScore + ")");
    public void ShowBallInPocket(int iBallID) => Add("3D.InPocket(" + iBallID + ")");
    public void ShowBallOnTable(int iBallID) => Add("3D.OnTable(" + iBallID + ")");
    public void ShowWhiteBallReset() => Add("3D.WhiteReset");
    public void SetAllBallsActive() => Add("3D.AllActive");
    public void SetTargetBall(SceneObject ball) => Add("InHand.TargetBall(" + ball?.Name + ")");
}
