/*
 * Puts icons through the avatar-address lookup of a slot scene: Ask sends a message with an icon
 * and a user ID, the command requests the address over HTTP from the bed's peer, and the reply
 * fills the icons that wait. The command keeps them in dicUserIcon under the user ID, and Answered
 * steps the engine until that entry is gone. The scene has to be set up and logged in before the
 * command can be found, which is the order the constructor keeps.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Peers;
using Norva.Testing.Net;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>The avatar-address lookup of a slot scene's HTTP command, against the slot peer's platform API.</summary>
public sealed class SlotHttpCommandTests : IDisposable
{
    private readonly SlotSceneBed _bed = new();
    private readonly Slot_Base_GameHttpLogicCommand _command;
    /// <summary>
    /// A well-formed http address with no picture behind it: the tests judge the address an icon
    /// was given, not a finished download.
    /// </summary>
    private readonly string _refusedPicture = "http://127.0.0.1:" + LoopbackPorts.Refusing() + "/a.png";

    public SlotHttpCommandTests()
    {
        _bed.Scene(s => s.AllSock = false);
        _bed.LoggedIn(second: false);
        _command = SceneObject.Find(Slot_Base_GameScene.HTTP_COMMAND_NAME).GetComponent<Slot_Base_GameHttpLogicCommand>();
    }

    public void Dispose()
    {
        // The downloader is a shared instance, so it is reset here to keep one test's downloads
        // out of the next.
        Norva.Client.uikit.UIRawImageDownLoad.ResetInstance();
        _bed.Dispose();
    }

    private void Account(int userID, string url) => _bed.Peer.AddAccount(new PeerAccount { UserID = userID, Token = "other", ShowUrl = url });

    private static UIUserIcon Icon(string name, bool active = true)
    {
        var o = new SceneObject(name, ui: true);
        o.AddComponent<Image>();
        o.SetActive(active);
        return o.AddComponent<UIUserIcon>();
    }

    /// <summary>
    /// The command reads the arguments by position: the icon first, then the user ID.
    /// </summary>
    private static void Ask(UIUserIcon icon, int userID) =>
        InsideMsgUtil.SendInsideMsg(UIUserIcon.MSG_GET_USER_URL, new object[] { icon, userID }, GDUtil.globalParams.m_strHttpKey);

    private int Requests(int userID) =>
        _bed.Peer.Http.Accepted.Count(c => c.MsgType == HttpMsgType.HANDLE_GET_USER_URL && c.As<GetUserURLReqDef>().iSearchUserID == userID);

    /// <summary>
    /// An entry leaves the dictionary after a failure as well as a success, so callers check
    /// m_strImgUrl to tell which it was.
    /// </summary>
    private void Answered(int userID) => Assert.True(_bed.Engine.StepUntilReal(() => !_command.dicUserIcon.ContainsKey(userID)), "no answer for " + userID);

    [Fact]
    public void Avatars_waiting_for_one_user_share_one_request_and_his_address_is_remembered()
    {
        Account(555, _refusedPicture);
        UIUserIcon a = Icon("a");
        UIUserIcon b = Icon("b");
        UIUserIcon hidden = Icon("hidden", active: false);
        Ask(a, 555);
        Ask(b, 555);
        Ask(hidden, 555);
        // Asking twice for the same icon must not list it twice: four asks leave three icons, in
        // the order they first asked.
        Ask(a, 555);
        Assert.Equal(new[] { a, b, hidden }, _command.dicUserIcon[555]);

        Answered(555);
        // Letting HTTP run dry before counting means a second request still on its way would be
        // counted too.
        _bed.HttpIdle();
        Assert.Equal(1, Requests(555));
        Assert.Equal((_refusedPicture, _refusedPicture, (string)null), (a.m_strImgUrl, b.m_strImgUrl, hidden.m_strImgUrl));

        // a later avatar of the user takes the remembered address and asks nothing
        UIUserIcon later = Icon("later");
        later.SetUserIcon(555, "", 1, new Vector2(80, 80));
        Assert.Equal(_refusedPicture, later.m_strImgUrl);
        _bed.Engine.StepFor(0.3);
        Assert.Equal(1, Requests(555));
    }

    [Fact]
    public void A_lookup_that_fails_or_gives_no_web_address_lets_a_later_one_ask_again()
    {
        // a refused reply names no user: it is the oldest request's
        UIUserIcon unknown = Icon("unknown");
        // User 556 has no account, so each ask is refused and must free the entry; the second ask
        // then reaches the peer as a new request.
        Ask(unknown, 556);
        Answered(556);
        Ask(unknown, 556);
        Answered(556);
        _bed.HttpIdle();
        Assert.Equal(2, Requests(556));
        Assert.Null(unknown.m_strImgUrl);

        // another player's address that is no web page is neither shown nor remembered
        Account(557, "file:///etc/hosts");
        UIUserIcon local = Icon("local");
        Ask(local, 557);
        Answered(557);
        _bed.HttpIdle();
        Assert.Null(local.m_strImgUrl);
        Assert.True(_bed.Engine.Logged("avatar address of user 557 is no http or https address", LogKind.Warning));
        // With an empty address the icon has to look the user up; a new waiting entry proves
        // nothing was remembered for 557.
        local.SetUserIcon(557, "", 1, new Vector2(80, 80));
        Assert.True(_command.dicUserIcon.ContainsKey(557), "the address was remembered");
        Answered(557);

        // a request that did not get through frees its user at once
        Account(558, _refusedPicture);
        UIUserIcon dropped = Icon("dropped");
        Ask(dropped, 558);
        // The failure is handed straight to the command, and the entry must be gone without an
        // engine step. The real reply arrives later and finds no icon waiting.
        _command.HandleInsideMsg(SocketStatusInfo.SOCKET_NOT_LINK, new SocketDetailInfo("HttpDispatcher connect fail", HttpMsgType.HANDLE_GET_USER_URL, "0"));
        Assert.False(_command.dicUserIcon.ContainsKey(558));
        _bed.HttpIdle();
        Assert.Null(dropped.m_strImgUrl);

        // without a network nothing is sent, so nothing waits
        _bed.Engine.ClearLogs();
        Device.ReachabilityOverride = NetworkReachability.NotReachable;
        Ask(dropped, 558);
        Assert.Empty(_command.dicUserIcon);
        Device.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Ask(dropped, 558);
        Answered(558);
        Assert.Equal(_refusedPicture, dropped.m_strImgUrl);
        _bed.HttpIdle();
        // One request came from the ask whose failure was fed in by hand and one from the last
        // ask; the ask without a network added none.
        Assert.Equal(2, Requests(558));
    }
}
