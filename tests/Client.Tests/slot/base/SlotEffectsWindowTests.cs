/*
 * Builds the slot base pack from the repository's content, loads it into a SlotEffectBed that
 * draws through the fixture's graphics, and plays three effects in turn. A local helper takes each
 * shot: it notes which skeletons are showing, requests the screenshot, steps once and reads the
 * frame back. The callback returns the frames, skeleton names and warnings, and these are checked
 * after the bed is gone.
 */
using System.Numerics;
using Norva.Art;
using Norva.Client.uikit;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>
/// The shared big-win and level-up effects drawn from the built slot base pack in a real window, kept as screenshots
/// for a reviewer: every skeleton they show draws a frame of the pack's art.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class SlotEffectsWindowTests : IDisposable
{
    private readonly DrawingFixture _fixture;
    private readonly TempBaseFolder _base = new();

    public SlotEffectsWindowTests(DrawingFixture fixture) => _fixture = fixture;

    public void Dispose() => _base.Dispose();

    [DrawingFact]
    public void The_big_win_the_mega_win_and_the_level_up_draw_the_pack_art()
    {
        string content = Path.Combine(ContentCheck.RepositoryContent, "Packs", "slot_base");
        // The pack is built into the temporary folder, which goes away with the test.
        string bundleFile = PackBuilder.Build(content, new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "pack"), Art = new ArtCompiler() }).Get("slot_base").FilePath;
        string[] shots = { "slot-base-bigwin.png", "slot-base-megawin.png", "slot-base-levelup.png" };
        foreach (string s in shots)
        {
            // Shots left by an earlier run are removed, so the file check at the end can only pass
            // on files written by this one.
            File.Delete(_fixture.ScreenshotPath(s));
        }

        var (frames, drawn, warnings) = _fixture.Run(g =>
        {
            using var bed = new SlotEffectBed(graphics: g);
            // Declared outside the try so that the finally block can unload it, and null until
            // loading succeeds, in case an earlier step throws.
            AssetBundle bundle = null;
            try
            {
                UISystem.Install(bed.Engine.Loop);
                bundle = AssetBundle.LoadFromFile(bundleFile);
                TestEffectPanel panel = bed.CreatePanel(true, bundle);
                panel.GameObject.AddComponent<Canvas>();
                panel.GameObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
                var taken = new List<ImageData>();
                var seen = new SortedSet<string>(StringComparer.Ordinal);
                void Shoot(string name)
                {
                    foreach (SkeletonGraphic s in panel.GameObject.GetComponentsInChildren<SkeletonGraphic>().Where(s => s.GameObject.ActiveInHierarchy))
                    {
                        // A skeleton whose current frame has no textured sprite is noted under a
                        // longer name, so the comparison of names at the end fails and shows which
                        // one it was.
                        bool picture = PackAssetLoaders.Resolve(s.CurrentFrame(), typeof(Sprite)) is Sprite { Texture: not null };
                        seen.Add(s.SkeletonDataName + (picture ? string.Empty : " without a picture"));
                    }
                    // The request comes before the step because the step draws the frame that is
                    // saved; the same frame is then read back for the pixel check.
                    bed.Engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(name));
                    bed.Engine.Step();
                    taken.Add(g.ReadFrame());
                }

                Slot_Base_Eff_BigWin win = panel.m_bigWin;
                win.GameObject.SetActive(true);
                win.SetTextScaleAndPos(2_860_000);
                win.m_textBigWinText.Value = "2,860,000";
                win.PlayBigWin();
                bed.Engine.StepFor(0.6, 1f / 30);
                Shoot(shots[0]);
                win.PlayMegaWin();
                // 3.6 seconds goes past the change to the looping animation at 3.3, so the shot
                // shows the loop with the number light just started over it.
                bed.Engine.StepFor(3.6, 1f / 30);
                win.PlayNumStopLightEff();
                bed.Engine.StepFor(0.15, 1f / 30);
                Shoot(shots[1]);
                // Closed before the level-up starts, so that the last shot shows one effect alone.
                win.CloseBigWin();

                foreach (int id in new[] { 77, 89 })
                {
                    Slot_Base_CocosProfiles.GetInstance().GetSubGameData(id).m_iLvlimit = 12;
                }
                // the games' pictures come from the host's sheet, which the slot scenes register
                UISpriteFrame.AddPlist(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "slot_common_res", "slot_base_more_game.plist"));
                // Stops here if the sheet lacks the icon, before a missing picture can turn up as
                // a puzzling screenshot.
                Assert.NotNull(UISpriteFrame.GetSprite(Slot_Base_Eff_LevelUp.GAME_ICON_PREFIX + 77));
                Slot_Base_Eff_LevelUp up = panel.m_levelUp;
                up.GameObject.SetActive(true);
                up.PlayLeverUp(12);
                // past the unlock, when the pictures show through
                bed.Engine.StepFor(2.4, 1f / 30);
                Shoot(shots[2]);
                // The names and warnings are copied into lists because the bed is disposed as the
                // callback returns.
                return (taken, seen.ToList(), bed.Engine.Messages(LogKind.Warning).Where(m => m.Contains("draws nothing", StringComparison.Ordinal)).ToList());
            }
            finally
            {
                // The UI system, the sprite frames and the bundles are shared beyond this bed, so
                // they are released on failure too. The bed was declared before the try, so its
                // engine is still alive while this runs.
                UISystem.Reset();
                UISpriteFrame.Clear();
                bundle?.Unload(true);
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(shots, s => Assert.True(File.Exists(_fixture.ScreenshotPath(s)), s + " was not kept"));
        // The names were gathered in a set with ordinal order, so each appears once and the list
        // here must be in that order. A missing, extra or pictureless skeleton breaks the match.
        Assert.Equal(new[]
        {
            "slot_base_bigwin_title", "slot_base_levelup_down", "slot_base_levelup_lock", "slot_base_levelup_unlock_down", "slot_base_levelup_unlock_light",
            "slot_base_levelup_up", "slot_base_num_light", "slot_base_win_light",
        }, drawn);
        Assert.Empty(warnings);
        // the effects light the middle of the screen, not the clear colour
        Assert.All(frames, f => Assert.NotEqual(Color.Black, f.GetPixel(640, 300)));
    }
}
