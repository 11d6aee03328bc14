/*
 * Steps one PopupBed through three screens inside a single drawing callback and captures each,
 * then asserts on what the callback returned. Shoot adds a frame and any placeholder names to two
 * shared lists, so the frames come back in the order of Shots and are indexed the same way. The
 * screens share one engine, so the match panel is hidden before the results are placed, and
 * simulated time is stepped until each screen has settled.
 */
using Norva.Client.billiards.physics;
using Norva.Client.billiards.eightball;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>The match panel while searching and at the versus, and the result panel, drawn from the eight-ball pack in a real window.</summary>
[Collection(DrawingCollection.Name)]
public sealed class EB_PopupsWindowTests
{
    /// <summary>
    /// The order is relied on: Shots[i] names the file for frames[i], so index 1 has to stay the
    /// versus screen for the pixel check below.
    /// </summary>
    private static readonly string[] Shots = { "8ball-match-searching.png", "8ball-match-versus.png", "8ball-result.png" };

    private readonly DrawingFixture _fixture;

    public EB_PopupsWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_match_and_result_panels_are_drawn_from_the_pack_without_placeholders()
    {
        // Screenshots left by an earlier run would satisfy the File.Exists check, so they go
        // first.
        foreach (string n in Shots)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var (frames, placeholders) = _fixture.Run(g =>
        {
            using var bed = new PopupBed(graphics: g);
            try
            {
                var taken = new List<ImageData>();
                var missing = new List<string>();
                void Shoot(string name)
                {
                    // Each entry pairs the screenshot with the object, so a failed Assert.Empty
                    // names the image that fell back to a placeholder.
                    missing.AddRange(SceneObject.Find("UI_Root").GetComponentsInChildren<Image>(false).Where(i => i.Sprite != null && i.Sprite.IsPlaceholder).Select(i => name + ":" + i.GameObject.Name));
                    // The request comes before the step because the step draws the frame that is
                    // to be saved; ReadFrame then takes the pixels for the asserts.
                    bed.Engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(name));
                    bed.Engine.Step();
                    taken.Add(g.ReadFrame());
                }

                BLD_MatchLayer match = bed.PlaceMatch();
                match.Show();
                match.AddPlayer(PopupBed.Player(1));
                bed.Engine.StepFor(7.2, 0.1f);
                Shoot(Shots[0]);
                match.AddPlayer(PopupBed.Player(0));
                match.GameStart();
                bed.Engine.StepFor(0.5, 0.1f);
                Shoot(Shots[1]);
                match.Hide();

                EB_GameResultManage results = bed.PlaceResults();
                // The client's seat wins on a foul, and the money is mirrored: +125,000 for one
                // seat and -125,000 for the other.
                var res = new EB_GameResultServerDef { cWinPos = (sbyte)MatchBed.MySeat, cEndWithFoul = 1, cLossType = 2 };
                res.cMaxBallPotComboNum[MatchBed.MySeat] = 6;
                res.cMaxBallPotComboNum[MatchBed.OtherSeat] = 3;
                res.liShowMoneyResult[MatchBed.MySeat] = 125_000;
                res.liShowMoneyResult[MatchBed.OtherSeat] = -125_000;
                PopupBed.StoreResult(res, new EB_GameResultExTipDef { szTipOnGameResult = "Potted the 8 before the group was cleared" });
                results.Show();
                results.SetPlayerRegame(0, MatchBed.OtherID);
                // the banner, the settle wait, and the loser's reason opening by itself
                bed.Engine.StepFor(2.1 + 5.4, 0.1f);
                Shoot(Shots[2]);
                return (taken, missing);
            }
            finally
            {
                // This runs even when a step throws, and before the bed is disposed, because the
                // bed is declared outside the try.
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(Shots, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.Empty(placeholders);
        // the versus mark is warm gold over the green felt
        Color vs = frames[1].GetPixel(640, 340);
        // Red has to beat blue by more than 0.2, so a neutral grey or white pixel fails as well as
        // a blue one.
        Assert.True(vs.R > vs.B + 0.2f, "no versus mark at the centre: " + vs);
        Assert.All(frames, f => Assert.NotEqual(Color.Black, f.GetPixel(640, 360)));
    }
}
