/*
 * Follows the win effects of a three-icon line from Move to the end of their clip, in steps of
 * 0.01 seconds. Show() places a shipped effect on the panel, Move starts the delayed flight of its
 * icon, and the landing sends the update message that the recorder counts. The clip's end calls
 * back to the panel and also settles a flight that is still under way. Whatever the order of
 * events, one win must give one update.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.slot.tarnquill;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The three-line wins made from the shipped effects: the icon's flight after its delay, the one update message, the
// clip's end, and a second move that replaces the first.
public sealed class TQThreeLineTests : IDisposable
{
    private readonly TQShippedBed _shipped = new();
    private readonly StepEngine _engine;
    private readonly Transform _panel;

    public TQThreeLineTests()
    {
        _engine = _shipped.Engine;
        _panel = _shipped.Canvas();
    }

    public void Dispose() => _shipped.Dispose();

    /// <summary>
    /// Fails at once if the asset carries no widget, so a broken pack is not mistaken for a wrong
    /// flight.
    /// </summary>
    private TQ_ThreeLine Show(string asset)
    {
        var widget = _shipped.Packs.Place(_shipped.Packs.Game, asset, _panel).GetComponent<TQ_ThreeLine>();
        Assert.NotNull(widget);
        return widget;
    }

    private int Heard(string msg) => _shipped.Count(msg);

    /// <summary>
    /// The flight takes 1.62 - 1.2 = 0.42 seconds, except for the shark, which starts earlier and
    /// needs 1.3 - 1.13 = 0.17.
    /// </summary>
    public static TheoryData<string, string, float, float, float, float> Kinds => new()
    {
        // asset, update message (none for fishing), target x, y, flight start, landing
        { "eff_threeline_hammer", TQ_GameDefine.UPDATEHAMMER, 96f, 585f, 1.2f, 1.62f },
        { "eff_threeline_star", TQ_GameDefine.UPDATESTAR, 96f, 585f, 1.2f, 1.62f },
        { "eff_threeline_shark", TQ_GameDefine.UPDATEJACKPOT, -9f, 360f, 1.13f, 1.3f },
        { "eff_threeline_fishing", null, -200f, -200f, 1.2f, 1.62f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_icon_flies_after_its_delay_the_game_hears_the_update_once_and_the_panel_the_clips_end(string asset, string update, float x, float y, float start, float land)
    {
        TQ_ThreeLine widget = Show(asset);
        int ends = 0;
        // Counts calls instead of setting a flag, so that a second call would show.
        widget.SetCallBack(() => ends++);
        var target = new Vector3(x, y, 0f);
        widget.Move(target);
        Assert.Equal(new Vector3(0f, 40f, 0f), widget.icon1.Transform.LocalPosition);

        // The three steps end at start - 0.03, land - 0.05 and land + 0.01. For the hammer these
        // are 1.17, 1.57 and 1.63 seconds: still waiting, in flight, landed.
        _engine.StepFor(start - 0.03, 0.01f);
        Assert.Equal(new Vector3(0f, 40f, 0f), widget.icon1.Transform.LocalPosition);
        _engine.StepFor(land - start - 0.02, 0.01f);
        Assert.NotEqual(new Vector3(0f, 40f, 0f), widget.icon1.Transform.LocalPosition);
        Assert.Equal(0, update == null ? 0 : Heard(update));
        _engine.StepFor(0.06, 0.01f);
        Assert.True(Vector3.Distance(target, widget.icon1.Transform.LocalPosition) < 0.5f);
        if (update != null)
        {
            Assert.Equal(1, Heard(update));
        }
        Assert.Equal(0, ends);

        Assert.True(_engine.StepUntil(() => ends > 0, 3));
        Assert.True(widget.icon1.ActiveSelf);
        Assert.False(widget.Transform.Find(asset == "eff_threeline_shark" ? "eff_slot_win_jplight" : "eff_slots_win_dj3").GameObject.ActiveSelf);
        // One more second gives a repeated callback or update the chance to show itself.
        _engine.StepFor(1);
        Assert.Equal(1, ends);
        Assert.Equal(update == null ? 0 : 1, update == null ? 0 : Heard(update));
        // For the fishing effect update is null, so any of the three messages fails the test; the
        // other kinds may send only their own.
        Assert.DoesNotContain(_shipped.Heard.Received, r => r.Msg is TQ_GameDefine.UPDATEHAMMER or TQ_GameDefine.UPDATESTAR or TQ_GameDefine.UPDATEJACKPOT && r.Msg != update);
        Assert.Empty(_engine.Messages(LogKind.Error));
    }

    [Fact]
    public void A_clip_that_ends_before_the_landing_sends_the_update_then_and_stops_the_flight()
    {
        TQ_ThreeLine widget = Show("eff_threeline_hammer");
        widget.Move(new Vector3(96f, 585f, 0f));
        // 0.1 seconds into a flight that starts at 1.2 and would land at 1.62.
        _engine.StepFor(1.3, 0.01f);
        Vector3 stopped = widget.icon1.Transform.LocalPosition;

        // Calls the clip's end event by hand, ahead of the landing; the update is expected within
        // this call, without a step.
        widget.AnimationEvent("eff_threeline_hammer");
        Assert.Equal(1, Heard(TQ_GameDefine.UPDATEHAMMER));
        _engine.StepFor(0.5, 0.01f);
        Assert.Equal(stopped, widget.icon1.Transform.LocalPosition);
        // At 1.8 seconds the planned landing has passed, and a flight left running would have sent
        // a second update.
        Assert.Equal(1, Heard(TQ_GameDefine.UPDATEHAMMER));
    }

    [Fact]
    public void A_second_move_within_the_delay_runs_one_flight_from_its_own_start()
    {
        TQ_ThreeLine widget = Show("eff_threeline_star");
        widget.Move(new Vector3(96f, 585f, 0f));
        _engine.StepFor(0.8, 0.01f);
        widget.Move(new Vector3(-96f, 585f, 0f));
        // the first flight would have started 1.2 s after the first move
        _engine.StepFor(0.6, 0.01f);
        // 1.4 seconds after the first move but only 0.6 after the second, so the icon must still
        // wait for its new start at 0.8 + 1.2 = 2.0.
        Assert.Equal(new Vector3(0f, 40f, 0f), widget.icon1.Transform.LocalPosition);
        _engine.StepFor(1.1, 0.01f);
        // 1.7 seconds after the second move its flight has landed, and the replaced move has added
        // no update of its own.
        Assert.Equal(1, Heard(TQ_GameDefine.UPDATESTAR));
    }
}
