/*
 * Puts an OQ_GameLogic on a scene object, wraps it in a SingleDispatcher and talks to it through
 * SendMsg and GetMsg alone. One test sends a login and reads the reply back from the dispatcher;
 * the other sends a spin request and expects no reply, just an error in the engine's log. The step
 * engine is made before each test body runs and disposed after it.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.orchalune;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.orchalune;

// The game's stand-alone server behind a real in-process connection: it answers the login of any user and nothing else.
public sealed class OQ_GameLogicTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(4242)]
    [InlineData(1)]
    public void A_login_of_any_user_is_answered_with_the_fixed_servers_and_the_clients_own_time_stamp(int user)
    {
        var d = new SingleDispatcher(new SceneObject("scene").AddComponent<OQ_GameLogic>());
        long before = Tools.GetTimeStamp();
        d.SendMsg(new AuthenReqDef { iUserID = user, szUserToken = "any" }, FactoryMessage.AUTHEN_REQ_MSG);

        Decompression msg = d.GetMsg();
        Assert.NotNull(msg);
        Assert.Equal(FactoryMessage.AUTHEN_RES_MSG, msg.iMsgType);
        var res = XConvert.ToObject<AuthenResDef>(msg.pMsg);
        Assert.Equal((0, user, 10003, 10001, "VIror Single"), ((int)res.cError, res.iUserID, res.iPlayServerID, res.iCenterServerID, res.szPlayServerName));
        // The stamp must lie between two readings of the same clock, one taken before sending and
        // one after the reply.
        Assert.InRange(res.iServerTime, before, Tools.GetTimeStamp());
        Assert.Null(d.GetMsg());
    }

    [Fact]
    public void Any_other_message_is_logged_and_dropped()
    {
        var d = new SingleDispatcher(new SceneObject("scene").AddComponent<OQ_GameLogic>());
        d.SendMsg(new byte[28], OQ_FactoryMessage.GAME_START_REQ_MSG);
        Assert.Null(d.GetMsg());
        // 40977 is the number the log prints for the spin request sent above.
        Assert.True(_engine.Logged("VG_GameLogic HandleNetMsg,msgType=40977", LogKind.Error));
    }
}
