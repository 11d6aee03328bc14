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
/// Ten automatic rounds of the desktop's Tarnquill against its peer in a real window: plain lines, coin wins, the
/// shark, hammer and star lines, each ending in the next spin; a grade-3 coin effect and a star in flight kept as shots.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class TarnquillRoundsWindowTests
{
    private readonly DrawingFixture _fixture;

    public TarnquillRoundsWindowTests(DrawingFixture fixture) => _fixture = fixture;

    // board indices of the peer: 2 a coin win, 4 sharks, 5 hammers, 6 and 7 plain lines, 8 stars
    private static readonly int[] Rounds = { 2, 8, 6, 4, 5, 2, 7, 8, 2, 6 };

    [DrawingFact]
    public void Ten_automatic_rounds_play_their_effects_and_each_ends_in_the_next_spin()
    {
        string[] names = { "tarnquill-coin-grade3.png", "tarnquill-star-flight.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        (int spins, int stars, int hammers, bool coin, bool star, long money, long shown) = _fixture.Run(720, 1280, g =>
        {
            using var bed = new TarnquillDesktopBed(g, _fixture.Window);
            try
            {
                bed.Entered();
                Animation flight = TQ_GameController.GetInstance().GetSlotCamera().GameObject.GetComponent<Animation>();
                Assert.True(bed.StepUntil(() => !flight.Enabled && TarnquillDesktopBed.Player.pGameStatus == S_GameStatus.Idle, 30, dt: 1f / 30),
                    "the entry flight did not end");
                int stars0 = TarnquillDesktopBed.Player.iStar, hammers0 = TarnquillDesktopBed.Player.iHammer;
                bed.Peer.Run(() =>
                {
                    foreach (int b in Rounds)
                    {
                        bed.Peer.Rules.NextBoards.Enqueue(b);
                    }
                    // after the ten, plain lines only
                    bed.Peer.Rules.ResultIndex = 6;
                });
                TQ_EffectPanel effects = TarnquillDesktopBed.Mediator.effectPanel;
                Assert.NotNull(effects);
                int n = 0;
                bool coinShot = false, starShot = false;
                bool Watch()
                {
                    // a plain line's next spin starts in the same delivery, so the rounds are counted by the boards the peer dealt
                    n = Rounds.Length - bed.Peer.Locked(() => bed.Peer.Rules.NextBoards.Count);
                    if (!coinShot && Shown(effects, "eff_coin_03") is { } coin && coin.GetComponent<Animator>() != null)
                    {
                        coinShot = true;
                        bed.Frames(12, 1f / 30);
                        bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[0]));
                        bed.Frames(1, 1f / 60);
                    }
                    if (!starShot && Shown(effects, "eff_threeline_star")?.GetComponent<TQ_ThreeLineStar>() is { } s
                        && s.icon1.Transform.LocalPosition != new Vector3(0f, 40f, 0f))
                    {
                        starShot = true;
                        bed.App.Loop.RequestScreenshot(_fixture.ScreenshotPath(names[1]));
                        bed.Frames(1, 1f / 60);
                    }
                    return n >= Rounds.Length;
                }
                InsideMsgUtil.SendInsideMsg(S_GameDefine.AUTOSPIN, -1);
                InsideMsgUtil.SendInsideMsg(S_GameDefine.SPIN, null);
                Assert.True(bed.StepUntil(Watch, 420, dt: 1f / 12), "only " + n + " rounds played\n" + bed.Logs());
                // the tenth round is under way; the spin asked for is stopped and played out
                InsideMsgUtil.SendInsideMsg(S_GameDefine.AUTOSPIN, 0);
                TQ_PlayerNode player = TarnquillDesktopBed.Player;
                player.iAutoSpinTimes = 0;
                Assert.True(bed.StepUntil(() => player.pGameStatus == S_GameStatus.Idle, 60, dt: 1f / 30), "the last round did not end");
                bed.Frames(60, 1f / 30);
                long onServer = bed.Peer.Locked(() => bed.Peer.Player(bed.Me).Account.Money);
                return (n, player.iStar - stars0, player.iHammer - hammers0, coinShot, starShot, onServer, player.iMoney);
            }
            finally
            {
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.True(coin, "no grade-3 coin effect was seen");
        Assert.True(star, "no star was seen in flight");
        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.True(spins >= Rounds.Length, spins + " spins");
        Assert.True(stars > 0, "the star lines booked no star");
        Assert.True(hammers > 0, "the hammer line booked no hammer");
        // the client's balance is the server's after every round
        Assert.Equal(money, shown);
    }

    private static SceneObject Shown(TQ_EffectPanel panel, string name) =>
        panel.Transform.Children.Select(c => c.GameObject).FirstOrDefault(o => o.Name == name && o.ActiveSelf);
}
