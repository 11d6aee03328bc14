/*
 * Plays the building game from its opening to the first forge on island 2. Each step triggers a
 * button, waits until the game has left Idle, then waits until it is Idle again, and the local
 * Watch takes the passing effects as shots during the second wait. The client's map, levels and
 * money are returned from the fixture's Run beside the peer's own values, and the two sides are
 * compared at the end.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's Tarnquill against its peer in a real window: into the building view, the broken building repaired
/// and the first island forged to completion, the award, the map unlocking island 2 and the empty second island,
/// then one building forged there. The building view, the map and island 2 are kept as shots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class TarnquillIslandWindowTests
{
    private readonly DrawingFixture _fixture;

    public TarnquillIslandWindowTests(DrawingFixture fixture) => _fixture = fixture;

    private static TQ_PlayerNode Me => TarnquillDesktopBed.Player;

    [DrawingFact]
    public void The_first_island_is_forged_to_completion_and_the_map_moves_the_player_to_island_two()
    {
        // The shots are picked by index below, and not in this order: names[6] is taken first. A
        // new name belongs at the end, or the indices must change with it.
        string[] names = { "tarnquill-building-view.png", "tarnquill-map-unlock.png", "tarnquill-island-2.png", "tarnquill-building-award.png", "tarnquill-island-finished.png", "tarnquill-clouds.png", "tarnquill-home-cut.png", "tarnquill-forging.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        (int map, int[] levels, int serverMap, int[] serverLevels, long money, long serverMoney, bool mapShot) = _fixture.Run(720, 1280, g =>
        {
            using var bed = new TarnquillDesktopBed(g, _fixture.Window);
            try
            {
                bed.Entered();
                // Idle alone is not enough: the top panel's buttons must be enabled too before the
                // building view is asked for.
                Assert.True(bed.StepUntil(() => Me.pGameStatus == S_GameStatus.Idle && TQ_GameLogicMediator.GetInstance().topPanel.bButtonEnabled, 30, dt: 1f / 30),
                    "the entry flight did not end");
                TQ_GameLogicMediator mediator = TarnquillDesktopBed.Mediator;
                TQ_ForgingGame view = mediator.gamePanel.GetForgingGame();

                // A child that does not exist yet counts as not shown: the lookup gives null, and
                // null == true is false.
                bool Effect(string name) => mediator.effectPanel.Transform.Find(name)?.GameObject.ActiveSelf == true;
                InsideMsgUtil.SendInsideMsg(TQ_GameDefine.OPEN_FORGING, null);
                // After 26 frames, a little under 0.9 seconds, the change of view is still under
                // way, and that is the moment kept. The wait for the finished view comes after the
                // shot.
                bed.Frames(26, 1f / 30);
                bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[6]));
                bed.Frames(1, 1f / 30);
                Assert.True(bed.StepUntil(() => view.GameObject.ActiveInHierarchy && Me.pGameStatus == S_GameStatus.Idle && mediator.topPanel.bButtonEnabled, 30, dt: 1f / 30),
                    "the building view did not open\n" + bed.Logs());
                // the first tap, on the button as the build camera shows it, shows the costs
                TQ_Forging fourth = view.forging[3];
                Camera build = TQ_GameController.GetInstance().GetBuildCamera();
                Vector3 on = build.WorldToScreenPoint(fourth.btnForging.Transform.Position, bed.App.Loop.Window.Width, bed.App.Loop.Window.Height);
                // The screen point counts its height from the bottom and the pointer from the top,
                // so it is turned over: in a window 1280 high, 300 becomes 980.
                var at = new Vector2(on.X, bed.App.Loop.Window.Height - on.Y);
                var input = (HeadlessInput)bed.App.Loop.Input;
                // Press and release need a frame between them, since a press undone before the
                // next frame would not be seen as a tap.
                input.SetPointer(at, true);
                bed.Frames(1, 1f / 30);
                input.SetPointer(at, false);
                bed.Frames(10, 1f / 30);
                // The parent of the hammer cost is what the first tap reveals, so its being active
                // proves that the pointer hit the button.
                Assert.True(fourth.textForgingHammer.Transform.Parent.GameObject.ActiveSelf, "the tap on the building button did not reach it");
                bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[0]));
                bed.Frames(1, 1f / 30);

                bool mapShot = false;
                var effectShots = new HashSet<string>();
                // Takes one shot per effect name. The effect runs on for the given number of
                // frames first, so that the picture shows it developed and not at its start; the
                // set keeps later checks from taking it again.
                void EffectShot(string effect, string file, int after)
                {
                    if (!effectShots.Contains(effect) && Effect(effect))
                    {
                        effectShots.Add(effect);
                        bed.Frames(after, 1f / 30);
                        bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(file));
                        bed.Frames(1, 1f / 30);
                    }
                }
                // Called for its shots and not for its answer: it returns false every time, so it
                // never ends the wait it is part of.
                bool Watch()
                {
                    EffectShot("eff_upgrade_reward", names[3], 20);
                    EffectShot("eff_island_finished", names[4], 25);
                    EffectShot("eff_clound_loading", names[5], 22);
                    // The forging effect is found through the view's own list and not by name in
                    // the effect panel, so it cannot go through EffectShot.
                    if (!effectShots.Contains("eff_build") && view.objEffectForging.Any(o => o != null))
                    {
                        effectShots.Add("eff_build");
                        bed.Frames(40, 1f / 30);
                        bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[7]));
                        bed.Frames(1, 1f / 30);
                    }
                    // Indices start at 0, so mapBuild[1] is island 2. Its imageMe becoming active
                    // marks the player as having moved there.
                    if (!mapShot && mediator.mapPanel.GameObject.ActiveSelf && mediator.mapPanel.mapBuild[1].imageMe.GameObject.ActiveSelf)
                    {
                        mapShot = true;
                        bed.Frames(8, 1f / 30);
                        bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[1]));
                        bed.Frames(1, 1f / 30);
                    }
                    return false;
                }
                // the broken building first, then every building up to its top level, each click when the game is free
                for (int guard = 0; guard < 12 && Me.iMapID == 1; guard++)
                {
                    // The lowest bit of a status marks a building to repair: 3 & 1 is 1 and
                    // counts, 2 & 1 is 0 and does not. FindIndex gives -1 when there is none.
                    int b = Array.FindIndex(Me.iMapBuildStatus, s => (s & 1) != 0);
                    bool repair = b >= 0;
                    if (!repair)
                    {
                        // Takes the first building below level 5, so one building is brought to
                        // the top before the next is begun.
                        b = Array.FindIndex(Me.iMapBuild, l => l < 5);
                    }
                    Assert.True(b >= 0, "nothing left to build on island 1");
                    TQ_Forging button = view.forging[b];
                    if (repair)
                    {
                        button.OnClickRepair();
                    }
                    else
                    {
                        button.OnClickForging();
                    }
                    // The game is still Idle right after the click, so the wait for Idle below
                    // would pass at once without this one. A map number other than 1 also counts,
                    // as the last building may have moved the player on already.
                    Assert.True(bed.StepUntil(() => Me.pGameStatus != S_GameStatus.Idle || Me.iMapID != 1, 10, dt: 1f / 30), "building " + (b + 1) + " was not asked for\n" + bed.Logs());
                    // && binds tighter than ||, so Watch runs at every check, and the wait ends
                    // when the game is Idle, the button's star has stopped playing and the top
                    // buttons are enabled.
                    Assert.True(bed.StepUntil(() => Watch() || Me.pGameStatus == S_GameStatus.Idle && !button.IsStarPlaying && mediator.topPanel.bButtonEnabled, 60, dt: 1f / 30),
                        "building " + (b + 1) + " did not finish\n" + bed.Logs());
                }
                Assert.Equal(2, Me.iMapID);
                // the clouds clear
                bed.Frames(75, 1f / 30);
                bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[2]));
                bed.Frames(1, 1f / 30);

                // one building on island 2: the first click reveals, the second forges
                view.forging[0].OnClickForging();
                view.forging[0].OnClickForging();
                Assert.True(bed.StepUntil(() => Me.pGameStatus != S_GameStatus.Idle, 10, dt: 1f / 30));
                // Idle by itself could be reached without a forge, so the first building's level
                // must also have become 1.
                Assert.True(bed.StepUntil(() => Me.pGameStatus == S_GameStatus.Idle && Me.iMapBuild[0] == 1, 30, dt: 1f / 30), "the forge on island 2 did not end\n" + bed.Logs());
                bed.Frames(10, 1f / 30);
                (int serverMap, int[] serverLevels, long serverMoney) = bed.Peer.Locked(() =>
                    (bed.Peer.Seat(bed.Me).MapID, bed.Peer.Seat(bed.Me).MapBuild.ToArray(), bed.Peer.Player(bed.Me).Account.Money));
                // ToArray copies the levels, here and under the peer's lock, so the assertions
                // after the run compare fixed values and not arrays the game may still change.
                return (Me.iMapID, Me.iMapBuild.ToArray(), serverMap, serverLevels, Me.iMoney, serverMoney, mapShot);
            }
            finally
            {
                // Static state is cleared even after a failed assertion, so that the next test in
                // the drawing collection does not start with this scene's UI and bundles.
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.True(mapShot, "the map never showed island 2 unlocked");
        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.Equal(2, map);
        // One forge on the new island gives level 1 to the first building and leaves the other
        // four at 0, which also shows that island 1's levels were not carried over.
        Assert.Equal(new[] { 1, 0, 0, 0, 0 }, levels);
        Assert.Equal(2, serverMap);
        Assert.Equal(new[] { 1, 0, 0, 0, 0 }, serverLevels);
        // the awards the client showed are the server's
        Assert.Equal(serverMoney, money);
    }
}
