/*
 * Drives the jackpot bar on a small object tree built by hand, with no packs loaded. The
 * constructor runs anew for each test, creating a stepped engine, the bar component and the named
 * children it works with, then one step before the first assertion. Tests set a value or a count
 * out of a maximum, step the engine by frames or seconds, and read the result back as the bar's
 * width, where 258 is full, or as the text of the rolling number.
 */
using System.Numerics;
using Norva.Client.slot.tarnquill;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The jackpot bar's fill, its percentage and full-bar light, and the rolling number.
public sealed class TQJackPotTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TQ_JackPot _jp;

    public TQJackPotTests()
    {
        SceneObject root = _engine.NewObject("jackpot", ui: true);
        _jp = root.AddComponent<TQ_JackPot>();
        // Walks a path such as "effect/kuang2" from the root, reusing a node that already exists
        // and creating one that does not, and returns the last node.
        SceneObject Child(string path)
        {
            Transform parent = root.Transform;
            SceneObject go = null;
            foreach (string name in path.Split('/'))
            {
                go = parent.Find(name)?.GameObject ?? new SceneObject(name, true);
                go.Transform.SetParent(parent, false);
                parent = go.Transform;
            }
            return go;
        }
        _jp.imageJackPot = Child("bar").AddComponent<Image>();
        SceneObject number = Child("num");
        number.AddComponent<Text>();
        _jp.textJackPot = number.AddComponent<UIDigitalScroll>();
        // These three are only created under their names and never assigned; the tests later read
        // them from the component's own fields, so the names and paths must stay as they are.
        Child("effect/kuang2");
        Child("word/saoguang_01");
        Child("eff_slot_jp_jdt");
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    private float Width => _jp.imageJackPot.RectTransform.SizeDelta.X;

    private string Number => _jp.textJackPot.m_pTextNum.Value;

    [Fact]
    public void A_fill_runs_sixty_ticks_then_tells_its_percentage_and_the_value_again()
    {
        _jp.SetJackPotValue(1234567, false);
        _jp.SetJackPotProess(5, 30, false);
        // Without animation the width is there at once: 5 * 258 / 30 = 43, which divides evenly,
        // so the integer arithmetic loses nothing.
        Assert.Equal(5 * 258 / 30, Width);

        _jp.SetJackPotProess(10, 30, true);
        Assert.True(_jp.eff_slot_jp_jdt.ActiveSelf);
        // The fill from 5/30 to 10/30 takes exactly sixty ticks: after 59 a step is still pending,
        // and the sixtieth clears it and leaves the width at 258 / 3 = 86.
        _engine.StepFrames(59);
        Assert.True(_jp.fAddJackPotProess > 0f);
        _engine.StepFrames(1);
        Assert.Equal(0f, _jp.fAddJackPotProess);
        Assert.Equal(258f / 3f, Width, 0.05f);
        Assert.False(_jp.eff_slot_jp_jdt.ActiveSelf);
        string value = Number;

        // Half a second after the fill the number's text gives way to the percentage, 10/30 shown
        // as 33%, and within another second the value captured above is back.
        _engine.StepFor(0.51);
        Assert.Equal("33%", Number);
        _engine.StepFor(1);
        Assert.Equal(value, Number);
        Assert.False(_jp.kuang2.ActiveSelf);
    }

    [Fact]
    public void Reaching_the_maximum_ends_at_exactly_one_and_lights_the_frame()
    {
        _jp.SetJackPotProess(27, 30, false);
        // 33 of 30 would be 1.1, so this proves the fill is capped: it must end at exactly 1 and
        // not merely near it, with no tolerance in the assertions.
        _jp.SetJackPotProess(33, 30, true);
        _engine.StepFor(1.2);
        Assert.Equal(1f, _jp.fJackPotProess);
        Assert.Equal(258f, Width);
        Assert.True(_jp.kuang2.ActiveSelf);
        Assert.True(_jp.saoguang_01.ActiveSelf);
    }

    [Fact]
    public void A_lower_count_jumps_down_and_an_empty_maximum_shows_an_empty_bar()
    {
        _jp.SetJackPotProess(30, 30, false);
        Assert.True(_jp.saoguang_01.ActiveSelf);
        // Animation is asked for, yet no engine step follows: a lower count must take effect at
        // once, here 3 * 258 / 30 = 25.8, and put out the full-bar light.
        _jp.SetJackPotProess(3, 30, true);
        Assert.Equal(3 * 258f / 30, Width, 0.01f);
        Assert.False(_jp.saoguang_01.ActiveSelf);

        // A maximum of zero must give width 0 without a division error, so the engine's log is
        // checked for exceptions too.
        _jp.SetJackPotProess(4, 0, true);
        Assert.Equal(0f, Width);
        Assert.Empty(_engine.Messages(LogKind.Exception));
    }

    [Fact]
    public void The_value_rolls_up_only_to_a_higher_one()
    {
        _jp.SetJackPotValue(1000, false);
        // Going down from 1000 to 900 sets the number directly, with no roll running. Going up to
        // 5000 starts a roll, and GetNum already gives the target while the text is still on its
        // way.
        _jp.SetJackPotValue(900, true);
        Assert.Equal((900L, false), (_jp.textJackPot.GetNum(), _jp.textJackPot.GetUpdate()));
        _jp.SetJackPotValue(5000, true);
        Assert.True(_jp.textJackPot.GetUpdate());
        Assert.Equal(5000, _jp.textJackPot.GetNum());
    }
}
