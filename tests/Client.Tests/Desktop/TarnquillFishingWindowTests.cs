/*
 * Plays two fishing turns by setting up the peer, sending the SPIN message and stepping frames
 * until a condition holds. The condition, Watch, does more than look: it takes both shots, taps
 * the reel during the struggle and says when the turn is over. Its flags live across both turns,
 * are returned from the fixture's Run and are asserted after the scene has been taken down.
 */
using Norva.Client.common;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;
using static Norva.Client.slot.tarnquill.TQ_FishHook;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The desktop's Tarnquill fishing against its peer in a real window: a catch of twenty, whose hook comes up through the
/// school with fish on it, then a turn with a full jackpot bar, whose shark struggles while the reel is tapped; both
/// kept as shots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class TarnquillFishingWindowTests
{
    private readonly DrawingFixture _fixture;

    public TarnquillFishingWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_hook_rises_through_the_school_and_the_shark_struggles_while_the_reel_is_tapped()
    {
        string[] names = { "tarnquill-fishing-rise.png", "tarnquill-shark-struggle.png" };
        foreach (string n in names)
        {
            // Shots of an earlier run are removed first, so that File.Exists at the end proves
            // this run made them. File.Delete does nothing when the file is absent.
            File.Delete(_fixture.ScreenshotPath(n));
        }
        (bool rise, bool struggle, int turns) = _fixture.Run(720, 1280, g =>
        {
            using var bed = new TarnquillDesktopBed(g, _fixture.Window);
            try
            {
                bed.Entered();
                TQ_PlayerNode me = TarnquillDesktopBed.Player;
                Animation flight = TQ_GameController.GetInstance().GetSlotCamera().GameObject.GetComponent<Animation>();
                Assert.True(bed.StepUntil(() => !flight.Enabled && me.pGameStatus == S_GameStatus.Idle, 30, dt: 1f / 30), "the entry flight did not end");
                TQ_GameLogicMediator mediator = TarnquillDesktopBed.Mediator;
                TQ_FishHook hook = mediator.gameContain.GetSeabedContain().GetFishHook();
                bool riseShot = false, struggleShot = false;
                int struggleFrames = 0, n = 0;
                bool Watch()
                {
                    // The height window is open at both ends: the hook must be between -45 and -25
                    // with at least two fish on it, out of the water status alone being too early
                    // or too late for the picture.
                    if (!riseShot && hook.pFishHookStatus == TQ_FishHookStatus.OUT_WATER_STATUS && hook.dicAlreadyFish.Count >= 2
                        && hook.Transform.Position.Y is > -45f and < -25f)
                    {
                        riseShot = true;
                        bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[0]));
                        bed.Frames(1, 1f / 30);
                    }
                    // Counts checks in a row. One check outside the struggle, or without the
                    // fishing panel, sets the count back to 0, so 45 means an unbroken struggle of
                    // about 1.5 seconds at 1/30 per step.
                    struggleFrames = hook.pFishHookStatus == TQ_FishHookStatus.SHARK_STRUGGLE_STATUS && mediator.effectPanel.pFishing != null ? struggleFrames + 1 : 0;
                    if (!struggleShot && struggleFrames == 45)
                    {
                        // a few taps on the reel, as a player would
                        for (int i = 0; i < 3; i++)
                        {
                            mediator.effectPanel.pFishing.OnPointerDown(mediator.effectPanel.pFishing.btn.GameObject, null);
                            mediator.effectPanel.pFishing.OnPointerUp(mediator.effectPanel.pFishing.btn.GameObject, null);
                        }
                        bed.Frames(6, 1f / 30);
                        struggleShot = true;
                        bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[1]));
                        bed.Frames(1, 1f / 30);
                    }
                    return me.pGameStatus == S_GameStatus.Idle && n > 0;
                }
                // a catch of twenty for the rise, then a full bar for the shark
                foreach (int accumulation in new[] { 0, TQ_ServerRules.JACKPOT_FULL })
                {
                    bed.Peer.Run(() =>
                    {
                        // Both turns are dealt board 3; the bar's value set here is what differs
                        // between them.
                        bed.Peer.Seat(bed.Me).BonusAccumNum = accumulation;
                        bed.Peer.Rules.NextBoards.Enqueue(3);
                    });
                    InsideMsgUtil.SendInsideMsg(S_GameDefine.SPIN, null);
                    n++;
                    // The frames give the spin time to leave Idle. Without them Watch could see
                    // the Idle from before the spin and end the turn at once.
                    bed.Frames(3, 1f / 30);
                    // Watch stands left of the ||, so it runs at every check. The second turn may
                    // stop as soon as the struggle shot is taken, without waiting for its end.
                    Func<bool> done = accumulation == 0 ? Watch : () => Watch() || struggleShot;
                    Assert.True(bed.StepUntil(done, 180, dt: 1f / 30), "the fishing turn did not get far enough\n" + bed.Logs());
                }
                return (riseShot, struggleShot, n);
            }
            finally
            {
                // The UI system and the loaded bundles are static state that outlives the bed, so
                // they are cleared even when an assertion fails.
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.True(struggle, "the shark never struggled");
        Assert.True(rise, "no hook came up with fish");
        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
    }
}
