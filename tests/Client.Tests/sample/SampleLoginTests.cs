/*
 * Checks the login scene from the first request to the lobby. Most tests set up SampleServers,
 * start a SampleBed, and then compare the request types the server saw with the message box, the
 * preferences and GlobeData. The server's answers have to be arranged before the bed starts, since
 * the start-up chain runs by itself: configuration, app start, version check. A few tests skip the
 * application and call LoginLogicCommand's static methods for version levels, configuration and
 * profile. Beds that share a folder and a credential store stand for restarts of one installation.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.sample;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Peers.net;
using Norva.Testing;

namespace Norva.Client.Tests.sample;

/// <summary>The template application's login scene against the platform API peer on loopback.</summary>
public sealed class SampleLoginTests
{
    /// <summary>
    /// Reads one record from the start of the bytes and fails the test if they do not hold it.
    /// Because it begins at offset 0 each time, the same request can be read as its full type or
    /// only as its leading LBMsgHeadDef, which is how the tests get at the user ID.
    /// </summary>
    private static T Record<T>(byte[] bytes)
    {
        int offset = 0;
        Assert.True(RecordReader.TryRead(bytes, bytes.Length, ref offset, out T record));
        return record;
    }

    [Fact]
    public void A_first_start_asks_3_1_2_waits_for_a_button_and_the_guest_button_logs_in_a_new_guest_to_the_lobby()
    {
        using var servers = new SampleServers();
        using var bed = new SampleBed(servers);
        bed.LoginReady();
        // The numbers are message types: 3 asks for the configuration, 1 reports the app start and
        // 2 is the version check.
        Assert.Equal(new[] { 3, 1, 2 }, servers.Requests());
        Assert.False(SampleBed.Box.IsVisible(), "nothing remembered: the screen is the player's");

        SampleBed.Login.loginPanel.btnGuestLogin.OnClick.Invoke();
        Assert.True(SampleBed.BoxShows(MsgBoxType.MESSAGE_TIP));
        Assert.Equal("Retrieve data,please waiting.", SampleBed.Box.m_strMsg);
        bed.InLobby();

        // Only the first six are compared, because the lobby sends requests of its own once it is
        // up, and how many have arrived by now depends on timing.
        Assert.Equal(new[] { 3, 1, 2, 152, 153, 8 }, servers.Requests().Take(6));
        // An empty guest code is what asks the server for a new guest. Null and empty count as the
        // same here.
        Assert.Equal("", Record<GuestLoginReqDef>(bed.Accepted(152)[0]).szGuestCode ?? "");
        int guest = SampleApiDataGuest(servers);
        Assert.Equal(guest + "", Prefs.GetInt(LocalUserLoginInfo.KEY_GUEST_USER_ID, 0) + "");
        // The guest is kept in two places, Prefs and UserPrefs, and both must hold the same ID and
        // code; the host app shares only the second.
        Assert.Equal((LocalUserLoginInfo.LOGIN_GUEST, guest), (Prefs.GetInt(LocalUserLoginInfo.KEY_LAST_LOGIN_TYPE, 0), UserPrefs.GetInt(LocalUserLoginInfo.KEY_GUEST_USER_ID, 0)));
        Assert.NotEqual("", UserPrefs.GetString(LocalUserLoginInfo.KEY_GUEST_CODE, ""));
        Assert.Equal(Prefs.GetString(LocalUserLoginInfo.KEY_GUEST_CODE, ""), UserPrefs.GetString(LocalUserLoginInfo.KEY_GUEST_CODE, ""));
        // a new guest is a registration; the profile's login is recorded in every case
        Assert.Contains(bed.Attribution.Events, e => e.Name == AttributionFactory.REGISTER_ACCOUNT && e[AttributionFactory.USER_ID] == guest + "");
        Assert.Contains(bed.Attribution.Events, e => e.Name == AttributionFactory.LOGIN_GAME && e[AttributionFactory.USER_ID] == guest + "");
        Assert.Equal("Guest" + guest + "(ID:" + guest + ")", SampleBed.Lobby.lobbyPanel.textNickName.Value);
        Assert.Equal("1000000", SampleBed.Lobby.lobbyPanel.textMoney.Value);
        Assert.Empty(bed.Engine.Messages(LogKind.Exception));
        Assert.Empty(bed.Engine.Messages(LogKind.Error));
    }

    /// <summary>
    /// Takes the ID of the guest the server made from its first user login request. The lock keeps
    /// the list from changing under the search. First throws when there is no such request, so call
    /// this only after the lobby has been reached.
    /// </summary>
    private static int SampleApiDataGuest(SampleServers servers)
    {
        lock (servers.Gate)
        {
            return servers.Data.Requests.First(r => r.Type == HttpMsgType.HANDLE_USER_LOGIN).UserID;
        }
    }

    [Fact]
    public void Under_review_no_version_check_is_sent_and_the_login_waits_for_a_button()
    {
        using var servers = new SampleServers();
        servers.Data.Config.iIfIOSReview = 1;
        using var bed = new SampleBed(servers);
        bed.Start();
        // the tip box closes for the buttons once the app start is answered
        Assert.True(bed.Until(() => servers.Requests().Length >= 2 && !SampleBed.Box.IsVisible()), bed.Why());
        // Runs for a full second with a condition that is never true, so that a version check sent
        // late would still show up in the list below.
        bed.Until(() => false, 1);
        Assert.Equal(new[] { 3, 1 }, servers.Requests());
        Assert.Equal(0, GlobeData.GetInstance().GetCheckVersionUpdate().iUpdateLev);
    }

    [Fact]
    public void An_account_login_before_the_configuration_asks_for_the_configuration_again()
    {
        using var servers = new SampleServers();
        // the first configuration is refused: its warning box offers a retry
        bool refuse = true;
        // The handler looks at refuse on each request, so setting it to false changes the next
        // answer without registering anything again.
        servers.Api.HandleBeforeLogin(HttpMsgType.HANDLE_GAME_CONFIG, _ => refuse ? PlatformApi.Error(9, "Try later.") : PlatformApi.Ok(servers.Data.Config));
        using var bed = new SampleBed(servers);
        bed.Start();
        Assert.True(bed.Until(() => SampleBed.BoxShows(MsgBoxType.MESSAGE_WORNING)), bed.Why());
        Assert.Equal("Try later.", SampleBed.Box.m_strMsg);
        refuse = false;

        InsideMsgUtil.SendInsideMsg(GameDefine.ACCOUNT_LOGIN, new[] { SampleServers.AccountID + "", SampleServers.Password });
        Assert.True(bed.Until(() => bed.Accepted(3).Length == 2 && servers.Requests().Contains(2)), bed.Why());
        // The early login only brings the configuration back and lets the chain go on to 2. It is
        // not kept for later: a second afterwards no account login, type 88, has been sent.
        bed.Engine.StepFor(1);
        Assert.Empty(bed.Accepted(88));
    }

    /// <summary>
    /// In these rows an app at or above the current version takes level 0, whatever the server
    /// says: 1.06 against 1.05 ignores a server level of 2. An app below both the current and the
    /// last version is forced to 2, even when the server says 0 or 1. An app below the current
    /// version but not below the last, or with an empty last, keeps the server's level. Steps of
    /// one hundredth must count, as from 2.09 to 2.10.
    /// </summary>
    [Theory]
    // app, now, last, server's level: the level the login takes
    [InlineData("1.01", "1.01", "1.01", 0, 0)]
    [InlineData("1.00", "1.01", "1.01", 0, 2)]
    [InlineData("1.04", "1.05", "1.05", 0, 2)]
    [InlineData("1.05", "1.05", "1.05", 2, 0)]
    [InlineData("2.09", "2.10", "2.10", 1, 2)]
    [InlineData("1.04", "1.05", "1.04", 1, 1)]
    [InlineData("1.04", "1.05", "1.00", 1, 1)]
    [InlineData("1.04", "1.05", "", 1, 1)]
    [InlineData("1.06", "1.05", "1.07", 2, 0)]
    public void Version_levels_compare_exact_hundredths(string app, string now, string last, int server, int level)
    {
        Assert.Equal(level, LoginLogicCommand.UpdateLevel(server, app, now, last));
    }

    [Fact]
    public void The_configuration_keeps_empty_list_entries_sets_the_vip_defaults_and_scales_the_login_button_flag()
    {
        var config = new ServerConfig { llShowSecondPwdLottery = 77, llVipAward = new long[4], llVipSendMoney = new long[4] };
        // "1,,3" sets the first and third values, and the empty middle entry leaves the lottery
        // value at 77. "5,6" fills two of the four awards and the others stay 0. The button flag
        // is divided by a million, so 3,000,000 becomes 3. No deposit list is sent, which is when
        // the four default steps apply.
        LoginLogicCommand.ApplyGameConfig(new GameConfResDef { szSetSecondPwdConf = "1,,3", iFBLoginBtnIcoShow = 3_000_000, szVipAwardConf = "5,6" }, config);
        Assert.Equal((1L, 77L, 3L), (config.llShowSecondPwdMoney, config.llShowSecondPwdLottery, config.llSetSecondPwdAwardMoney));
        Assert.Equal(new long[] { 10000, 50000, 1000000, 5000000 }, config.llVipInfullNum);
        Assert.Equal(new long[] { 5, 6, 0, 0 }, config.llVipAward);
        Assert.Equal((3, 1), (config.iFBLoginBtnIcoShow, config.iIfGetGameConfig));

        // The second call works on the values of the first: the empty third entry keeps the
        // default 1,000,000, and the fifth entry, 99, has no place in an array of four and is
        // dropped.
        LoginLogicCommand.ApplyGameConfig(new GameConfResDef { szVipInfullNumConf = "1,2,,4,99" }, config);
        Assert.Equal(new long[] { 1, 2, 1000000, 4 }, config.llVipInfullNum);
    }

    [Fact]
    public void A_guest_the_host_app_made_is_used_and_is_no_new_registration()
    {
        using var servers = new SampleServers();
        using var folder = new TempBaseFolder();
        using var bed = new SampleBed(servers, folder: folder);
        // only the preferences the host shares know the guest
        UserPrefs.SetInt(LocalUserLoginInfo.KEY_GUEST_USER_ID, 30303, false);
        UserPrefs.SetString(LocalUserLoginInfo.KEY_GUEST_CODE, "host-made-code", true);
        bed.LoginReady();
        SampleBed.Login.loginPanel.btnGuestLogin.OnClick.Invoke();
        bed.InLobby();

        byte[] request = bed.Accepted(152)[0];
        Assert.Equal("host-made-code", Record<GuestLoginReqDef>(request).szGuestCode);
        // The guest's ID travels in the head of the request, the code in its body.
        Assert.Equal(30303, Record<LBMsgHeadDef>(request).iUserID);
        Assert.DoesNotContain(bed.Attribution.Events, e => e.Name == AttributionFactory.REGISTER_ACCOUNT);
        // Prefs knew nothing of this guest before; the login has written the ID there as well.
        Assert.Equal(30303, Prefs.GetInt(LocalUserLoginInfo.KEY_GUEST_USER_ID, 0));
    }

    /// <summary>
    /// The award is taken off the 10000 coins only for login type 0. With the flag bit set, the
    /// Facebook award counts: 10000 - 500 = 9500. Without it the extra award counts: 10000 - 300 =
    /// 9700, and the 500 is ignored. With both present and the bit set, only the 500 goes. Login
    /// type 1 shows the full amount, as does an award of 0.
    /// </summary>
    [Theory]
    // login type, flag bit 0, Facebook award, extra award: the coins shown
    [InlineData(0, true, 500, 0, 9500)]
    [InlineData(0, false, 500, 300, 9700)]
    [InlineData(0, true, 500, 300, 9500)]
    [InlineData(1, true, 500, 0, 10000)]
    [InlineData(0, true, 0, 0, 10000)]
    public void A_pending_award_is_shown_less_never_both(int loginType, bool bit0, int fbAward, int exAward, long shown)
    {
        using var engine = StepEngine.Create();
        var node = new LG_PlayerNode();
        var res = new UserLoginResDef { szMoney = "10000", iLoginType = loginType, iLoginFlagOne = bit0 ? 1 : 0, iFBLoginAward = fbAward, iExAwardMoney = exAward };
        LoginLogicCommand.TakeProfile(node, res, 0);
        Assert.Equal(shown, node.iMoney);
    }

    [Fact]
    public void The_account_form_sends_nothing_for_short_texts_or_an_id_that_is_no_number_and_88_carries_the_digest()
    {
        using var servers = new SampleServers();
        using var bed = new SampleBed(servers);
        bed.LoginReady();
        AccountPanel form = SampleBed.Login.accountPanel;
        SampleBed.Login.loginPanel.btnIDLogin.OnClick.Invoke();
        bed.Engine.Step();
        Assert.True(form.GameObject.ActiveInHierarchy);
        Assert.Equal(ContentType.Password, form.inputPassword.ContentType);

        // Each of the two attempts has one text of three characters and one that is long enough,
        // so each length check is tested by itself. Both end silently, without a box.
        form.inputUserID.Text = "123";
        form.inputPassword.Text = "abcdef";
        form.btnLogin.OnClick.Invoke();
        form.inputUserID.Text = SampleServers.AccountID + "";
        form.inputPassword.Text = "abc";
        form.btnLogin.OnClick.Invoke();
        Assert.False(SampleBed.Box.IsVisible());

        // With four characters this ID is not dropped silently like "123"; the letter in it earns
        // a warning.
        form.inputUserID.Text = "12a4";
        form.inputPassword.Text = "abcdef";
        form.btnLogin.OnClick.Invoke();
        Assert.True(SampleBed.BoxShows(MsgBoxType.MESSAGE_WORNING));
        Assert.Equal("The account ID must be a whole number.", SampleBed.Box.m_strMsg);
        bed.Engine.StepFor(1);
        // Still only the three start-up requests: none of the refused attempts reached the server.
        Assert.Equal(new[] { 3, 1, 2 }, servers.Requests());

        form.inputUserID.Text = SampleServers.AccountID + "";
        form.inputPassword.Text = SampleServers.Password;
        form.btnLogin.OnClick.Invoke();
        bed.InLobby();
        var req = Record<UserIDPwdLoginReqDef>(bed.Accepted(88)[0]);
        Assert.Equal((Tools.StrToMD5(SampleServers.Password), 0, "", 0), (req.szSecondPwd, req.iType, req.szMsgCode ?? "", req.iIfNewPhone));
        // The comparison above uses the same StrToMD5 as the expected value and would pass
        // whatever that returned. This line pins the form itself: 32 lowercase hexadecimal digits.
        Assert.Matches("^[0-9a-f]{32}$", req.szSecondPwd);
        Assert.Equal(SampleServers.AccountID, Record<LBMsgHeadDef>(bed.Accepted(88)[0]).iUserID);
    }

    [Fact]
    public void A_wrong_password_shows_the_servers_text_and_stays_on_the_login()
    {
        using var servers = new SampleServers();
        using var bed = new SampleBed(servers);
        bed.LoginReady();
        // The message goes out directly, without the form, so none of the form's checks stand
        // between this password and the server.
        InsideMsgUtil.SendInsideMsg(GameDefine.ACCOUNT_LOGIN, new[] { SampleServers.AccountID + "", "not-the-password" });
        Assert.True(bed.Until(() => SampleBed.BoxShows(MsgBoxType.MESSAGE_WORNING)), bed.Why());
        Assert.Equal(Norva.Peers.sample.SampleApiData.BAD_PASSWORD_TEXT, SampleBed.Box.m_strMsg);
        Assert.Equal(nameof(GameDefine.GameScene.SampleLogin), bed.Scene);
        // The account ID is stored only by a login that succeeds, so a refused one leaves the
        // default 0.
        Assert.Equal(0, Prefs.GetInt(LocalUserLoginInfo.KEY_ACCOUNT_USER_ID, 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_an_account_login_the_next_start_logs_in_by_itself_where_a_store_keeps_the_password_else_opens_the_form(bool store)
    {
        using var servers = new SampleServers();
        using var folder = new TempBaseFolder();
        ICredentialStore credentials = store ? new MemoryCredentialStore() : NoCredentialStore.Instance;
        // The first run is disposed at the end of this block, before the second bed opens the same
        // folder and store. That makes the second bed a restart.
        using (var first = new SampleBed(servers, credentials, folder))
        {
            first.LoginReady();
            Assert.Equal(!store, SampleBed.Login.loginPanel.textNotice.GameObject.ActiveSelf);
            if (!store)
            {
                Assert.Equal("This computer has no credential store: the password will not be remembered", SampleBed.Login.loginPanel.textNotice.Value);
            }
            InsideMsgUtil.SendInsideMsg(GameDefine.ACCOUNT_LOGIN, new[] { SampleServers.AccountID + "", SampleServers.Password });
            first.InLobby();
        }
        // Without a store the read gives an empty text, which is what sends the next start to the
        // form.
        Assert.Equal(store ? SampleServers.Password : "", credentials.Read(LocalUserLoginInfo.ENTRY_ACCOUNT_PASSWORD));
        // never in the plain preferences
        Assert.DoesNotContain(SampleServers.Password, string.Concat(Directory.GetFiles(folder.Root, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "sample" + Path.DirectorySeparatorChar, StringComparison.Ordinal)).Select(File.ReadAllText)));

        // Both beds use the same servers, whose request log goes on across the restart. The count
        // before it is therefore the base for telling whether the second start sent a login.
        int before = servers.Requests().Count(t => t == 88);
        using var next = new SampleBed(servers, credentials, folder);
        next.Start();
        if (store)
        {
            next.InLobby();
            Assert.Equal(before + 1, servers.Requests().Count(t => t == 88));
            return;
        }
        AccountPanel form = null;
        // Waits for the remembered ID as well as for the form, since a form that is merely open
        // may not have been filled yet.
        Assert.True(next.Until(() => (form = SampleBed.Login.accountPanel) != null && form.GameObject.ActiveInHierarchy && form.inputUserID.Text.Length > 0), next.Why());
        Assert.Equal(SampleServers.AccountID + "", form.inputUserID.Text);
        Assert.Equal("", form.inputPassword.Text);
        Assert.False(SampleBed.Box.IsVisible());
        Assert.Equal(before, servers.Requests().Count(t => t == 88));
    }

    /// <summary>
    /// The level and the address together choose the box. A web address gives a warning with a way
    /// to open it at level 2, and a question at level 1. Any other scheme takes the opening away:
    /// at level 2 a plain tip remains, which is not confirmed here, and at level 1 a warning whose
    /// confirm opens nothing.
    /// </summary>
    [Theory]
    // the update address, the level: the boxes the version check leaves
    [InlineData("https://example.org/app", 2, MsgBoxType.MESSAGE_WORNING, true)]
    [InlineData("javascript:alert(1)", 2, MsgBoxType.MESSAGE_TIP, false)]
    [InlineData("https://example.org/app", 1, MsgBoxType.MESSAGE_ASK, true)]
    [InlineData("file:///etc/passwd", 1, MsgBoxType.MESSAGE_WORNING, false)]
    public void An_update_address_is_opened_only_when_it_is_a_web_address(string url, int level, MsgBoxType box, bool opens)
    {
        using var servers = new SampleServers();
        servers.Data.NowVersion = "1.02";
        // The level the login takes depends on the versions too. A last version equal to the
        // current one forces the update; 1.00 leaves the server's level 1 in force.
        servers.Data.LastVersion = level == 2 ? "1.02" : "1.00";
        servers.Data.UpdateLevel = level;
        servers.Data.UpdateMessage = "A new version is out.";
        servers.Data.UpdateUrl = url;
        using var bed = new SampleBed(servers);
        bed.Start();
        // Waits for the text and not just for a box, because the start-up shows a tip box of its
        // own first. Before the first scene there may be no box at all.
        Assert.True(bed.Until(() => SampleBed.Box?.IsVisible() == true && SampleBed.Box.m_strMsg == "A new version is out."), bed.Why());
        Assert.Equal(box, SampleBed.Box.m_iMsgBoxType);
        if (box != MsgBoxType.MESSAGE_TIP)
        {
            SampleBed.Box.CallClickConfirm();
        }
        Assert.Equal(opens, bed.Host.CallsTo("OpenBrowser").Any(c => c.Arg(0) == url));
        // Also holds when nothing was opened; together with the line above it rules out a changed
        // or additional address.
        Assert.DoesNotContain(bed.Host.CallsTo("OpenBrowser"), c => c.Arg(0) != url);
        if (level == 2)
        {
            // a forced update leaves the player no way on
            Assert.True(SampleBed.Box.IsVisible());
            Assert.Equal(new[] { 3, 1, 2 }, servers.Requests());
        }
    }

    /// <summary>
    /// The text behind the record, "short", has 5 bytes. In the first row the message fits exactly
    /// and the address runs past the end. In the second, adding the lengths as 32-bit numbers would
    /// wrap 2147483647 + 1 to a negative total, which a simple comparison with the bytes left would
    /// accept.
    /// </summary>
    [Theory]
    // the reply's two text lengths against the bytes behind the record
    [InlineData(5, 100)]
    [InlineData(int.MaxValue, 1)]
    public void A_version_reply_whose_texts_run_past_its_bytes_is_a_warning_and_changes_nothing(int msgLen, int urlLen)
    {
        using var servers = new SampleServers();
        // If this reply were taken, version 9.99 at level 2 would force an update. The record left
        // untouched below shows that it was dropped whole, the readable part included.
        servers.Api.HandleBeforeLogin(HttpMsgType.HANDLE_VERSION_CHECK, _ => PlatformApi.Ok(new CheckVersionResDef
        {
            szNowVersionNum = "9.99", szNowVersionNumLast = "9.99", iUpdateLev = 2, iUpdateMsgLen = msgLen, iUpdateUrlLen = urlLen,
        }).Concat(Encoding.UTF8.GetBytes("short")).ToArray());
        using var bed = new SampleBed(servers);
        bed.Start();
        Assert.True(bed.Until(() => SampleBed.BoxShows(MsgBoxType.MESSAGE_WORNING)), bed.Why());
        Assert.Equal("Network anomaly,please try again later!", SampleBed.Box.m_strMsg);
        Assert.Equal(("", 0), (GlobeData.GetInstance().GetCheckVersionUpdate().szNowVersionNum, GlobeData.GetInstance().GetCheckVersionUpdate().iUpdateLev));
        Assert.Empty(bed.Engine.Messages(LogKind.Exception));
    }

    [Fact]
    public void A_room_reply_whose_counts_run_past_its_bytes_is_a_warning_and_keeps_the_rooms()
    {
        using var servers = new SampleServers();
        // The head announces one room type and 1000 servers, but only the room type follows, so
        // the count of servers cannot be met.
        servers.Api.Handle(HttpMsgType.HANDLE_ALL_SERVER, _ => PlatformApi.Ok(new RoomInfoRes { iRoomTypeNum = 1, iServerNum = 1000 }, new HttpRoomTypeInfo()));
        using var bed = new SampleBed(servers);
        // A server held beforehand. If the lists were cleared before the reply had been checked,
        // 55 would be gone at the end.
        GlobeData.GetInstance().AddServerInfo(new HttpServerInfo { iServerID = 55 });
        bed.LoginReady();
        SampleBed.Login.loginPanel.btnGuestLogin.OnClick.Invoke();
        Assert.True(bed.Until(() => SampleBed.BoxShows(MsgBoxType.MESSAGE_WORNING)), bed.Why());
        Assert.Equal("Network anomaly,please try again later!", SampleBed.Box.m_strMsg);
        Assert.Equal(new[] { 55 }, GlobeData.GetInstance().m_vcServerInfo.Select(x => x.iServerID));
        bed.Engine.StepFor(0.5);
        // The room list is part of the way to the lobby, so a reply that cannot be read keeps the
        // player on the login.
        Assert.Equal(nameof(GameDefine.GameScene.SampleLogin), bed.Scene);
    }
}
