using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Peers.net;
using Norva.Testing;
using Xunit.Abstractions;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// Orchalune's intro video from the desktop: the rule panel downloads its pack from the desktop's own resource
/// peer, the video plays from the pack to its end and the game comes back; a refused download is offered again and a
/// pack that cannot be read ends the showing with the game started.
/// </summary>
public sealed class DesktopOrchaluneVideoTests
{
    private static OQ_RulePanel Rules => (OQ_RulePanel)OrchaluneDesktopBed.Mediator.m_rulePanel;

    private static OQ_CGPanel VideoPanel => OrchaluneDesktopBed.Mediator.m_cgPanel;

    private static OQ_CGManager Manager => OQ_CGManager.GetInstance();

    private static int VideoRecords(OrchaluneDesktopBed bed, int state) =>
        bed.Peer.Locked(() => bed.Peer.BehaviorRecords.Count(r => r.iState == (int)OQ_BEHAVIOR.OQ_CG_PLAY && r.iBuffB == state));

    // the rules from the bottom bar's button, with the video's download offered
    private static void OpenRules(OrchaluneDesktopBed bed)
    {
        bed.Tap(OrchaluneDesktopBed.Bottom.m_btnRule.RectTransform);
        Assert.True(Rules.GameObject.ActiveInHierarchy, "the rules did not open");
        Assert.True(Rules.m_objDownLoad.ActiveInHierarchy, "the download is not offered");
    }

    private readonly ITestOutputHelper _output;

    public DesktopOrchaluneVideoTests(ITestOutputHelper output) => _output = output;

    private const string LOAD_FAILED = "the intro video's pack did not load";

    /// <summary>
    /// A tap on the download button, again if it did not reach the button: in whole-suite runs a tap now and then
    /// leaves the offer as it was with no download begun and none failed (never seen when these tests run alone);
    /// what the screen held then goes to the test's output.
    /// </summary>
    private void TapDownload(OrchaluneDesktopBed bed)
    {
        for (int attempt = 1; ; attempt++)
        {
            int failed = bed.Logged().Count(l => l.Contains(LOAD_FAILED, StringComparison.Ordinal));
            bed.Tap((RectTransform)Rules.m_btnDownLoadCG.Transform);
            if (!Rules.m_objDownLoad.ActiveSelf || Manager.m_bIsDoDownLoad
                || bed.Logged().Count(l => l.Contains(LOAD_FAILED, StringComparison.Ordinal)) > failed)
            {
                return;
            }
            string state = Screen(bed);
            _output.WriteLine("tap " + attempt + " on the download button began nothing: " + state);
            Assert.True(attempt < 3, "three taps on the download button began nothing: " + state);
        }
    }

    // what the pointer meets at the download button's centre, the video groups and the manager
    private static string Screen(OrchaluneDesktopBed bed)
    {
        Button button = Rules.m_btnDownLoadCG;
        Vector3[] corners = ((RectTransform)button.Transform).GetWorldCorners();
        Vector3 centre = (corners[0] + corners[2]) / 2;
        var hits = new List<RaycastResult>();
        EventSystem.Current?.RaycastAll(new Vector2(centre.X, bed.App.Loop.Window.Height - centre.Y), hits);
        return "frame " + bed.App.Loop.FrameCount + ", button shown " + button.IsActiveAndEnabled + " interactable " + button.IsInteractable()
            + ", under the pointer: " + string.Join(", ", hits.Select(h => h.GameObject.Name)) + "; groups offer/loading/play "
            + Rules.m_objDownLoad.ActiveSelf + "/" + Rules.m_objDownLoading.ActiveSelf + "/" + Rules.m_objDownLoadPlay.ActiveSelf
            + ", manager " + (Manager != null) + "\n" + bed.Logs();
    }

    // a tap on the download button, then real time until one of the other two groups shows
    private void Download(OrchaluneDesktopBed bed)
    {
        TapDownload(bed);
        Assert.True(bed.StepUntil(() => !Rules.m_objDownLoading.ActiveSelf, 60, dt: 0), "the download never ended\n" + bed.Logs());
    }

