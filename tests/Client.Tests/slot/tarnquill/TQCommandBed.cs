/*
 * Sets up the static player, table and global data, a loaded scene and a temporary folder, then
 * creates the command on top of them. Tests push records in with Net and inside messages in with
 * Inside, and read the outcome from Me, Main and Heard. The data is static, so only one bed can be
 * in use at a time and each must be disposed.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Client.Tests.framework;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

/// <summary>
/// A Tarnquill scene's data on a stepped engine with the command alone: records straight into it, its requests
/// recorded on the main key, its inside messages heard.
/// </summary>
internal sealed class TQCommandBed : IDisposable
{
    public const string Scene = "Tarnquill";
    public const string MainKey = "127.0.0.1:9100";

    public readonly StepEngine Engine = StepEngine.Create();
    public readonly TempBaseFolder Folder = new();
    public readonly TQ_GameLogicCommand Command;
    public readonly RecordingDispatcher Main = new();
    public readonly InsideMsgRecorder Heard = new(MainKey);

    public TQCommandBed()
    {
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        // Both paths lead into the temporary folder, so cache files written by a test stay there.
        Tools.SetSDResPath(Folder.Root + "/sd/res/");
        Tools.SetCacheResPath(Directory.CreateDirectory(Folder.Root + "/cache").FullName + "/");
        // Creates the objects behind Me, Table and Global, so it must run before any of them is
        // used.
        GDUtil.init(typeof(TQ_PlayerNode), typeof(TQ_TableItem), typeof(TQ_GlobalParams));
        Global.m_strMainKey = MainKey;
        DispatcherUtil.RegisterDispatcher(MainKey, Main);
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(Heard);
        Command = Engine.NewComponent<TQ_GameLogicCommand>("command");
        // The user id becomes part of cache file names, such as gsad_7001.dat.
        Me.iUserID = 7001;
        Me.iMoney = 1_000_000;
    }

    public static TQ_PlayerNode Me => GDUtil.MyPlay<TQ_PlayerNode>();

    public static TQ_TableItem Table => GDUtil.TableItem<TQ_TableItem>();

    public static TQ_GlobalParams Global => GDUtil.GlobalParams<TQ_GlobalParams>();

    /// <summary>Four gears with unit bets 1, 2, 5 and 10, one bet on 10000 lines, the lowest in use.</summary>
    public void Gears(int index = 0)
    {
        // The total bet is unit bet times bet number times lines: 10,000 at index 0, then 20,000,
        // 50,000 and 100,000 at index 3.
        var info = new BaseInfoBase { iLineNum = 10000, iBetNum = 1, iUnitBet = new[] { 1, 2, 5, 10 }[index], iMinBetIndex = 0, iMaxBetIndex = 3 };
        for (int i = 0; i < 4; i++)
        {
            info.iBetScopes[i] = new[] { 1, 2, 5, 10 }[i];
            info.iBetPerReel[i] = 1;
        }
        Command.SetBaseInfoBase(info);
        Me.m_lTotalBet = Me.GetTotalBet();
    }

    public void Net(int msgType, params object[] records)
    {
        // The records are joined without gaps, so a header and its list entries can be passed as
        // one message.
        byte[] msg = records.SelectMany(XConvert.ToByte).ToArray();
        Command.HandleNetMsg(msgType, msg, msg.Length, MainKey);
    }

    public void Inside(string name, object arg = null) => Command.HandleInsideMsg(name, arg);

    /// <summary>The records sent of one message number, in order.</summary>
    public List<T> Sent<T>(int msgType) => Main.Sent.Where(s => s.Type == msgType).Select(s => (T)s.Record).ToList();

    public int SentCount(int msgType) => Main.Sent.Count(s => s.Type == msgType);

    public void Dispose()
    {
        // The dispatchers go first, while the engine still exists, and the folder last.
        DispatcherUtil.DestoryAllDispatcher();
        Engine.Dispose();
        Folder.Dispose();
    }
}
