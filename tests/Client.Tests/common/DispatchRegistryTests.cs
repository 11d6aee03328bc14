/*
 * Covers message delivery and dispatcher lookup by key. BaseHandleMsgDispatcher passes a message
 * to its commands and then to its mediators; InsideMsgUtil finds such a fan-out by key, or by a
 * default key, and delivers inside messages through it. DispatcherUtil does a similar lookup for
 * IDispatcher objects and forwards sends, locks and the final close. Handlers write into the
 * shared _calls list and RecordingDispatcher into its own Calls, so the tests can compare both
 * order and arguments. Both registries are reached through static methods, so a test registers
 * what it needs before it sends.
 */
using Norva.Client.common;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.common;

public sealed class DispatchRegistryTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly List<string> _calls = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _engine.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// One class plays both roles, and the name in front of a record tells which object was
    /// reached. The handlers of a test share one list, so the order between them can be checked.
    /// </summary>
    private sealed class Handler : IGameLogicCommand, IGameLogicMediator
    {
        private readonly string _name;
        private readonly List<string> _calls;

        public Handler(string name, List<string> calls)
        {
            _name = name;
            _calls = calls;
        }

        public Action<string> OnInside { get; set; }

        public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
        {
            _calls.Add(_name + ":net " + iMsgType + " " + iLen + " " + strSocketDispatcherKey);
        }

        public void HandleInsideMsg(string strMsgType, object msgContent)
        {
            _calls.Add(_name + ":" + strMsgType + "(" + msgContent + ")");
            // The call is recorded before the hook runs, so a hook that throws still leaves its
            // record, and the records of a nested send come after that of the outer message.
            OnInside?.Invoke(strMsgType);
        }

        public void UpdateFiftyMs() => _calls.Add(_name + ":tick");
    }

    private sealed class RecordingDispatcher : IDispatcher
    {
        public readonly List<string> Calls = new();
        public Exception CloseFailure;

        public bool Connect(string strHost, uint iPort, AsyncCallback callBack, bool bProxyConnect) => true;
        public bool Connect(string strUrl, string strBakUrl) => true;
        public void ChangeConnect(string strHost, uint iPort, string strIntranetHost, uint iIntranetPort) { }
        /// <summary>
        /// The three overloads return different numbers, which shows which one was chosen and that
        /// its result comes back through DispatcherUtil.
        /// </summary>
        public int SendMsg(object obj, int bType) { Calls.Add("obj " + bType); return 11; }
        public int SendMsg(List<object> objs, int bType) { Calls.Add("list " + objs.Count + " " + bType); return 22; }
        public int SendMsg(byte[] data, int bType) { Calls.Add("bytes " + data.Length + " " + bType); return 33; }
        public void LockMsg() => Calls.Add("lock");
        public void UnlockMsg() => Calls.Add("unlock");
        public void CleanAllMsg() { }
        public void Close()
        {
            // Recording comes before the exception, so a failing close is still counted.
            Calls.Add("close");
            if (CloseFailure != null)
            {
                throw CloseFailure;
            }
        }
        public bool IsConnect() => true;
        public void SetProxyServerInfo(List<ProxyInfo> vcProxyInfo, string aimIp, int aimPort) { }
        public Decompression GetMsg() => null;
        public SocketStatusInfo GetSocketStatus() => null;
        public void AddNoLockMsgType(int iMsgType) { }
    }

    [Fact]
    public void Fan_out_reaches_commands_in_order_then_mediators_with_the_key()
    {
        var a = new Handler("A", _calls);
        var b = new Handler("B", _calls);
        var m = new Handler("M", _calls);
        var commands = new List<IGameLogicCommand> { a, b };
        var fan = new BaseHandleMsgDispatcher(new List<IGameLogicMediator> { m }, commands, "1.2.3.4:5");
        // the fan-out keeps its own copy
        commands.Add(new Handler("late", _calls));

        // The type 0xA010 is recorded in decimal as 40976.
        fan.HandleMsgDispatcher(0xA010, new byte[3], 3);
        fan.HandleInteralMsgDispatcher("socketLinkSuccess", "x");

        Assert.Equal(new[]
        {
            "A:net 40976 3 1.2.3.4:5", "B:net 40976 3 1.2.3.4:5", "M:net 40976 3 1.2.3.4:5",
            "A:socketLinkSuccess(x)", "B:socketLinkSuccess(x)", "M:socketLinkSuccess(x)",
        }, _calls);
        Assert.Equal("1.2.3.4:5", fan.GetKey());
    }

    [Fact]
    public void A_nested_inside_message_completes_before_the_outer_one_goes_on()
    {
        var a = new Handler("A", _calls);
        // The check for "spin" stops the recursion: the nested allRollStop reaches B as well and
        // would otherwise send itself again without end. M gets the nested message first because
        // B's call has not yet returned, so the outer delivery cannot move on.
        var b = new Handler("B", _calls) { OnInside = msg => { if (msg == "spin") InsideMsgUtil.SendInsideMsg("allRollStop", null); } };
        var m = new Handler("M", _calls);
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(new BaseHandleMsgDispatcher(new() { m }, new() { a, b }, "main"));

        InsideMsgUtil.SendInsideMsg("spin", 1);

        Assert.Equal(new[] { "A:spin(1)", "B:spin(1)", "A:allRollStop()", "B:allRollStop()", "M:allRollStop()", "M:spin(1)" }, _calls);
    }

    [Fact]
    public void A_failing_handler_ends_the_delivery_and_reaches_the_sender()
    {
        // A throws after its record is made, so M, later in the order, gets nothing and the
        // exception passes through SendInsideMsg to the caller.
        var a = new Handler("A", _calls) { OnInside = _ => throw new InvalidOperationException("boom") };
        var m = new Handler("M", _calls);
        InsideMsgUtil.RegisterHandleMsgDispatcher(new BaseHandleMsgDispatcher(new() { m }, new() { a }, "k"));
        Assert.Throws<InvalidOperationException>(() => InsideMsgUtil.SendInsideMsg("spin", null, "k"));
        Assert.Equal(new[] { "A:spin()" }, _calls);
    }

    [Theory]
    [InlineData(null, "InsideMsgUtil key not found，key=")]          // nothing registered, empty default key
    [InlineData("other", "InsideMsgUtil key not found，key=other")]
    public void An_unknown_key_is_logged_and_delivers_nothing(string key, string expected)
    {
        // RegisterHandleMsgDispatcher leaves the default key as it was, so the send without a key
        // finds nothing even though main is registered. A null mediator list is accepted.
        InsideMsgUtil.RegisterHandleMsgDispatcher(new BaseHandleMsgDispatcher(null, new() { new Handler("A", _calls) }, "main"));
        if (key == null)
        {
            InsideMsgUtil.SendInsideMsg("spin", null);
        }
        else
        {
            InsideMsgUtil.SendInsideMsg("spin", null, key);
        }
        Assert.Empty(_calls);
        Assert.Contains(_log.Entries, e => e.Message == expected && e.Kind == LogKind.Error);
    }

    /// <summary>
    /// The default is remembered as a key, not as an object: after new replaces old under k, a send
    /// without a key reaches new. Registering a default under k2 then moves the default there.
    /// </summary>
    [Fact]
    public void A_second_fan_out_under_a_key_replaces_the_first_and_the_default_moves()
    {
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(new BaseHandleMsgDispatcher(null, new() { new Handler("old", _calls) }, "k"));
        InsideMsgUtil.RegisterHandleMsgDispatcher(new BaseHandleMsgDispatcher(null, new() { new Handler("new", _calls) }, "k"));
        InsideMsgUtil.SendInsideMsg("a", null);
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(new BaseHandleMsgDispatcher(null, new() { new Handler("next", _calls) }, "k2"));
        InsideMsgUtil.SendInsideMsg("b", null);
        Assert.Equal(new[] { "new:a()", "next:b()" }, _calls);
    }

    /// <summary>
    /// DispatcherUtil takes type, record and key, while IDispatcher takes record and type. The
    /// types 0x10, 0x11 and 0x12 are recorded as 16, 17 and 18.
    /// </summary>
    [Fact]
    public void Sends_go_to_the_dispatcher_of_the_key_with_type_and_record_swapped()
    {
        var d = new RecordingDispatcher();
        DispatcherUtil.RegisterDefaultDispatcher("main", d);

        Assert.Equal(11, DispatcherUtil.SendMsg(0x10, new object(), "main"));
        Assert.Equal(22, DispatcherUtil.SendMsg(0x11, new List<object> { 1, 2 }, "main"));
        Assert.Equal(33, DispatcherUtil.SendMsg(0x12, new byte[4], "main"));
        DispatcherUtil.LockMsg("main");
        DispatcherUtil.UnLockMsg("main");

        Assert.Equal(new[] { "obj 16", "list 2 17", "bytes 4 18", "lock", "unlock" }, d.Calls);
        Assert.Same(d, DispatcherUtil.GetDispatcher("main"));
    }

    /// <summary>
    /// Keys are case-sensitive, so Main does not find main, and a null key also returns 0 instead
    /// of throwing.
    /// </summary>
    [Fact]
    public void An_unregistered_key_sends_nothing_and_returns_0()
    {
        var d = new RecordingDispatcher();
        DispatcherUtil.RegisterDispatcher("main", d);
        Assert.Equal(0, DispatcherUtil.SendMsg(1, new object(), "Main"));
        Assert.Equal(0, DispatcherUtil.SendMsg(1, new List<object> { 1 }, "x"));
        Assert.Equal(0, DispatcherUtil.SendMsg(1, new byte[1], null));
        DispatcherUtil.LockMsg("x");
        Assert.Null(DispatcherUtil.GetDispatcher("x"));
        Assert.Empty(d.Calls);
    }

    /// <summary>
    /// The same object is registered twice under a and must be closed once, at the end. Its close
    /// throws, yet b is closed, both entries are gone and the exception's message reaches the log.
    /// </summary>
    [Fact]
    public void Destroying_all_closes_each_even_when_one_fails_and_always_empties_the_table()
    {
        var first = new RecordingDispatcher { CloseFailure = new InvalidOperationException("stuck") };
        var second = new RecordingDispatcher();
        DispatcherUtil.RegisterDispatcher("a", first);
        DispatcherUtil.RegisterDispatcher("b", second);
        DispatcherUtil.RegisterDispatcher("a", first); // replacing keeps one entry

        DispatcherUtil.DestoryAllDispatcher();

        Assert.Equal(new[] { "close" }, first.Calls);
        Assert.Equal(new[] { "close" }, second.Calls);
        Assert.Null(DispatcherUtil.GetDispatcher("a"));
        Assert.Null(DispatcherUtil.GetDispatcher("b"));
        Assert.Contains(_log.Messages, m => m.Contains("stuck"));
    }
}