    [Fact]
    public void The_rules_download_the_video_which_plays_from_its_pack_to_its_end_and_the_game_comes_back()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        Assert.False(Manager.GetDownLoadSuc());
        OpenRules(bed);

        TapDownload(bed);
        Assert.True(Rules.m_objDownLoading.ActiveSelf);
        var shown = new HashSet<string>();
        Assert.True(bed.StepUntil(() =>
        {
            shown.Add(Rules.m_textDownLoading.Value);
            return Rules.m_objDownLoadPlay.ActiveSelf;
        }, 60, dt: 0), "the download did not complete\n" + bed.Logs());
        Assert.Contains("0%", shown);
        Assert.Contains(shown, s => s != "0%");
        Assert.True(Manager.GetDownLoadSuc());
        Assert.True(File.Exists(OQ_CGManager.LocalBundlePath()));
        Assert.True(Manager.m_bLoadedMemory);
        Assert.False(Rules.m_togAutoPlayCG.IsOn);
        Assert.Equal(0, Prefs.GetInt(OQ_GameLogicMediator.AUTO_PLAY_CG_KEY, 5));

        bed.Tap((RectTransform)Rules.m_btnPlayCG.Transform);
        Assert.True(bed.StepUntil(() => VideoPanel.m_bPlay, 10, dt: 1f / 60), "the video did not prepare\n" + bed.Logs());
        // the screen gives way to the video, drawn from the pack's pictures with the pack's sound
        Assert.False(OrchaluneDesktopBed.Reels.GameObject.ActiveInHierarchy);
        Assert.False(Rules.GameObject.ActiveInHierarchy);
        VideoPlayer player = VideoPanel.m_vpCgPlayer;
        Assert.Equal(OQ_CGManager.VIDEO_ASSET, player.Clip.Name);
        Assert.Equal(180UL, player.FrameCount);
        Assert.All(new long[] { 0, 60, 120, 179 }, f => Assert.NotNull(player.Clip.PictureAt(f)));
        Assert.True(VideoPanel.m_rawCg.GameObject.ActiveInHierarchy);
        Assert.Same(player.TargetTexture, VideoPanel.m_rawCg.Texture);
        bed.Frames(3, 1f / 60);
        AudioSource sound = player.GetTargetAudioSource(0);
        Assert.True(sound.IsPlaying);
        Assert.Equal("oq_cg_sound", sound.Clip.Name);
        Texture early = player.Texture;
        bed.Frames(60, 1f / 60);
        Assert.NotSame(early, player.Texture);

        long last = 0;
        Assert.True(bed.StepUntil(() =>
        {
            last = Math.Max(last, player.Frame);
            return !VideoPanel.GameObject.ActiveSelf;
        }, 30, dt: 1f / 60), "the video did not end\n" + bed.Logs());
        // the last frame seen before the end is just short of the frame count less seven
        Assert.InRange(last, 180 - OQ_CGPanel.END_FRAMES_EARLY - 3, 180 - OQ_CGPanel.END_FRAMES_EARLY - 1);
        Assert.True(OrchaluneDesktopBed.Reels.GameObject.ActiveInHierarchy);
        Assert.True(OrchaluneDesktopBed.Bottom.GameObject.ActiveInHierarchy);
        Assert.True(Rules.GameObject.ActiveInHierarchy);
        Assert.True(bed.StepUntil(() => VideoRecords(bed, 2) == 1, 30), "the platform heard of no finished video\n" + bed.Logs());
        Assert.DoesNotContain(bed.Logged(), l => l.Contains("oq_cg", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));

