/*
 * Drives the Orchalune game through a desktop bed in the shared test window and compares the
 * pictures it leaves. Each test deletes its old screenshots, plays inside the fixture's Run
 * callback, and hands the frames it read back to the assertions that follow. A picture needs a
 * fixed order: request the screenshot, let one more frame run, then read that frame. The UI
 * system, the asset bundles and the window size outlive a test, so a finally block resets them
 * even when a step inside fails.
 */
using Norva.Client.slot.orchalune;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's Orchalune game in a real portrait window on the offline peer's default seed: the entry board it
/// opens on and the reels at rest after a spin, kept as screenshots; the seed's spins are stepped on until one
/// rests with the closed bag in the bag cell.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class OrchaluneWindowTests
{
    // spins tried for a result with a bag: the default seed brings one long before
    private const int MAX_SPINS = 40;

    private readonly DrawingFixture _fixture;

    public OrchaluneWindowTests(DrawingFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Reads one frame on the entry board and one at the first spin that rests with an unopened
    /// bag, giving up after MAX_SPINS spins. The bag has to be looked for between the reels' rest
    /// and the settlement, because the settlement opens it.
    /// </summary>
    [DrawingFact]
    public void The_entry_board_and_the_reels_at_rest_with_the_closed_bag_are_drawn_and_kept()
    {
        string[] names = { "orchalune-entry.png", "orchalune-rest-bag.png" };
        foreach (string n in names)
        {
            // A picture left by an earlier run would otherwise satisfy the File.Exists check at
            // the end.
            File.Delete(_fixture.ScreenshotPath(n));
        }
        List<ImageData> frames = _fixture.Run(g =>
        {
            using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED, g, _fixture.Window);
            try
            {
                var taken = new List<ImageData>();
                void Shoot(string name)
                {
                    // The request comes before the frame that is to be saved; the read after that
                    // frame then gives the same picture to compare.
                    bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(name));
                    // one short frame: the settlement that opens the bag has not begun
                    bed.Frames(1, 1f / 60);
                    taken.Add(g.ReadFrame());
                }
                bed.Entered();
                bed.Frames(20, 1f / 30);
                Shoot(names[0]);
                for (int spin = 0; spin < MAX_SPINS; spin++)
                {
                    bed.SpinUntilReelsRest();
                    if (ClosedBagShown())
                    {
                        break;
                    }
                    // A spin without a bag plays out to full rest here, so that the next pass
                    // starts a new spin from an idle game.
                    bed.StepUntil(OrchaluneDesktopBed.AtRest, 60, dt: 1f / 30);
                }
                // The loop also ends when MAX_SPINS is used up, so the condition is asked again
                // before the picture is taken.
                Assert.True(ClosedBagShown(), "no spin of the seed rested with a bag");
                Shoot(names[1]);
                return taken;
            }
            finally
            {
                // The bed is declared outside the try, so it is disposed only after this cleanup
                // has run.
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
                // the window is shared by the drawing tests
                _fixture.Window.SetSize(DrawingFixture.Width, DrawingFixture.Height);
            }
        });

        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.True(FrameDiff.Changed(frames[0], frames[1]) > 0.01, "the reels at rest look like the entry board");
    }

    /// <summary>
    /// Downloads the video from the rules panel, plays it, and takes pictures at set times of the
    /// video's own clock. The rules picture is only kept as a file; the other four are also
    /// compared with their neighbours.
    /// </summary>
    [DrawingFact]
    public void The_intro_video_downloaded_from_the_rules_is_drawn_full_screen_at_dawn_with_the_lion_and_with_the_name()
    {
        const string RulesShot = "orchalune-rules.png";
        string[] names = { "orchalune-video-downloaded.png", "orchalune-video-dawn.png", "orchalune-video-lion.png", "orchalune-video-name.png" };
        File.Delete(_fixture.ScreenshotPath(RulesShot));
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        List<ImageData> frames = _fixture.Run(g =>
        {
            using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED, g, _fixture.Window);
            try
            {
                var taken = new List<ImageData>();
                void Shoot(string name)
                {
                    bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(name));
                    bed.Frames(1, 1f / 60);
                    taken.Add(g.ReadFrame());
                }
                bed.Entered();
                var rules = (OQ_RulePanel)OrchaluneDesktopBed.Mediator.m_rulePanel;
                OQ_CGPanel panel = OrchaluneDesktopBed.Mediator.m_cgPanel;
                bed.Tap(OrchaluneDesktopBed.Bottom.m_btnRule.RectTransform);
                // the rules with the download button, kept for a look at its caption
                bed.Frames(5, 1f / 30);
                bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(RulesShot));
                bed.Frames(1, 1f / 60);
                bed.Tap((RectTransform)rules.m_btnDownLoadCG.Transform);
                // Waits with dt 0, so the steps themselves add no game time while the download
                // finishes.
                Assert.True(bed.StepUntil(() => rules.m_objDownLoadPlay.ActiveSelf, 60, dt: 0), "the download did not complete\n" + bed.Logs());
                bed.Frames(5, 1f / 30);
                Shoot(names[0]);
                bed.Tap((RectTransform)rules.m_btnPlayCG.Transform);
                // The player's time means something only once the video is prepared, so the timed
                // shots wait for m_bPlay.
                Assert.True(bed.StepUntil(() => panel.m_bPlay, 10, dt: 1f / 60), "the video did not prepare\n" + bed.Logs());
                // the video's own seconds: dawn, the lion on the sand, the name over its burst of light
                foreach ((double at, string name) in new[] { (0.9, names[1]), (3.0, names[2]), (5.0, names[3]) })
                {
                    // The times must rise, since each wait only asks whether the video has reached
                    // its mark. At steps of a 30th the stop falls on the first frame at or past
                    // it, for example just after 3.0 for the second shot.
                    Assert.True(bed.StepUntil(() => panel.m_vpCgPlayer.Time >= at, 20, dt: 1f / 30));
                    Shoot(name);
                }
                // The panel hides when the video is over, which shows that playback ran to its end
                // and was not left hanging.
                Assert.True(bed.StepUntil(() => !panel.GameObject.ActiveSelf, 20, dt: 1f / 30), "the video did not end");
                return taken;
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
                _fixture.Window.SetSize(DrawingFixture.Width, DrawingFixture.Height);
            }
        });

        Assert.All(names.Append(RulesShot), n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        // The rules picture is not in frames, so frames[i] and names[i] belong together; four
        // frames give the pairs 0-1, 1-2 and 2-3.
        for (int i = 1; i < frames.Count; i++)
        {
            Assert.True(FrameDiff.Changed(frames[i - 1], frames[i]) > 0.05, names[i] + " looks like " + names[i - 1]);
        }
    }

    /// <summary>
    /// Lets the shipped input script play while a per-frame callback schedules three pictures from
    /// the moments the run reports. Drawing is switched off for most frames to keep the run short.
    /// </summary>
    [DrawingFact]
    public void The_script_in_the_window_keeps_a_bag_opening_the_free_game_choice_and_the_settlement_and_leaves_by_the_menu()
    {
        string[] names = { "orchalune-bag-open.png", "orchalune-choice.png", "orchalune-settlement.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        List<ImageData> frames = _fixture.Run(g =>
        {
            using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED, g, _fixture.Window, InputScript.Load(DesktopOrchaluneTests.ScriptPath));
            try
            {
                var taken = new List<ImageData>();
                // Frame numbers at which the pictures are read, in the order of names; -1 means
                // not scheduled yet, and a number once set is kept.
                int[] due = { -1, -1, -1 };
                DesktopOrchaluneTests.ScriptRun run = DesktopOrchaluneTests.PlayScript(bed, r =>
                {
                    // the seed's needle at work (its columns grown over the reels), the board with its foliage in, the count run
                    bool columns = OrchaluneDesktopBed.Mediator?.m_effectPanel?.m_needle?.m_listWildCol.Any(c => c.GameObject.ActiveInHierarchy) == true;
                    // The bag shot waits for the needle's columns, or for more than 300 frames
                    // after the reels' rest if they never show. Seen at frame 100, it is due at
                    // 108.
                    due[0] = due[0] < 0 && r.BagReelsRest >= 0 && (columns || r.Frame > r.BagReelsRest + 300) ? r.Frame + 8 : due[0];
                    due[1] = due[1] < 0 && r.ChoiceUp >= 0 ? r.ChoiceUp + 20 : due[1];
                    due[2] = due[2] < 0 && r.BoardUp >= 0 ? r.BoardUp + 10 : due[2];
                    // With a shot due at 108, the callback at 107 turns drawing on and requests
                    // the file, and the callback at 108 reads the frame drawn in between.
                    int now = Array.IndexOf(due, r.Frame);
                    if (now >= 0)
                    {
                        taken.Add(g.ReadFrame());
                    }
                    // drawing the portrait screen takes the time: every tenth frame and the shots
                    int next = Array.IndexOf(due, r.Frame + 1);
                    bed.App.Loop.Graphics = next >= 0 || r.Frame % 10 == 0 ? g : null;
                    if (next >= 0)
                    {
                        bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[next]));
                    }
                });
                // The callback may have left Graphics null, so it is put back before the run is
                // checked.
                bed.App.Loop.Graphics = g;
                DesktopOrchaluneTests.Check(bed, run);
                return taken;
            }
            finally
            {
                // A failure in the script can skip the restore above; the cleanup still gets a
                // loop with its graphics.
                bed.App.Loop.Graphics = g;
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
                _fixture.Window.SetSize(DrawingFixture.Width, DrawingFixture.Height);
            }
        });

        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        // A moment that never came leaves its entry at -1 and its frame out, so the count is
        // checked before the frames are indexed.
        Assert.Equal(names.Length, frames.Count);
        Assert.True(FrameDiff.Changed(frames[0], frames[1]) > 0.05, "the choice looks like the bag opening");
        Assert.True(FrameDiff.Changed(frames[1], frames[2]) > 0.05, "the settlement looks like the choice");
    }

    // the closed bag stands in the bag cell (its item's bag over the hidden view) and the bag stays unopened
    private static bool ClosedBagShown()
    {
        OQ_PlayerNode me = OrchaluneDesktopBed.Player;
        OQ_Icon view = me.m_szResultIcon[OQ_PlayerNode.SILK_CELL];
        OQ_EffectPanel panel = OrchaluneDesktopBed.Mediator.m_effectPanel;
        // Each bag item keeps its own animator. The null-conditional steps give null while the
        // panel or the item is not there, and an unknown id gives null too.
        Animator bag = me.m_iGetSilkId switch
        {
            (int)IconId.Shrimp => panel?.m_shrimp?.m_atorShrimp,
            (int)IconId.Salt => panel?.m_salt?.m_atorYan,
            (int)IconId.Needle => panel?.m_needle?.m_atorZhen,
            (int)IconId.Seed => panel?.m_seed?.m_atorSeed,
            _ => null,
        };
        // An id of -1 means none: a bag was won but none is opened yet. Either the cell's own icon
        // or the item's bag drawn over it counts as shown, because one may be hidden while the
        // other is visible.
        return me.m_iGetSilkId != -1 && me.m_iOpendSilkdId == -1 && view != null && view.m_iIconId == (int)IconId.Silk
            && (view.GameObject.ActiveInHierarchy || bag != null && bag.GameObject.ActiveInHierarchy);
    }
}
