using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Desktop;
using Norva.Engine;
using Norva.Peers.slot;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// Vorkan from the desktop's default profile: the client's entry starts the game's scene, which loads its six packs
/// from the desktop's own resource peer and plays against the offline Vorkan peer over TCP.
/// </summary>
public sealed class DesktopVorkanTests
{
    /// <summary>A component of game code whose update fails once it is told to.</summary>
    private sealed class Thrower : Component
    {
        public bool Armed;

        public override void Update()
        {
            if (Armed)
            {
                Armed = false;
                CheckAttachActCoin();
            }
        }

        private static void CheckAttachActCoin() => throw new InvalidOperationException("coin step failed");
    }

    [Fact]
    public void An_exception_in_game_code_returns_with_A4_and_the_games_report_while_warnings_and_errors_do_not()
    {
        using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED);
        Assert.True(bed.StepUntil(() => VorkanDesktopBed.Scene?.m_sceneInitInfo != null, dt: 0), bed.Output.ToString());
        Thrower thrower = VorkanDesktopBed.Scene.GameObject.AddComponent<Thrower>();

        Log.Warning("a warning");
        Log.Error("an error");
        Assert.False(bed.StepUntil(() => false, realSeconds: 1, dt: 0));
        Assert.False(bed.App.Loop.QuitRequested, bed.Output.ToString());

        Vorkan_GlobalParams.ms_iExceptionTag_ActCoin = 3;
        thrower.Armed = true;
        Assert.False(bed.StepUntil(() => false, realSeconds: 5, dt: 0));

