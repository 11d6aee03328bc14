/*
 * Plays the end of a round through the command and the mediator in turn and checks which messages
 * and boxes come out. Deliver hands a message to both halves, so a test sets the player's result,
 * automatic spins and status first and then delivers one message. Quality level, verdict flag,
 * stored verdict and agent settings are shared static state, which is why Dispose and a finally
 * block reset them.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.eightball;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Engine;

namespace Norva.Client.Tests.slot.tarnquill;

// The mediator's half of a round after the command's: the coin grades, the third reel's wait, the next automatic spin
// and the quality question, with the shipped slot view where the reels matter.
public sealed class TQMediatorTests : IDisposable
{
    private readonly TQCommandBed _bed = new();
    private readonly TQ_GameLogicMediator _mediator = new();
    /// <summary>
    /// Read when the test object is created, before any test body changes the level, so that
    /// Dispose can put it back.
    /// </summary>
    private readonly QualityLevel _quality = QualityFactory.eQualityLevel;
    private readonly RecordingMsgBox _box = new();

    /// <summary>
    /// Boxes go to a recorder, so tests read their text and type without any panel.
    /// </summary>
    public TQMediatorTests() => CMsgBox.ShareMsgBox().ImpMsgBox(_box);

    public void Dispose()
    {
        QualityFactory.eQualityLevel = _quality;
        QualityAnalyze.bQualityAnalyze = false;
        Prefs.DeleteKey(TQ_GameLogicMediator.QUALITY_KEY);
        _bed.Dispose();
    }

    // both halves, the command's first
    private void Deliver(string msg, object arg = null)
    {
        _bed.Inside(msg, arg);
        _mediator.HandleInsideMsg(msg, arg);
    }

    private int Heard(string msg) => _bed.Heard.Received.Count(r => r.Msg == msg);

    /// <summary>
    /// The win is one coin short of the next multiple, so the ratio must be cut and not rounded: 2
    /// * 10,000 + 9,999 = 29,999 counts as 2 and gives grade 2. Below the first threshold the grade
    /// is still 1, and above the last it stays 3.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void A_coin_win_takes_the_grade_whose_threshold_its_ratio_reaches(long ratio, int grade) =>
        Assert.Equal(grade, TQ_GameLogicMediator.CoinGrade(ratio * 10_000 + 9_999, 10_000, new[] { 1, 2, 3 }));

    [Fact]
    public void A_plain_line_with_automatic_spins_sends_the_next_spin_in_the_same_delivery()
    {
        _bed.Gears();
        TQCommandBed.Me.iResult = new[] { 3, 6, 4, 5, 6, 7, 8, 7, 9 };
        TQCommandBed.Me.lAllWin = 0;
        // A value of -1 counts as automatic spins switched on, while 0 further down means none.
        TQCommandBed.Me.iAutoSpinTimes = -1;
        TQCommandBed.Me.pGameStatus = S_GameStatus.Running;
        Deliver(S_GameDefine.ALLROLLSTOP);
        Assert.Equal(S_GameStatus.Idle, TQCommandBed.Me.pGameStatus);
        Assert.Equal(1, Heard(S_GameDefine.SPIN));
        // without automatic spins the round just ends
        TQCommandBed.Me.iAutoSpinTimes = 0;
        TQCommandBed.Me.pGameStatus = S_GameStatus.Running;
        Deliver(S_GameDefine.ALLROLLSTOP);
        // Heard counts from the start of the test, so a total still at 1 means the second round
        // sent no spin.
        Assert.Equal(1, Heard(S_GameDefine.SPIN));
    }

    [Fact]
    public void Without_the_effect_layer_a_counter_line_still_ends_its_round()
    {
        _bed.Gears();
        TQCommandBed.Me.iResult = new[] { 3, 8, 4, 5, 8, 7, 8, 8, 8 };
        TQCommandBed.Me.pGameStatus = S_GameStatus.Running;
        // No effect layer is set up here; the round must still go on, with exactly one message,
        // and not wait for an effect that cannot play.
        Deliver(S_GameDefine.ALLROLLSTOP);
        Assert.Equal(1, Heard(S_GameDefine.CHECKNEXTDOTHING));
    }

    [Fact]
    public void On_another_island_a_quality_level_applied_changes_nothing()
    {
        // Verdict and level are those of the case below that does ask, so the island alone makes
        // the difference.
        TQCommandBed.Me.iMapID = 2;
        Prefs.SetString(TQ_GameLogicMediator.QUALITY_KEY, QualityAnalyze.VERDICT_MEDIUM);
        QualityFactory.eQualityLevel = QualityLevel.Medium;
        _mediator.HandleInsideMsg(GameDefine.QUALITY_ANALYZE, null);
        Assert.False(QualityAnalyze.bQualityAnalyze);
    }

    [Theory]
    [InlineData(QualityLevel.Medium, true)]
    [InlineData(QualityLevel.Low, false)]
    public void A_medium_verdict_asks_at_the_end_of_the_next_automatic_round_only_above_low(QualityLevel level, bool asked)
    {
        _bed.Gears();
        TQCommandBed.Me.iMapID = 1;
        Prefs.SetString(TQ_GameLogicMediator.QUALITY_KEY, QualityAnalyze.VERDICT_MEDIUM);
        QualityFactory.eQualityLevel = level;
        // Applying the level only sets the flag; the question itself waits for the end of the
        // round delivered below.
        _mediator.HandleInsideMsg(GameDefine.QUALITY_ANALYZE, null);
        Assert.Equal(asked, QualityAnalyze.bQualityAnalyze);
        TQCommandBed.Me.iResult = new[] { 3, 6, 4, 5, 6, 7, 8, 7, 9 };
        TQCommandBed.Me.iAutoSpinTimes = -1;
        TQCommandBed.Me.pGameStatus = S_GameStatus.Running;
        Deliver(S_GameDefine.ALLROLLSTOP);
        // asked: the automatic spins stop for the question, which is asked once
        Assert.Equal(asked ? 0 : 1, Heard(S_GameDefine.SPIN));
        Assert.Equal(asked ? new[] { "Reduce quality, improve performance." } : Array.Empty<string>(), _box.Boxes.Select(b => b.Text));
        // Cleared in both cases: it was never set at the low level, and asking has used it up
        // otherwise.
        Assert.False(QualityAnalyze.bQualityAnalyze);
    }

    [Theory]
    [InlineData(0, "Please topup at the lobby!")]
    [InlineData(1, "Lack of gold coins,please recharge or switch to other rooms.")]
    public void A_refused_spin_shows_the_low_money_box_of_the_build(int store, string text)
    {
        // The setting picks the text of the box and is read from a configuration parsed here, not
        // from a file.
        AgentProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[agent_info]\nif_show_gp_vac = " + store + "\n"));
        try
        {
            _bed.Gears();
            // Too little for the bet, so the spin is refused and the status stays Idle.
            TQCommandBed.Me.iMoney = 10;
            Deliver(S_GameDefine.SPIN);
            Assert.Equal(S_GameStatus.Idle, TQCommandBed.Me.pGameStatus);
            Assert.Equal(new[] { text }, _box.Boxes.Select(b => b.Text));
            Assert.Equal(MsgBoxType.MESSAGE_ASK, _box.Last.Type);
        }
        finally
        {
            // Parses an empty section so that the setting does not carry over into other tests,
            // even when an assertion fails.
            AgentProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[agent_info]\n"));
        }
    }
}
