using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.eightball;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>
/// A billiards match mediator on a stepped engine: the game's records in the registry with the player and the
/// opponent seated, the game's sender on a main connection that keeps what is sent and whether delivery is held,
/// message boxes and inside messages kept, and the game text's lines numbered.
/// </summary>
internal abstract class MatchBedBase<TMediator> : IDisposable
    where TMediator : BLD_MatchMediator
{
    public const int MyID = 7001;
    public const int OtherID = 7002;
    public const int TurnTime = 30;

    /// <param name="registry">The game's player, table and global-parameter types.</param>
    /// <param name="iTimeOutLine">The game text line of the time-out count, given placeholders.</param>
    protected MatchBedBase(string strScene, string strMainKey, Type[] registry, Func<BLD_SendMsg> sender, int iTimeOutLine, Func<TMediator> mediator,
        int iMySeat, bool bOpponent, IGraphics graphics)
    {
        Engine = graphics == null ? StepEngine.Create() : StepEngine.Create(graphics, new HeadlessInput());
        Engine.Loop.Scenes.Register(strScene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(strScene);
        GDUtil.init(registry[0], registry[1], registry[2]);
        GDUtil.myPlay.iUserID = MyID;
        BLD_TableItem table = GDUtil.TableItem<BLD_TableItem>();
        table.iMyServerTablePos = iMySeat;
        table.m_iSendCardTime = TurnTime;
        table.m_iMinStartNum = 2;
        SeatPlayer(iMySeat, MyID);
        if (bOpponent)
        {
            SeatPlayer(1 - iMySeat, OtherID);
        }
        sender().SetDefaultSendMsgKey(strMainKey);
        MainKey = strMainKey;
        DispatcherUtil.RegisterDispatcher(strMainKey, Net);
        CMsgBox.ShareMsgBox().ImpMsgBox(Box);
        Inside = new InsideMsgRecorder(strMainKey + "_inside");
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(Inside);
        var lines = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            lines.Add("line " + i);
        }
        lines[iTimeOutLine] = "time-out {0} of {1}";
        AG_GameText.g_listGameText = lines;
        Mediator = mediator();
    }

    public StepEngine Engine { get; }

    public string MainKey { get; }

    public TMediator Mediator { get; }

    public HoldingDispatcher Net { get; } = new();

    public eightball.RecordingMsgBox Box { get; } = new();

    internal InsideMsgRecorder Inside { get; }

    public static int MySeat => GDUtil.TableItem<BLD_TableItem>().iMyServerTablePos;

    public static int OtherSeat => 1 - MySeat;

    public IEnumerable<string> InsideSent => Inside.Received.Select(r => r.Msg);

    /// <summary>A player at the seat, ready, with money.</summary>
    public BLD_GamePlayerNode SeatPlayer(int iSeat, int iUserID)
    {
        var node = (BLD_GamePlayerNode)GDUtil.TableItem<BLD_TableItem>().AddPlayerNode(iSeat);
        node.iUserID = iUserID;
        node.m_iIfReady = 1;
        node.iMoney = 100_000;
        return node;
    }

    /// <summary>A server message as the dispatch hands it over: a record is encoded, bytes go as they are.</summary>
    public void Server(int iType, object record)
    {
        byte[] msg = record as byte[] ?? XConvert.ToByte(record);
        Mediator.HandleNetMsg(iType, msg, msg.Length, MainKey);
    }

    public void Msg(string name, object content = null) => Mediator.HandleInsideMsg(name, content);

    public void Dispose() => Engine.Dispose();
}
