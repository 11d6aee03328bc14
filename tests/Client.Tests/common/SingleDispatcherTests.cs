/*
 * Covers SingleDispatcher, which answers requests from an IVirtualServer in the same process
 * instead of over a socket. The dispatcher hands its queues to the server when it is constructed,
 * SendMsg passes each request to HandleNetMsg, and whatever the server enqueues comes back through
 * GetMsg, with link events read through GetSocketStatus. EchoServer plays the server and records
 * the requests it gets.
 */
using System.Collections;
using Norva.Client.common;

namespace Norva.Client.Tests.common;

[Collection(nameof(SingleDispatcherTests))]
public class SingleDispatcherTests
{
    // Replies to each request with its type + 1, on the no-lock queue for types at or above 0xFF00.
    private sealed class EchoServer : IVirtualServer
    {
        /// <summary>
        /// The three queues belong to the dispatcher; they are null here until RegisterQueueData
        /// has run.
        /// </summary>
        public Queue Msg;
        public Queue NoLock;
        public Queue Status;
        public readonly List<(int type, byte[] bytes, int len)> Requests = new();

        public void RegisterQueueData(Queue queMsg, Queue queNoLockMsg, Queue queSocketExp)
        {
            Msg = queMsg;
            NoLock = queNoLockMsg;
            Status = queSocketExp;
        }

        /// <summary>
        /// Runs inside SendMsg, so the reply is already queued when SendMsg returns. The server
        /// picks the queue: 0x10 is answered by 0x11 on Msg, 0xFF04 by 0xFF05 on NoLock.
        /// </summary>
        public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen)
        {
            Requests.Add((iMsgType, pMsg, iLen));
            (iMsgType >= 0xFF00 ? NoLock : Msg).Enqueue(new Decompression(iMsgType + 1, pMsg, iLen));
        }
    }

    [Fact]
    public void The_server_gets_its_queues_at_construction()
    {
        var server = new EchoServer();
        _ = new SingleDispatcher(server);
        Assert.NotNull(server.Msg);
        Assert.True(server.NoLock.IsSynchronized);
        Assert.NotSame(server.Msg, server.NoLock);
    }

    [Fact]
    public void Each_connect_queues_a_link_event_with_the_address()
    {
        var d = new SingleDispatcher(new EchoServer());
        Assert.True(d.Connect("local", 80, null, false));
        Assert.True(d.Connect("local", 80, null, false));
        Assert.True(d.Connect("http://x/api", "http://y/api"));
        // A repeated connect is not swallowed: three calls give three events in call order, and
        // the fourth read gives null. The form with two addresses reports only the first.
        foreach (string expected in new[] { "local:80", "local:80", "http://x/api" })
        {
            SocketStatusInfo s = d.GetSocketStatus();
            Assert.Equal("socketLinkSuccess", s.m_strMsgType);
            Assert.Equal(expected, s.m_content);
        }
        Assert.Null(d.GetSocketStatus());
        Assert.True(d.IsConnect());
    }

    [Fact]
    public void Requests_reach_the_server_as_bare_images_and_return_their_length()
    {
        var server = new EchoServer();
        var d = new SingleDispatcher(server);
        var req = new TestReq { iValue = 7, szName = "ab" };
        int size = XConvert.GetObjectSize<TestReq>();

        // The result is the length of the image alone, with no framing added; a list is sent as
        // its records back to back in one request.
        Assert.Equal(size, d.SendMsg(req, 0xA010));
        Assert.Equal(2 * size, d.SendMsg(new List<object> { req, req }, 0xA011));
        Assert.Equal(3, d.SendMsg(new byte[] { 1, 2, 3 }, 0xA012));

        Assert.Equal(new[] { 0xA010, 0xA011, 0xA012 }, server.Requests.Select(r => r.type));
        // no header stamping: the version byte is what the record holds
        Assert.Equal(0, server.Requests[0].bytes[0]);
        Assert.Equal(XConvert.ToByte(req), server.Requests[0].bytes);
        Assert.Equal([.. XConvert.ToByte(req), .. XConvert.ToByte(req)], server.Requests[1].bytes);
        Assert.Equal(new[] { size, 2 * size, 3 }, server.Requests.Select(r => r.len));
    }

    [Fact]
    public void A_hold_keeps_ordinary_replies_back_but_not_no_lock_ones()
    {
        var d = new SingleDispatcher(new EchoServer());
        // The hold works on reading, not on sending. Both ordinary replies are queued during it,
        // GetMsg returns null for them, and after UnlockMsg they come out in their old order.
        d.LockMsg();
        d.SendMsg(new byte[] { 1 }, 0x10);
        d.SendMsg(new byte[] { 2 }, 0x20);
        d.SendMsg(new byte[] { 3 }, 0xFF04);
        Assert.Equal(0xFF05, d.GetMsg().iMsgType);
        Assert.Null(d.GetMsg());
        d.UnlockMsg();
        Assert.Equal(0x11, d.GetMsg().iMsgType);
        Assert.Equal(0x21, d.GetMsg().iMsgType);
        Assert.Null(d.GetMsg());
    }

    [Fact]
    public void No_lock_replies_come_first_and_clean_empties_all_queues()
    {
        var server = new EchoServer();
        var d = new SingleDispatcher(server);
        d.SendMsg(new byte[] { 1 }, 0x10);
        d.SendMsg(new byte[] { 2 }, 0xFF00);
        Assert.Equal(0xFF01, d.GetMsg().iMsgType);
        Assert.Equal(0x11, d.GetMsg().iMsgType);

        // Puts something in each of the three queues again, so that CleanAllMsg has all of them to
        // empty.
        d.SendMsg(new byte[] { 1 }, 0x10);
        d.SendMsg(new byte[] { 2 }, 0xFF00);
        d.Connect("h", 1, null, false);
        d.CleanAllMsg();
        Assert.Null(d.GetMsg());
        Assert.Null(d.GetSocketStatus());
    }

    [Fact]
    public void The_socket_only_operations_do_nothing()
    {
        // Neither ChangeConnect nor Close queues an event, and IsConnect stays true even after
        // Close.
        var d = new SingleDispatcher(new EchoServer());
        d.ChangeConnect("h", 1, "i", 2);
        d.SetProxyServerInfo(new List<ProxyInfo> { new() }, "a", 1);
        d.Close();
        d.AddNoLockMsgType(5);
        Assert.Null(d.GetSocketStatus());
        Assert.True(d.IsConnect());
    }
}