        // the rules close and a spin plays as before
        bed.Tap((RectTransform)Rules.m_btnClose.Transform);
        bed.SpinAndRest();
    }

    [Fact]
    public void A_download_the_server_refuses_is_offered_again_and_a_second_one_completes()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        OpenRules(bed);
        int port = bed.App.Offline.Resources.Port;
        bed.App.Offline.Resources.Dispose();

        Download(bed);
        Assert.True(Rules.m_objDownLoad.ActiveSelf);
        Assert.False(Rules.m_objDownLoadPlay.ActiveSelf);
        Assert.False(Manager.GetDownLoadSuc());

        // the server is back: the offered download completes
        using var again = new ResourcePeer(Path.Combine(AppPaths.TemporaryCachePath, "offline_orchalune_site"), port);
        Download(bed);
        Assert.True(Rules.m_objDownLoadPlay.ActiveSelf, bed.Logs());
        Assert.True(Manager.GetDownLoadSuc());
    }

    // the video's files as a first run's download leaves them in the local folder
    private Dictionary<string, byte[]> DownloadedInAFirstRun()
    {
        var downloaded = new Dictionary<string, byte[]>();
        using var first = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        first.Entered();
        OpenRules(first);
        Download(first);
        Assert.True(Manager.GetDownLoadSuc(), first.Logs());
        string folder = Path.GetDirectoryName(OQ_CGManager.LocalBundlePath());
        foreach (string file in Directory.EnumerateFiles(folder).Where(f => Path.GetFileName(f).Contains("_CG", StringComparison.Ordinal)
            || Path.GetFileName(f).StartsWith(OQ_CGManager.VIDEO_BUNDLE, StringComparison.Ordinal) || Path.GetFileName(f).StartsWith("orchalune_cg", StringComparison.Ordinal)))
        {
            downloaded[Path.GetFileName(file)] = File.ReadAllBytes(file);
        }
        return downloaded;
    }

    // a next run's device: the downloaded files in its local folder and the video set to play at entry
    private static OrchaluneDesktopBed NextRun(Dictionary<string, byte[]> downloaded, Func<byte[], byte[]> damage = null)
    {
        var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        string local = OQ_CGManager.LocalBundlePath();
        Directory.CreateDirectory(Path.GetDirectoryName(local));
        foreach ((string name, byte[] bytes) in downloaded)
        {
            File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(local), name), name == OQ_CGManager.VIDEO_BUNDLE && damage != null ? damage(bytes) : bytes);
        }
        Prefs.SetInt(OQ_GameLogicMediator.AUTO_PLAY_CG_KEY, 1);
        Prefs.Save();
        return bed;
    }

    [Fact]
    public void A_downloaded_video_set_to_play_at_entry_plays_first_unskippable_the_first_time_then_the_game_starts()
    {
        using OrchaluneDesktopBed bed = NextRun(DownloadedInAFirstRun());
        Assert.True(bed.StepUntil(() => VideoPanel?.m_bPlay == true, 60, dt: 0), "the video did not play at entry\n" + bed.Logs());
        Assert.Equal(1, VideoRecords(bed, 1));
        Assert.True(bed.StepUntil(() => Slot_Base_LoadingPanel.GetInstance()?.GameObject.ActiveInHierarchy != true, 5, dt: 1f / 60), "the loading panel stayed over the video");
        bed.Frames(90, 1f / 60);
        Assert.True(OQ_CGPanel.GetIsSkipCG());
        Assert.False(VideoPanel.m_bSkipCg);

        Assert.True(bed.StepUntil(() => !VideoPanel.GameObject.ActiveSelf, 20, dt: 1f / 60), "the video did not end\n" + bed.Logs());
        bed.Entered();
        Assert.True(bed.StepUntil(() => VideoRecords(bed, 2) == 1, 30), bed.Logs());
        bed.SpinAndRest();
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("scrambled")]
    public void A_downloaded_pack_since_damaged_ends_the_automatic_showing_and_the_game_starts(string damage)
    {
        using OrchaluneDesktopBed bed = NextRun(DownloadedInAFirstRun(), pack =>
        {
            if (damage == "cut")
            {
                return pack[..(pack.Length / 2)];
            }
            for (int i = pack.Length / 4; i < pack.Length; i += 997)
            {
                pack[i] ^= 0x5A;
            }
            return pack;
        });

        bed.Entered();
        Assert.False(VideoPanel.GameObject.ActiveInHierarchy);
        Assert.False(Manager.m_bLoadedMemory);
        Assert.Contains(bed.Logged(), l => l.Contains("the intro video's pack did not load", StringComparison.Ordinal));
        Assert.True(bed.StepUntil(() => VideoRecords(bed, 1) == 1 && VideoRecords(bed, 2) == 1, 30), "the showing's start and end were not recorded\n" + bed.Logs());
        bed.SpinAndRest();
    }
}
