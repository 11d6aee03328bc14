/*
 * Plays game 89 through FizzlewickDesktopBed, which holds the app, the offline peer and the log.
 * Three tests wait in Entered and then step the game themselves, while the last lets an input
 * script drive it through PlayScript. What the client shows is compared with what the peer decided
 * and booked; peer state is read under Peer.Locked or through the bed's helpers. The fixed seed
 * makes the rounds repeatable, and the expected cascades, free games and event keys rest on it.
 */
using Norva.Client.slot.fizzlewick;
using Norva.Engine;
using Norva.Desktop;
using Norva.Peers.slot;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// Fizzlewick (game 89) from the desktop: the client's entry starts the game's scene, which loads its six packs
/// from the desktop's own resource peer and plays against the offline Fizzlewick peer over TCP.
/// </summary>
public sealed class DesktopFizzlewickTests
{
    [Fact]
    public void Game_89_enters_offline_on_a_preset_board_and_a_spin_falls_and_fills_with_the_peers_first_round()
    {
        using var bed = new FizzlewickDesktopBed(OfflinePeers.FIZZLEWICK_SEED);
        bed.Entered();
        string output = bed.Output.ToString();
        Assert.Contains("offline: fizzlewick packs on http://127.0.0.1:", output);
        Assert.Equal(FZ_GameScene.Packs.Length, FZ_GameController.GetInstance().gameScene.m_iCurAssetLoadNum);
        FZ_PlayerNode me = FizzlewickDesktopBed.Player;
        Assert.All(me.m_szResult, s => Assert.InRange(s, 3, 11));
        // Read before the spin, because the stake is taken off the shown money during it.
        long before = me.iMoney;

        bed.SpinAndFill();

        CascadeRound first = bed.FirstRound();
        Assert.Equal(first.Board, me.m_szResult);
        Assert.Equal(first.Items, me.m_szPosItems);
        // The stake is the unit bet at iBetIndex times LINE_NUM. It is the sole change to the
        // money once the first round has filled, although this spin has more rounds to come.
        Assert.Equal(before - FizzlewickPeer.UNIT_BETS[me.iBetIndex] * FizzlewickPeer.LINE_NUM, me.iMoney);
        for (int i = 0; i < 30; i++)
        {
            FZ_Icon cell = me.m_szResultIcon[i];
            // a scatter, a bomb and a winning cell lie under their overlays
            Assert.True(cell.GameObject.ActiveInHierarchy || cell.m_bImgScatter || cell.m_bImgBonus || me.m_szPosFlags[i] == 1);
            // The name depends on both the symbol and the bonus type of the item in that cell, so
            // a right symbol with the wrong item fails too.
            Assert.Equal(FZ_Icon.GetSpriteName(first.Board[i], FZ_Icon.GetBonusType(first.Items[i])), cell.m_imgIcon.Sprite.Name);
            Assert.False(cell.m_imgIcon.Sprite.IsPlaceholder);
        }
        // the default seed's first spin cascades, so the next issue's flow has a cascade to show first
        Assert.True(bed.Peer.Locked(() => bed.Peer.Seat(bed.Me).Rounds.Count) > 1);
        // Beyond exceptions, a log line of any kind that contains FZ_ or fz_ fails the test.
        Assert.DoesNotContain(bed.Logged(), l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("FZ_", StringComparison.Ordinal) || l.Contains("fz_", StringComparison.Ordinal));
    }

