using System.Numerics;
using Norva.Desktop;
using Norva.Engine;

namespace Norva.Client.Tests.Desktop;

/// <summary>Input scripts that wait for the client and loop until it shows what they name.</summary>
public sealed class InputScriptTests
{
    // the frames of the run at which the script pressed, with the conditions holding from the given frames on
    private static List<int> Presses(string script, int frames, Func<int, string, bool> holds)
    {
        InputScript s = InputScript.Parse(script);
        var input = new HeadlessInput();
        var pressed = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            s.Apply(f, input, name => holds(f, name));
            input.Poll();
            if (input.PointerPressed)
            {
                pressed.Add(f);
            }
        }
        return pressed;
    }

    [Fact]
    public void A_wait_holds_the_script_and_later_frames_count_on_from_where_it_ended()
    {
        // "turn" holds from frame 50: the click 10 frames after the wait comes at 60
        List<int> pressed = Presses("5 click 1 1\n20 wait turn\n30 click 2 2\n", 100, (f, n) => n == "turn" && f >= 50);
        Assert.Equal(new[] { 5, 60 }, pressed);
    }

    [Fact]
    public void A_loop_repeats_its_lines_until_its_condition_holds_also_inside_a_wait()
    {
        // each pass waits for "turn" (every 40 frames, held 1 frame) and presses 5 frames later; from frame 130 on
        // "result" holds: the pass waiting then leaves the loop and the line after it plays
        const string script = "0 loop result\n0 wait turn\n5 press 1 1\n6 release 1 1\n6 end\n10 press 3 3\n";
        List<int> pressed = Presses(script, 200, (f, n) => n == "turn" ? f % 40 == 0 : n == "result" && f >= 130);
        Assert.Equal(new[] { 5, 45, 85, 125 }, pressed.Take(4));
        Assert.Single(pressed.Skip(4));
        Assert.InRange(pressed[4], 130, 145);
    }

    // a game with a shot to aim at the given point (or none), turning the wheel by the given notches
    private sealed class Aimer(Vector2? at, float notches) : InputScript.IAimer
    {
        public int Choices;

        public Vector2? ChooseShot()
        {
            Choices++;
            return at;
        }

        public float WheelTurn() => notches;
    }

    [Fact]
    public void An_aim_clicks_the_chosen_ball_and_turns_the_wheel_in_the_next_frame()
    {
        InputScript s = InputScript.Parse("3 aim\n");
        var input = new HeadlessInput();
        var aimer = new Aimer(new Vector2(640, 300), -12.5f);
        var seen = new List<(int Frame, bool Pressed, bool Released, Vector2 At, float Wheel)>();
        for (int f = 0; f < 6; f++)
        {
            s.Apply(f, input, null, aimer);
            input.Poll();
            if (input.PointerPressed || input.PointerReleased || input.Wheel != 0f)
            {
                seen.Add((f, input.PointerPressed, input.PointerReleased, input.PointerPosition, input.Wheel));
            }
        }
        Assert.Equal(new[] { (3, true, true, new Vector2(640, 300), 0f), (4, false, false, new Vector2(640, 300), -12.5f) }, seen);
        Assert.Equal(1, aimer.Choices);
    }

    [Fact]
    public void An_aim_without_a_shot_or_a_game_does_nothing()
    {
        foreach (InputScript.IAimer aimer in new[] { new Aimer(null, 5f), null })
        {
            InputScript s = InputScript.Parse("0 aim\n");
            var input = new HeadlessInput();
            for (int f = 0; f < 3; f++)
            {
                s.Apply(f, input, null, aimer);
                input.Poll();
                Assert.False(input.PointerPressed || input.Wheel != 0f);
            }
        }
    }

    [Fact]
    public void A_tap_clicks_its_target_where_the_game_shows_it_and_boards_go_to_the_peer()
    {
        InputScript s = InputScript.Parse("1 boards 0,1,3\n2 tap dig\n4 tap marker\n");
        var input = new HeadlessInput();
        var dealt = new List<int[]>();
        var taps = new List<(int, Vector2)>();
        for (int f = 0; f < 6; f++)
        {
            // the dig site is on screen, the attack has no building to hit
            s.Apply(f, input, null, null, name => name == "dig" ? new Vector2(200, 900) : null, dealt.Add);
            input.Poll();
            if (input.PointerPressed)
            {
                taps.Add((f, input.PointerPosition));
            }
        }
        Assert.Equal(new[] { 0, 1, 3 }, Assert.Single(dealt));
        Assert.Equal(new[] { (2, new Vector2(200, 900)) }, taps);
    }

    [Theory]
    [InlineData("0 tap nowhere\n", "unknown target")]
    [InlineData("0 boards 1,x\n", "is not a board")]
    [InlineData("0 aim 3\n", "aim takes 0 values")]
    [InlineData("0 wait nothing\n", "unknown condition")]
    [InlineData("0 wait turn\n10 click 1 1\n5 click 1 1\n", "in order")]
    [InlineData("0 loop turn\n1 loop result\n2 end\n", "do not nest")]
    [InlineData("0 end\n", "end without loop")]
    [InlineData("0 loop turn\n5 click 1 1\n", "without end")]
    public void Scripts_whose_waits_or_loops_cannot_be_played_are_refused(string script, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => InputScript.Parse(script));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Without_waits_lines_play_in_frame_order_as_before()
    {
        List<int> pressed = Presses("30 click 2 2\n10 click 1 1\n", 40, (_, _) => false);
        Assert.Equal(new[] { 10, 30 }, pressed);
        Assert.Equal(new Vector2(2, 2), InputScript.Parse("30 click 2 2\n10 click 1 1\n").Actions[^1].At);
    }
}
