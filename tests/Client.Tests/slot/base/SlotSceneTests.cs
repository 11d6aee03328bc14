/*
 * Runs a bare slot scene against a loopback slot peer and checks the messages that reach the peer,
 * the state left in the scene and the behaviour records sent over HTTP. Tests build their scene
 * through the bed, wait for its logins or load errors, and then work with two kinds of time: the
 * fake clock moved by the engine's steps, and the real time that network traffic takes. HttpIdle
 * therefore comes before long stretches of fake time. Dispatchers and player data are static, so a
 * test that needs a second scene destroys the first and clears the dispatchers itself.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Peers.slot;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>A bare slot scene from its start to the second socket's broadcasts and its pack errors, against the slot peer.</summary>
public sealed class SlotSceneTests : IDisposable
{
    private readonly SlotSceneBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Integer division drops the fraction, so 20.95 seconds count as 20. The client's
    /// m_iLastKeepTime is in the same unit, which lets the two be compared directly.
    /// </summary>
    private static long Seconds(DateTime utc) => utc.Ticks / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Read inside the peer's Locked because the peer adds keep-alives while the test is running.
    /// </summary>
    private int SecondKeepAlives(SlotPlayer player) => _bed.Peer.Locked(() => player.SecondKeepAlives.Count);

    [Fact]
    public void Starts_on_the_http_connection_then_logs_in_and_opens_the_second_socket_which_keeps_alive_every_21_seconds()
    {
        BareSlotScene scene = _bed.Scene();
        // A single step, since the main key must still have no dispatcher when it is checked
        // below.
        _bed.Engine.Step();

        // before any pack: the addresses, the protocol version and the HTTP connection, but no game connection yet
        FactoryGlobalParams globals = GDUtil.globalParams;
        string url = _bed.Peer.Http.Url;
        Assert.Equal((url, url, url), (globals.m_strUrl, globals.m_strBakUrl, globals.m_strHttpKey));
        // The keys are the host and port of the two sockets, main for the game and all for the
        // second, so looking a dispatcher up by key also tells which connection it serves.
        Assert.Equal(("127.0.0.1:" + _bed.Peer.Port, "127.0.0.1:" + _bed.Peer.SecondPort), (globals.m_strMainKey, globals.m_strAllKey));
        Assert.IsType<HttpDispatcher>(DispatcherUtil.GetDispatcher(url));
        Assert.Null(DispatcherUtil.GetDispatcher(globals.m_strMainKey));
        Assert.NotNull(SceneObject.Find(Slot_Base_GameScene.HTTP_COMMAND_NAME).GetComponent<Slot_Base_GameHttpLogicCommand>());
        Assert.Equal(Slot_Base_GameScene.GAME_PROTOCOL_VERSION, BaseGameSendMsg.m_iNewGameVer);

        // the game login first, the broadcast login after it
        SlotPlayer player = _bed.LoggedIn();
        // Only logins are kept, so keep-alives or other messages arriving in between cannot
        // disturb the expected order. The first value of each pair tells whether it came on the
        // second socket.
        Assert.Equal(new[] { (false, FactoryMessage.AUTHEN_REQ_MSG), (true, FactoryMessage.AUTHEN_REQ_MSG) },
            _bed.ArrivedSoFar().Where(a => a.MsgType == FactoryMessage.AUTHEN_REQ_MSG));
        Assert.IsType<SocketDispatcher>(DispatcherUtil.GetDispatcher(globals.m_strAllKey));
        Assert.Equal(player.UserID, GDUtil.myPlay.iUserID);

        // the milestones of loading, each with the game, the app version and the device text (all answered
        // before the fake clock runs ahead of the real requests)
        _bed.HttpIdle();
        Assert.Equal(new[] { 260, 261, 271, 270 }, _bed.Behaviors());
        GameMobOrPCUserGameStateDef record = _bed.Peer.Locked(() => _bed.Peer.BehaviorRecords[0]);
        Assert.Equal((AppBehaviorDefine.T_COMMON, 80, 101, 0, "", "12.1;tt"),
            (record.iType, record.iGameID, record.iBuffA, record.iBuffB, record.cBuffC ?? "", record.cBuffD));

        // the first tick after the link sends a keep-alive; the next goes 21 whole seconds later, not 20
        var second = (Slot_Base_GameOtherLogicCommand)scene.m_allMsgDispatch.m_lisGameLogicCommand.Single();
        Assert.True(SlotSceneBed.WaitReal(() => SecondKeepAlives(player) == 1));
        long first = second.m_iLastKeepTime;
        Assert.Equal(first, Seconds(_bed.Peer.Locked(() => player.SecondKeepAlives[0])));
        // With steps of 0.05 the clock stops less than 0.05 s past the 20 second mark. Another 0.9
        // s leaves it below 20.95, still 20 whole seconds, and 0.2 s more takes it past 21.1,
        // where the keep-alive is due. Coarser steps could jump over the gap that is checked here.
        Assert.True(_bed.Engine.StepUntil(() => Seconds(Time.UtcNow) - first >= 20, 30, 0.05f));
        _bed.Engine.StepFor(0.9, 0.05f);
        Assert.Equal(first, second.m_iLastKeepTime);
        _bed.Engine.StepFor(0.2, 0.05f);
        Assert.Equal(first + Slot_Base_GameOtherLogicCommand.KEEP_ALIVE_SECONDS, second.m_iLastKeepTime);
        Assert.True(SlotSceneBed.WaitReal(() => SecondKeepAlives(player) == 2));
        Assert.Equal(21, Seconds(_bed.Peer.Locked(() => player.SecondKeepAlives[1])) - first);

        Assert.Empty(_bed.Engine.Messages(LogKind.Exception));
    }

    [Fact]
    public void A_big_win_broadcast_is_queued_and_shown_the_own_one_only_shown_and_another_kind_dropped()
    {
        BullProfiles.ms_iBullSwitch = 1;
        BareSlotScene scene = _bed.Scene();
        _bed.LoggedIn();
        // Waits until the player data is a slot node with the own id. The cast on the next line
        // needs that type, and the last broadcast is recognised as the player's own by that id.
        Assert.True(_bed.Engine.StepUntilReal(() => GDUtil.myPlay is S_PlayerNode { iUserID: SlotSceneBed.UserID }));
        var me = GDUtil.MyPlay<S_PlayerNode>();
        // Own entries may be inserted at this point, so the queue that stays at two in the end is
        // not explained by this gate being shut.
        Assert.True(me.AllowInsertSelfBull());

        int Shown() => scene.Mediator.Inside.Count(m => m == S_GameDefine.SHOWBULLPANEL);
        int Send(sbyte type, int user, string nick, string img) =>
            _bed.Peer.Broadcast(new CommBullMsgDef { cOtherType = type, iUserID = user, szNickName = nick, szImgUrl = img, szBullContent = "won" });
        // The argument shownAfter is a running total, because Shown counts the banner messages
        // since the scene began. The calls must therefore keep their order and expect 1, 2 and 3.
        void Broadcast(sbyte type, int user, string nick, string img, int shownAfter)
        {
            Assert.Equal(1, Send(type, user, nick, img));
            Assert.True(_bed.Engine.StepUntilReal(() => Shown() == shownAfter), "no banner after the broadcast of " + nick);
        }

        // another kind is dropped (the big win behind it on the same socket shows that it was read); a player with
        // an avatar is named by the part of his name before the space
        Assert.Equal(1, Send(2, 77, "Other Kind", "http://a/b.png"));
        Broadcast(3, 78, "Lucky Star", "http://a/b.png", 1);
        Assert.Equal("Lucky", Assert.Single(me.m_listCommBullMsg).szNickName);
        // With an empty avatar address the name stays whole, space included, where "Lucky Star"
        // was cut to "Lucky".
        Broadcast(3, 79, "Plain Name", "", 2);
        Assert.Equal(new[] { "Lucky", "Plain Name" }, me.m_listCommBullMsg.Select(m => m.szNickName));

        // the player's own win is queued where he won it, so the broadcast only wakes the banner
        Broadcast(3, SlotSceneBed.UserID, "kelp rover", SlotSceneBed.AvatarUrl, 3);
        Assert.Equal(2, me.m_listCommBullMsg.Count);
    }

    [Fact]
    public void The_second_socket_opens_once_and_only_for_a_scene_that_asks_for_it()
    {
        BareSlotScene scene = _bed.Scene();
        _bed.LoggedIn();
        // LoggedIn has already waited for the second socket, so this extra call must add neither a
        // login nor another SimpleMsgDispatch for the same key.
        scene.InitAllMsgForwardCenter();
        _bed.Engine.StepFor(0.5);
        Assert.Single(_bed.ArrivedSoFar(), a => a.Second && a.MsgType == FactoryMessage.AUTHEN_REQ_MSG);
        Assert.Single(scene.GameObject.GetComponents<SimpleMsgDispatch>(), d => d.m_dispatcherInfo.m_dispatcherKey == GDUtil.globalParams.m_strAllKey);

        EngineObject.Destroy(scene.GameObject);
        _bed.Engine.Step();
        // The dispatchers are static and can outlive the destroyed scene. One left under the
        // second key would spoil the null check at the end.
        DispatcherUtil.DestoryAllDispatcher();
        BareSlotScene bare = _bed.Scene(s => s.AllSock = false);
        // Arrivals add up over both scenes, so the new scene's game login is the second one. For
        // the same reason the single login on the second socket at the end is the first scene's.
        Assert.True(_bed.Engine.StepUntilReal(() => _bed.ArrivedSoFar().Count(a => !a.Second && a.MsgType == FactoryMessage.AUTHEN_REQ_MSG) == 2));
        bare.InitAllMsgForwardCenter();
        _bed.Engine.StepFor(0.5);
        Assert.Null(bare.m_allMsgDispatch);
        Assert.Null(DispatcherUtil.GetDispatcher(GDUtil.globalParams.m_strAllKey));
        Assert.Single(_bed.ArrivedSoFar(), a => a.Second && a.MsgType == FactoryMessage.AUTHEN_REQ_MSG);
    }

    /// <summary>
    /// Stage -1 makes the pack fail with an error text, the others make it stall at that stage.
    /// After a stall at 0 or 2 the retry skips the zip download; after a stall at 4 or an explicit
    /// failure it does not.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void A_pack_error_is_retried_twice_and_the_third_returns_to_the_host(int stage, bool skipsZips)
    {
        BareSlotScene scene = _bed.Scene(s =>
        {
            ScriptedPackLoadSetup(s.AddPack(), stage);
            // A healthy pack behind the failing one. Its Starts stays 0 to the end, which shows
            // that loading does not move on past a pack that has not finished.
            s.AddPack();
        });

        // the requests on the wire are answered before each stretch of fake time, so none of them goes out twice
        _bed.Engine.Step();
        _bed.HttpIdle();
        Assert.True(_bed.Engine.StepUntil(() => scene.m_iLoadErrorCount == 1, 30));
        // Both modes must carry the flag, although only the first pack was set up to fail.
        Assert.Equal(new[] { skipsZips, skipsZips }, scene.Modes.Select(m => m.m_bSkipDownloadZip));
        Assert.Equal(2, scene.Packs[0].Starts);
        _bed.HttpIdle();
        Assert.True(_bed.Engine.StepUntil(() => scene.m_iLoadErrorCount == 2, 30));
        _bed.HttpIdle();

        Assert.True(_bed.Engine.StepUntil(() => _bed.Engine.Loop.QuitRequested, 30));
        // Error 1 leads to start 2 and error 2 to start 3; error 3 starts nothing and quits, hence
        // three of both.
        Assert.Equal((3, 3), (scene.m_iLoadErrorCount, scene.Packs[0].Starts));
        HostCall back = Assert.Single(_bed.Host.CallsTo("OpenActivity"));
        // Two hex digits make a byte, so the 400 characters are the first 200 bytes of the record;
        // whatever follows is not read.
        var record = XConvert.ToObject<NorvaBackCocosDataDef>(HexUtil.HexString2Bytes(back.Arg(1)[..400]));
        Assert.Equal((-1, Slot_Base_GameScene.LOAD_ERROR_TEXT), (record.iBackEventType, record.szBackEventValue));
        Assert.Equal(0, scene.Packs[1].Starts);

        // each retried error is reported; the third only returns
        _bed.HttpIdle();
        Assert.Equal(new[] { 260, 261, 272, 272 }, _bed.Behaviors());
    }

    private static void ScriptedPackLoadSetup(Norva.Testing.Scenes.ScriptedPackLoad pack, int stage)
    {
        // A negative stage must not reach pack.Stage, so this branch sets the error text and
        // leaves. A stall gives no such text, and the scene has to notice it within the 30 fake
        // seconds the test allows.
        if (stage < 0)
        {
            pack.FailWith = "broken pack";
            return;
        }
        pack.Stage = stage;
        pack.StallAfter = 1;
    }

    [Fact]
    public void The_splash_shares_its_bar_between_the_packs_it_covers_and_the_game_shown_record_goes_once_a_process()
    {
        BareSlotScene scene = _bed.Scene(s =>
        {
            s.AddPack();
            s.AddPack();
        });
        _bed.Engine.StepFor(0.05);
        SplashPanel splash = SplashPanel.GetInstance();
        Assert.NotNull(splash);
        Assert.Equal("100", splash.Transform.Parent.GameObject.Name);
        Assert.Equal(2, scene.m_iRemoveSplash);

        scene.m_iCurAssetLoadNum = 0;
        // The bar is split in two halves, one a pack. The result fits six equal steps in a half:
        // (3 + 0.5) / 6 = 0.583, and half of that is 29.2 per cent, shown as 29%.
        scene.RefreshSplashProgress(3, 0.5f);
        Assert.Equal("29%", splash.textSplashNum.Value);
        scene.m_iCurAssetLoadNum = 1;
        scene.RefreshSplashProgress(0, 0f);
        Assert.Equal("50%", splash.textSplashNum.Value);
        scene.m_iCurAssetLoadNum = 2;
        // Pack index 2 lies beyond the two packs the splash covers, so the bar keeps its last
        // value even at full progress.
        scene.RefreshSplashProgress(5, 1f);
        Assert.Equal("50%", splash.textSplashNum.Value);
        // Puts back the index that was changed by hand, so the scene's own loading goes on from
        // the first pack.
        scene.m_iCurAssetLoadNum = 0;

        // the scene comes up and its splash goes; a second slot scene of the process sends no second 270
        Assert.True(_bed.Engine.StepUntil(() => !EngineObject.IsAlive(splash), 5));
        _bed.HttpIdle();
        EngineObject.Destroy(scene.GameObject);
        _bed.Engine.Step();
        DispatcherUtil.DestoryAllDispatcher();
        _bed.Scene();
        Assert.True(_bed.Engine.StepUntil(() => SplashPanel.GetInstance() == null || !EngineObject.IsAlive(SplashPanel.GetInstance()), 5));
        // Gives a wrongly repeated 270 time to be sent before the records are compared.
        _bed.Engine.StepFor(1);
        _bed.HttpIdle();
        Assert.Equal(new[] { 260, 261, 271, 270, 260, 261, 271 }, _bed.Behaviors());
    }

    [Fact]
    public void The_base_sounds_take_their_clips_and_the_loading_sound_plays_once_the_games_controller_is_in()
    {
        BareSlotScene scene = _bed.Scene();
        _bed.LoggedIn(second: false);
        var holder = new SceneObject("Bare_AudioController");
        holder.SetActive(false);
        var controller = holder.AddComponent<AudioController>();
        // The loop ends before max, which is only a bound, and the name check below leaves it out
        // too. Items get no clip here; the clips are registered apart under the same names, so
        // AddAudioClip has to join the two.
        for (int i = 0; i < (int)S_SoundClip.max; i++)
        {
            string name = ((S_SoundClip)i).ToString();
            controller.AddItem("SFX", new AudioItem(name, null, null));
            SoundFixtures.RegisterClip(Slot_Base_GameScene.ASSET_TYPE, name, 0.5f);
        }
        Norva.Client.assets.AssetUtil.SetAsset(Slot_Base_GameScene.ASSET_TYPE, holder.Name, holder);

        scene.PlaySoundOfLoadAssetEnd(holder.Name);
        scene.AddAudioClip();

        Assert.True(scene.m_bPlayLoadingSound);
        Assert.True(AudioController.IsPlaying(Slot_Base_GameScene.LOADING_SOUND));
        Assert.All(Enum.GetNames<S_SoundClip>().Where(n => n != nameof(S_SoundClip.max)),
            n => Assert.Equal(n, AudioController.GetAudioItem(n).SubItems[0].Clip.Name));
    }
}