    [Fact]
    public void Ten_paid_spins_bring_a_three_round_cascade_and_a_free_series_with_bombs_to_its_end_with_the_peers_balance_after_each()
    {
        using var bed = new FizzlewickDesktopBed(OfflinePeers.FIZZLEWICK_SEED);
        bed.Entered();
        FZ_PlayerNode me = FizzlewickDesktopBed.Player;
        bool summaryShown = false;
        bool boomShown = false;

        for (int i = 0; i < 10; i++)
        {
            // A paid spin may start a free series, so both sides must be idle before the next one;
            // otherwise the balances would be compared halfway through a series.
            Assert.True(bed.StepUntil(() => bed.PeerIdle() && FizzlewickDesktopBed.ClientIdle(), 120), bed.Logs());
            bed.Frames(30);
            // At i = 0 this compares the balance on entry. The result of the tenth spin is
            // compared after the loop.
            Assert.True(bed.Booked() == me.iMoney, "after " + i + " spins the client shows " + me.iMoney + ", the peer booked " + bed.Booked() + "\n" + bed.Logs());
            bed.Spin();
        }
        Assert.True(bed.StepUntil(() =>
        {
            summaryShown |= FizzlewickDesktopBed.Effects.m_youWin.GameObject.ActiveInHierarchy;
            boomShown |= FizzlewickDesktopBed.Effects.m_objBoom_1.Transform.Parent.Children.Any(c => c.GameObject.ActiveSelf);
            return bed.PeerIdle() && FizzlewickDesktopBed.ClientIdle();
        }, 120), bed.Logs());
        bed.Frames(30);

        // Started counts by game type, 0 for paid and 1 for free, so spins of the free series do
        // not add to the ten.
        Assert.Equal(10, bed.Started(0));
        Assert.Contains(bed.Spins, s => s.Rounds >= 3);
        Assert.True(bed.AnyNextRound());
        Assert.True(bed.Started(1) >= FizzlewickPeer.FREE_GAMES, string.Join(" ", bed.Spins));
        // A spin's multiple and win are read from its last round; both must be above zero, so a
        // multiple on a spin that won nothing does not count.
        Assert.Contains(bed.Decided, d => d.GameType == 1 && d.Rounds[^1].SpinMultiple > 0 && d.Rounds[^1].SpinWin > 0);
        Assert.Equal(bed.Booked(), me.iMoney);
        Assert.Equal(0, me.iFreeTimes);
        // the event keys the paid spins dropped have flown to the entry button
        long keys = bed.Peer.Locked(() => bed.Peer.Event.State(bed.Me).Keys);
        // The lower bound keeps the next comparison from passing as 0 against 0.
        Assert.True(keys >= 2, "keys " + keys);
        Assert.Equal(keys, ((Norva.Client.slot.active.Ithd_EnterPanel)FizzlewickDesktopBed.Mediator.m_ithdEnterPanel).m_lKeyNum);
        Assert.False(FizzlewickDesktopBed.Effects.m_youWin.GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(bed.Logged(), l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>A component of game code whose update fails once it is told to.</summary>
    private sealed class Thrower : Component
    {
        public bool Armed;

        public override void Update()
        {
            if (Armed)
            {
                // Disarmed before the throw, so the failure happens once and a later Update does
                // not raise it again.
                Armed = false;
                throw new InvalidOperationException("bomb step failed");
            }
        }
    }

    [Fact]
    public void An_exception_in_game_code_returns_with_A4_and_the_games_report()
    {
        using var bed = new FizzlewickDesktopBed(OfflinePeers.FIZZLEWICK_SEED);
        bed.Entered();
        Thrower thrower = FZ_GameController.GetInstance().gameScene.GameObject.AddComponent<Thrower>();
        Log.Error("an error");
        // The condition never holds, so the call steps for its full real second, with game time
        // standing still at dt 0. The run must survive that: a logged error by itself does not end
        // it.
        Assert.False(bed.StepUntil(() => false, realSeconds: 1, dt: 0));
        Assert.False(bed.App.Loop.QuitRequested, bed.Output.ToString());

        thrower.Armed = true;
        // StepUntil gives false whether time ran out or the loop quit, so the QuitRequested check
        // below tells the two apart.
        Assert.False(bed.StepUntil(() => false, realSeconds: 5, dt: 0));

        Assert.True(bed.App.Loop.QuitRequested);
        Assert.Equal(BackRecordReport.ExitErrorReturn, bed.App.ExitCode);
        string text = bed.Output.ToString();
        Assert.Contains("  text: Gagal memulai permainan!\\nharap coba ulang beberapa saat lagi.\\n[Err A4]", text);
        // The report starts with the game id in brackets, then the exception's type and message.
        Assert.True(text.Contains("characters): [89]InvalidOperationException: bomb step failed", StringComparison.Ordinal), text);
    }

    [Fact]
    public void The_fizzlewick_script_plays_through_the_free_games_to_their_summary_collects_it_and_leaves_with_the_peers_balance()
    {
        string script = Path.Combine(ContentCheck.RepositoryContent, "desktop-fizzlewick.input");
        using var bed = new FizzlewickDesktopBed(OfflinePeers.FIZZLEWICK_SEED, input: InputScript.Load(script));
        bool summaryUp = false;
        int freeAtSummary = -1;
        // The callback watches while the script plays and acts once, when "result" first holds;
        // the free-game count has to be taken at that moment, before play goes on.
        Assert.True(bed.PlayScript(240, () =>
        {
            if (!summaryUp && ScriptConditions.Holds("result"))
            {
                summaryUp = true;
                freeAtSummary = bed.Started(1);
            }
        }), "the script did not return to the host\n" + bed.Output + bed.Logs());

        Assert.True(summaryUp, "the free-game summary never took taps");
        // Equality, where the ten-spin test accepts more: the summary must come after exactly one
        // full series.
        Assert.Equal(FizzlewickPeer.FREE_GAMES, freeAtSummary);
        Assert.Contains(bed.Spins, s => s.Rounds >= 3);
        Assert.Contains(bed.Decided, d => d.GameType == 1 && d.Rounds[^1].SpinMultiple > 0);
        Assert.Equal(BackRecordReport.ExitNormal, bed.App.ExitCode);
        // Checked after the return, so the balance the host prints must include the collected
        // free-game win as the peer booked it.
        Assert.Contains("  balance: " + bed.Booked(), bed.Output.ToString());
    }
}