        Assert.True(bed.App.Loop.QuitRequested);
        Assert.Equal(BackRecordReport.ExitErrorReturn, bed.App.ExitCode);
        string text = bed.Output.ToString();
        Assert.Contains("  text: Gagal memulai permainan!\\nharap coba ulang beberapa saat lagi.\\n[Err A4]", text);
        Assert.True(text.Contains("characters): [80][3]InvalidOperationException: coin step failed", StringComparison.Ordinal), text);
    }

    [Fact]
    public void An_event_round_paying_gold_raises_the_balance_and_gives_the_board_its_controls_back()
    {
        using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED);
        bed.Entered();
        long Booked() => bed.Peer.Locked(() => bed.Peer.Player(bed.Me).Account.Money);
        Ithd_MainPanel Board() => VorkanDesktopBed.Mediator.m_ithdMainPanel as Ithd_MainPanel;
        var settlement = (Ithd_SettlementPanel)VorkanDesktopBed.Mediator.m_ithdSettlementPanel;
        var enter = (Ithd_EnterPanel)VorkanDesktopBed.Mediator.m_ithdEnterPanel;
        // the entry answers once the screen has settled
        bed.Frames(30);
        bed.Tap(enter.m_btnIthd.RectTransform);
        Assert.True(bed.StepUntil(() => Board() != null && Board().GameObject.ActiveInHierarchy && Board().m_btnCloseIthd.Interactable, 20), bed.Logs());
        Assert.True(bed.Peer.Event.EarnKeys(bed.Me, 1));
        bed.Frames(5);
        long before = Booked();
        Assert.Equal(before, VorkanDesktopBed.Player.iMoney);

        // one key's round, all twelve shells at once; the peer pays gold for what they hold
        bed.Tap(Board().m_btnOpenAllBk.RectTransform);
        Assert.False(Board().m_btnCloseIthd.Interactable);
        Assert.True(bed.StepUntil(() => settlement.m_btnRewardClose.GameObject.ActiveInHierarchy, 30), bed.Logs());
        long gold = Booked() - before;
        Assert.True(gold > 0, "the seeded round pays no gold");
        // the card's reward state shows the amount
        bed.Frames(5);
        Assert.True(settlement.m_textRewardGoldNum.GameObject.ActiveInHierarchy, "the card shows no amount");
        Assert.False(string.IsNullOrEmpty(settlement.m_textRewardGoldNum.Value));
        bed.Tap(settlement.m_btnRewardClose.RectTransform);

        // the shipped coin's move event brings the gold; then the board takes its controls back
        Assert.True(bed.StepUntil(() => !settlement.GameObject.ActiveInHierarchy && Board().m_btnCloseIthd.Interactable, 20), bed.Logs());
        Assert.Equal(before + gold, VorkanDesktopBed.Player.iMoney);
        Assert.Equal(Norva.Client.common.Tools.GetMonyString(before + gold, 1, false), settlement.m_textGoldNum.Value);
        bed.Tap(Board().m_btnCloseIthd.RectTransform);
        Assert.True(bed.StepUntil(() => !Board().GameObject.ActiveInHierarchy, 20));
    }

    [Fact]
    public void The_shipped_packs_mount_the_sound_controller_with_its_items_and_clips_and_the_bar_ends_full()
    {
        using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED);
        bed.Entered();

        // the controller's bundle is not the first of the last pack: it is mounted once that bundle is in
        Assert.True(AudioController.DoesInstanceExist(), bed.Logs());
        Assert.DoesNotContain("CreateAudioController", bed.Logs());
        AudioItem music = AudioController.GetAudioItem(nameof(Vorkan_GameDefine.Vorkan_SoundClip.vorkan_main_bgm));
        Assert.NotNull(music?.SubItems[0]?.Clip);
        AudioItem stops = AudioController.GetAudioItem(nameof(Vorkan_GameDefine.Vorkan_SoundClip.vorkan_reel_stop));
        Assert.All(stops.SubItems.Take(6), sub => Assert.NotNull(sub?.Clip));
        Assert.Equal("100%", Slot_Base_LoadingPanel.GetInstance().m_textProcess.Value);
    }

    [Fact]
    public void Packs_without_the_main_panel_return_to_the_host_with_the_load_error_and_no_screen_is_built()
    {
        using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED);
        // the packs the desktop serves, built again from the shipped ones less the main panel's template
        string packs = Path.Combine(bed.Base.Root, "packs");
        foreach (string folder in SlotResources.Vorkan.ContentFolders)
        {
            bed.Base.Copy(Path.Combine(AppPaths.InstallFolder, "Packs", folder), Path.Combine("packs", folder), f => f.EndsWith("Vorkan_MainPanel.view.json", StringComparison.Ordinal));
        }
        string site = Path.Combine(AppPaths.TemporaryCachePath, "offline_vorkan_site");
        Directory.Delete(site, true);
        SlotResources.Build(SlotResources.Vorkan, packs, site, AppDelegate.DOWNLOAD_DIRECTORY);

        Assert.True(bed.StepUntil(() => bed.App.Loop.QuitRequested, 60, dt: 0), bed.Output + bed.Logs());
        Assert.Equal(BackRecordReport.ExitErrorReturn, bed.App.ExitCode);
        string text = bed.Output.ToString();
        Assert.Contains("  text: Terjadi kesalahan saat memuat data game!\\n[Err G5]", text);
        Assert.Contains("Vorkan_GameScene: the packs have no Vorkan_MainPanel", text);
        // nothing of the screen was built: no bars with a live SPIN over an empty board
        Assert.Null(VorkanDesktopBed.Bottom);
        Assert.Equal(0, bed.Started(0));
    }

    [Fact]
    public void The_demo_script_plays_through_the_free_games_to_their_result_collects_it_and_leaves()
    {
        string script = Path.Combine(ContentCheck.RepositoryContent, "desktop-demo.input");
        using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED, input: InputScript.Load(script));
        bool resultUp = false;
        int freeAtResult = -1;
        Assert.True(bed.PlayScript(180, () =>
        {
            if (!resultUp && ScriptConditions.Holds("result"))
            {
                resultUp = true;
                freeAtResult = bed.Started(1);
            }
        }), "the demo did not return to the host\n" + bed.Output + bed.Logs());

        Assert.True(resultUp, "the free-game result never showed its button");
        Assert.Equal(VorkanPeer.FREE_GAMES, freeAtResult);
        Assert.Equal(BackRecordReport.ExitNormal, bed.App.ExitCode);
        long balance = bed.Peer.Locked(() => bed.Peer.Player(bed.Me).Account.Money);
        Assert.Contains("  balance: " + balance, bed.Output.ToString());
    }

    [Fact]
    public void Ten_paid_spins_with_a_cascade_and_a_free_series_then_the_event_board_and_the_exit_with_the_peers_balance()
    {
        // this seed's first spin cascades and its third gives free games
        using var bed = new VorkanDesktopBed(60);
        bed.Entered();
        Assert.Equal(6, VorkanDesktopBed.Scene.m_iCurAssetLoadNum);

        for (int i = 0; i < 10; i++)
        {
            bed.Spin();
        }
        Assert.True(bed.StepUntil(() => bed.PeerIdle() && VorkanDesktopBed.ClientIdle(), 60));
        bed.Frames(100);

        // ten paid spins, a cascade among them, and a whole free series in between
        Assert.Equal(10, bed.Started(0));
        Assert.Contains(bed.Spins, s => s.Rounds > 1);
        Assert.True(bed.AnyNextRound());
        Assert.True(bed.Started(1) >= VorkanPeer.FREE_GAMES, string.Join(" ", bed.Spins));
        long balance = bed.Peer.Locked(() => bed.Peer.Player(bed.Me).Account.Money);
        Assert.Equal(balance, VorkanDesktopBed.Player.iMoney);

        // the treasure-dig board opens from its entry and closes again
        var enter = (Ithd_EnterPanel)VorkanDesktopBed.Mediator.m_ithdEnterPanel;
        bed.Tap(enter.m_btnIthd.RectTransform);
        Ithd_MainPanel Board() => VorkanDesktopBed.Mediator.m_ithdMainPanel as Ithd_MainPanel;
        Assert.True(bed.StepUntil(() => Board() != null && Board().GameObject.ActiveInHierarchy, 20), bed.Logs());
        bed.Frames(20);
        // the event's service, at the address of the shipped slot server profile (on a free port), answers the board
        Assert.True(bed.StepUntil(() => bed.Peer.Event.Http.Accepted.Any(c => c.MsgType == Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK), 10), bed.Logs());
        Assert.DoesNotContain("CSimpleHttp Exception", bed.Logs());
        bed.Tap(Board().m_btnCloseIthd.RectTransform);
        Assert.True(bed.StepUntil(() => !Board().GameObject.ActiveInHierarchy, 20));

        // leaving asks first; the back record carries the balance the peer booked
        InsideMsgUtil.SendInsideMsg("exit", null);
        bed.Frames(5);
        var box = SceneObject.Find("Vorkan_MsgBoxPanel").GetComponent<Slot_Base_MsgBoxPanel>();
        bed.Tap(box.m_btnConfirm.RectTransform);
        Assert.False(bed.StepUntil(() => false, 10));

        Assert.True(bed.App.Loop.QuitRequested, bed.Logs());
        Assert.Equal(BackRecordReport.ExitNormal, bed.App.ExitCode);
        string text = bed.Output.ToString();
        Assert.Contains("  scene: 0 (lobby)", text);
        Assert.Contains("  balance: " + balance, text);
    }
}

/// <summary>Once the game is entered, the loading panel's own pictures leave the backend; the sheets it shares stay.</summary>
public sealed class DesktopVorkanLoadingPicturesTests
{
    private static Norva.Engine.Graphics.Texture2D Picture(string name) =>
        Norva.Engine.Graphics.PackAssetLoaders.Resolve(name, typeof(Norva.Engine.Graphics.Texture2D)) as Norva.Engine.Graphics.Texture2D;

    [Fact]
    public void The_loading_panels_background_and_entrance_frames_go_and_the_shared_sheets_stay()
    {
        using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED);
        bed.Entered();
        Norva.Engine.Graphics.Texture2D background = Picture("vorkan_loading_bg"), entrance = Picture("vorkan_loading_tex");
        Assert.NotNull(background);
        Assert.NotNull(entrance);
        Assert.True(bed.StepUntil(() => !background.HoldsPixels && !background.IsHeldByBackend && !entrance.IsHeldByBackend, 10), "the loading panel's pictures were kept");

        Assert.False(Slot_Base_LoadingPanel.GetInstance().GameObject.ActiveSelf);
        // the bar, the logo and the screen's own sheets are on sheets the main screen shares
        foreach (string shared in new[] { "vorkan_ui_tex", "vorkan_language_1_tex", "vorkan_fx_tex" })
        {
            Assert.True(Picture(shared).IsHeldByBackend, shared + " was let go");
        }
        bed.Spin();
        Assert.False(background.IsHeldByBackend);
    }
}
