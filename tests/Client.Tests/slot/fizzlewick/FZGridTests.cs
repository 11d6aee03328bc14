/*
 * Steps the grid panel through its three motions: the fall-out of the old cells, the fill with new
 * ones and the refill of won cells. A test puts results into the static player node and starts a
 * motion on the panel; Run then steps the engine until the motion's end message reaches the
 * recorder, which the constructor registers as message dispatcher. Results hold 30 cells, column *
 * 5 + row with row 0 at the top, while a roller counts its cells from the bottom. Index 14 is thus
 * column 2's bottom cell, which its roller has at 0.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.slot.fizzlewick.FZ_GameDefine;

namespace Norva.Client.Tests.slot.fizzlewick;

// The grid stepped one frame at a time: when columns start, when the motions end, what a refill moves.
public sealed class FZGridTests : IDisposable
{
    /// <summary>
    /// From the bottom cell to the top one, 94 apart. One more row up gives 268, where a refill
    /// places a cell that is to drop in.
    /// </summary>
    private static readonly float[] RestHeights = { -202f, -108f, -14f, 80f, 174f };

    private readonly FZBed _bed = new();
    private readonly InsideMsgRecorder _inside = new("grid");
    private readonly FZ_MainPanel _panel;

    public FZGridTests()
    {
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(_inside);
        Me.m_szResult = Board(5);
        Me.m_szPosItems = new int[30];
        _panel = _bed.Engine.NewComponent<FZ_MainPanel>("main");
        _panel.m_objRoller = FZBed.Columns(_bed.Engine);
        _panel.InitPanel();
        // every game sound as an item with a clip that plays for half a minute, so what played is still playing
        AudioController controller = _bed.Engine.NewObject(FZ_GameScene.AUDIO_CONTROLLER).AddComponent<AudioController>();
        AudioClip clip = AudioClip.FromBytes("tone", SoundFixtures.Wav(30f, 1000));
        for (var sound = FZ_SoundClip.fz_main_bgm; sound < FZ_SoundClip.max; sound++)
        {
            controller.AddItem(SoundFactory_AudioToolkit.SFX, new AudioItem(sound.ToString(), clip));
        }
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The names come in the order of the enum's values, not in the order the sounds were started,
    /// so expected lists must follow the enum. Since the clips outlast the tests' steps, a sound
    /// started earlier still counts as playing.
    /// </summary>
    private static string[] Playing() =>
        Enum.GetNames<FZ_SoundClip>().Where(n => n != nameof(FZ_SoundClip.max) && AudioController.IsPlaying(n)).ToArray();

    private static FZ_PlayerNode Me => FZBed.Me;

    /// <summary>
    /// Symbol 5 is a plain filler: the tests use 0 for scatters and 2 for bombs, the symbols whose
    /// landing is announced.
    /// </summary>
    private static int[] Board(int symbol) => Enumerable.Repeat(symbol, 30).ToArray();

    private float[] Heights(int col) => Enumerable.Range(0, 5).Select(_panel.m_szRoller[col].Y).ToArray();

    /// <summary>Steps frames of <paramref name="dt"/>; the step (counted in 1/60 s from the start) on which each column started, and the step of the end message.</summary>
    private (List<int> starts, int end) Run(string endMsg, float dt = 1f / 60f, int limit = 200)
    {
        // Turns frames into steps of 1/60 s: 1 for the default, 2 for 2/60. Rounding keeps a float
        // product slightly below 2 from being cut to 1.
        int perFrame = (int)MathF.Round(dt * 60f);
        // The start call has already set the first column going, hence the 0. Later ones are seen
        // as m_iRollerMaxIndex grows, and two columns opened in one frame would be listed with the
        // same step.
        var starts = new List<int> { 0 };
        int max = _panel.m_iRollerMaxIndex;
        for (int frame = 1; frame <= limit; frame++)
        {
            _bed.Engine.Step(dt);
            for (; max < _panel.m_iRollerMaxIndex; max++)
            {
                starts.Add(frame * perFrame);
            }
            if (_inside.Received.Any(r => r.Msg == endMsg))
            {
                return (starts, frame * perFrame);
            }
        }
        // No end message within the limit gives -1, which is why some tests check that the end is
        // above 0.
        return (starts, -1);
    }

    private void FallOut()
    {
        _panel.FallDownStart();
        Run(AllFALLDOWNSTOP);
        // Run looks through the whole list, so a message left from an earlier motion could end a
        // later run on its first frame. Clearing also lets tests compare the list exactly.
        _inside.Received.Clear();
    }

    [Fact]
    public void The_fall_out_starts_a_column_every_second_step_and_ends_on_step_24()
    {
        _panel.FallDownStart();
        (List<int> starts, int end) = Run(AllFALLDOWNSTOP);
        Assert.Equal(new[] { 0, 2, 4, 6, 8, 10 }, starts);
        Assert.Equal(24, end);
        Assert.False(_panel.m_bRoll);
        Assert.All(_panel.m_szRoller.SelectMany(r => r.m_szColIcon), c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_fill_starts_a_column_every_sixth_step_each_with_its_reel_stop_and_rests_on_step_55()
    {
        FallOut();
        _panel.FillDownStart();
        (List<int> starts, int end) = Run(S_GameDefine.ALLROLLSTOP);
        Assert.Equal(new[] { 0, 6, 12, 18, 24, 30 }, starts);
        Assert.Equal(55, end);
        // Five sounds for six columns: the first column, started by the call itself, adds none,
        // and those starting on steps 6 to 30 bring 2 to 6.
        Assert.Equal(new[] { "fz_reel_stop_2", "fz_reel_stop_3", "fz_reel_stop_4", "fz_reel_stop_5", "fz_reel_stop_6" }, Playing());
        Assert.All(Enumerable.Range(0, 6), c => Assert.Equal(RestHeights, Heights(c)));
        Assert.Equal(FZ_RollState.FILLDOWN, _panel.m_eRollState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_of_two_sixtieths_take_two_steps_each_and_end_the_same_motion_in_half_the_frames(bool fill)
    {
        if (fill)
        {
            FallOut();
            _panel.FillDownStart();
        }
        else
        {
            _panel.FallDownStart();
        }
        (List<int> starts, int end) = Run(fill ? S_GameDefine.ALLROLLSTOP : AllFALLDOWNSTOP, 2f / 60f);
        // a column asked for between two frames starts on the frame's second step
        Assert.Equal(fill ? new[] { 0, 6, 12, 18, 24, 30 } : new[] { 0, 2, 4, 6, 8, 10 }, starts);
        // Steps are seen in pairs here. The fill's step 55 falls in frame 28 and is reported as 28
        // * 2 = 56, while the fall-out's 24 is even and stays as it is.
        Assert.Equal(fill ? 56 : 24, end);
    }

    [Fact]
    public void A_hand_stop_in_the_fill_starts_every_column_left_at_once_and_silently()
    {
        FallOut();
        _panel.FillDownStart();
        // Seven steps take the fill just past step 6, so the second column has started with its
        // sound and four are still waiting for the hand stop.
        _bed.Engine.StepFrames(7);
        _panel.SetHandStop();
        Assert.Equal(6, _panel.m_iRollerMaxIndex);
        (_, int end) = Run(S_GameDefine.ALLROLLSTOP);
        Assert.True(end > 0);
        Assert.Equal(new[] { "fz_reel_stop_2" }, Playing());
        Assert.All(Enumerable.Range(0, 6), c => Assert.Equal(RestHeights, Heights(c)));

        // outside a fall or a fill a stop changes nothing
        _panel.SetHandStop();
        Assert.False(_panel.m_bRoll);
    }

    // the last round won at the given indices (last-round ids as on the grid); the new result comes with it
    private void LastRound(int[] won, int[] lastResult, int[] newResult)
    {
        Me.m_szLastRoundResult = lastResult;
        // Fresh flags, so no win from an earlier call remains. The position items are not touched
        // here; a test with bombs in the new result has to set them itself.
        Me.m_szLastRoundPosFlags = new int[30];
        foreach (int i in won)
        {
            Me.m_szLastRoundPosFlags[i] = 1;
        }
        Me.m_szResult = newResult;
    }

    [Fact]
    public void A_refill_of_column_2_bottom_cell_slides_its_four_upper_cells_and_drops_one_from_268()
    {
        // The panel reorders this array in place when the refill starts, so the old order has to
        // be copied to tell which cell moved where.
        FZ_Icon[] before = (FZ_Icon[])Me.m_szResultIcon.Clone();
        float[][] others = Enumerable.Range(0, 6).Select(Heights).ToArray();
        int[] next = Board(5);
        next[10] = 7;
        LastRound(new[] { 14 }, Board(5), next);

        _panel.FillOffsetStart();
        Assert.Equal(new[] { nameof(FZ_SoundClip.fz_symbol_drop_1) }, Playing());
        Assert.Equal(new[] { 2 }, _panel.m_listFillOffsetRoller);
        // the removed cell waits above the column, the survivors where they were
        Assert.Equal(new[] { -108f, -14f, 80f, 174f, 268f }, Heights(2));
        Assert.Same(before[14], Me.m_szResultIcon[10]);
        Assert.Equal(new[] { before[10], before[11], before[12], before[13] }, Me.m_szResultIcon[11..15]);
        (_, int end) = Run(S_GameDefine.ALLROLLSTOP);

        Assert.True(end > 0);
        Assert.Equal(RestHeights, Heights(2));
        Assert.All(new[] { 0, 1, 3, 4, 5 }, c => Assert.Equal(others[c], Heights(c)));
        Assert.Equal(new (string, object)[] { (S_GameDefine.ALLROLLSTOP, null) }, _inside.Received);
    }

    [Fact]
    public void A_refill_in_columns_1_and_4_starts_column_4_once_column_1s_lowest_moving_cell_has_fallen_a_row()
    {
        // Cells 7 and 22 are row 2 of columns 1 and 4, so in both columns two cells above the gap
        // have to slide down a row.
        LastRound(new[] { 7, 22 }, Board(5), Board(6));
        _panel.FillOffsetStart();
        Assert.Equal(1, _panel.m_iRollerMinIndex);
        float watchedStart = _panel.m_szRoller[1].Y(_panel.m_szRoller[1].m_iCallIndex);
        int frames = 0;
        // The loop demands that column 4 is still waiting while the watched cell has fallen less
        // than 94, and the check after it that the row is complete. Together they pin the start to
        // the frame of the crossing.
        while (_panel.m_listFillOffsetRoller.Count < 2)
        {
            Assert.True(_panel.m_szRoller[1].Y(_panel.m_szRoller[1].m_iCallIndex) > watchedStart - 94f);
            _bed.Engine.Step();
            frames++;
            Assert.True(frames < 60);
        }
        Assert.True(watchedStart - _panel.m_szRoller[1].Y(_panel.m_szRoller[1].m_iCallIndex) >= 94f);
        Assert.Equal(new[] { 1, 4 }, _panel.m_listFillOffsetRoller);
        Assert.Equal(4, _panel.m_iRollerMinIndex);
        Run(S_GameDefine.ALLROLLSTOP);
        Assert.Equal(6, _panel.m_iRollerMaxIndex);
        Assert.All(new[] { 1, 4 }, c => Assert.Equal(RestHeights, Heights(c)));
    }

    [Fact]
    public void A_refill_whose_winning_cells_are_all_scatters_reports_at_once()
    {
        int[] last = Board(5);
        last[3] = 0;
        last[17] = 0;
        // The same board serves as last and new result, because won scatters stay on the grid.
        // With no cell to move, the end message comes from the start call itself, without a frame.
        LastRound(new[] { 3, 17 }, last, last);
        _panel.FillOffsetStart();
        Assert.False(_panel.m_bRoll);
        Assert.Equal(new[] { S_GameDefine.ALLROLLSTOP }, _inside.Received.Select(r => r.Msg));
    }

    [Fact]
    public void A_surviving_bomb_keeps_its_overlay_and_number_and_a_new_bomb_announces_its_landing()
    {
        // a bomb at column 3, row 2 survives the refill of the cell below it; a new bomb falls into column 3's top
        Me.m_szResult = Board(5);
        Me.m_szResult[17] = 2;
        Me.m_szPosItems = new int[30];
        Me.m_szPosItems[17] = 9;
        FZ_Icon bomb = Me.m_szResultIcon[17];
        bomb.SetInfo(2, 9);
        SceneObject overlay = _bed.Engine.NewObject("bomb", ui: true);
        FZ_Eff_MultipleNum number = _bed.Engine.NewObject("number", ui: true).AddComponent<FZ_Eff_MultipleNum>();
        number.m_textMultipleNum = number.GameObject.AddComponent<Norva.Engine.UI.Text>();
        bomb.AddImgBonus(overlay);
        bomb.AddImgBonusText(number);

        // The win at 19 is column 3's bottom cell, so cells 15 to 18 move down by one: the bomb
        // goes from 17 to 18 with its 9, and 15 is free for the new one with 30.
        int[] next = Board(5);
        next[15] = 2;
        next[18] = 2;
        LastRound(new[] { 19 }, Me.m_szResult, next);
        Me.m_szPosItems = new int[30];
        Me.m_szPosItems[15] = 30;
        Me.m_szPosItems[18] = 9;
        _panel.FillOffsetStart();
        Run(S_GameDefine.ALLROLLSTOP);

        Assert.Same(bomb, Me.m_szResultIcon[18]);
        Assert.Equal((true, "9*", 9), (bomb.GetImgBonusEd(), number.m_textMultipleNum.Value, bomb.GetImgTextNum()));
        Assert.Equal(bomb.Transform.Position, overlay.Transform.Position);
        Assert.Equal(bomb.m_textImgText.Transform.Position, number.Transform.Position);
        // Index 15 is announced and 18 is not: a bomb that merely slides down is no new landing.
        Assert.Equal(new (string, object)[] { (PLAYBONUSAPPEAR, 15), (S_GameDefine.ALLROLLSTOP, null) }, _inside.Received);
    }

    [Fact]
    public void A_fill_announces_scatters_and_multiplied_cells_as_they_land_and_shakes_each_cell()
    {
        Me.m_szResult = Board(5);
        Me.m_szPosItems = new int[30];
        // Cell 4 is the bottom of column 0 and cell 14 that of column 2. Column 0 starts earlier,
        // so the bomb's message must come before the scatter's.
        Me.m_szResult[4] = 2;
        Me.m_szPosItems[4] = 100;
        Me.m_szResult[14] = 0;
        foreach (FZ_Icon cell in Me.m_szResultIcon)
        {
            cell.ClearInfo();
        }
        _panel.FillDownStart();
        FZ_Icon bottom = _panel.m_szRoller[0].m_szColIcon[0];
        int landedOn = 0;
        float widest = 0f;
        for (int step = 1; step <= 60; step++)
        {
            _bed.Engine.Step();
            // The first tween on the cell marks its landing. Its 0.5 s take 30 steps, so it must
            // land by about step 30 to be at rest again after the 60 steps.
            if (landedOn == 0 && Tweens.IsTweening(bottom.Transform))
            {
                landedOn = step;
                Assert.Equal(0.5f, Assert.Single(Tweens.TweensOf(bottom.Transform)).Duration());
            }
            widest = MathF.Max(widest, MathF.Abs(bottom.Transform.LocalScale.X - 1f));
        }
        // a shake of strength 0.2, over in half a second
        Assert.InRange(widest, 0.02f, 0.2001f);
        Assert.False(Tweens.IsTweening(bottom.Transform));
        Assert.True(landedOn > 0);
        // If the end message came during the 60 steps above, Run finds it in the list and returns
        // after one frame.
        Run(S_GameDefine.ALLROLLSTOP);

        Assert.Equal(new (string, object)[] { (PLAYBONUSAPPEAR, 4), (PLAYSCATTERAPPEAR, 14), (S_GameDefine.ALLROLLSTOP, null) }, _inside.Received);
        _bed.Engine.StepFor(0.6);
        Assert.All(Me.m_szResultIcon, c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
    }

    [Fact]
    public void The_logo_and_info_swap_every_ten_seconds_with_fades_and_the_round_win_box_takes_the_free_boards_place()
    {
        SceneObject main = _bed.Engine.NewObject("mainUI", ui: true);
        SceneObject free = _bed.Engine.NewObject("freeUI", ui: true);
        _panel.m_objMainGameTypeUI = main;
        _panel.m_objFreeGameTypeUI = free;
        Norva.Engine.UI.CanvasGroup Group(SceneObject parent, string name, float alpha)
        {
            var o = new SceneObject(name, true);
            o.Transform.SetParent(parent.Transform, false);
            var g = o.AddComponent<Norva.Engine.UI.CanvasGroup>();
            g.Alpha = alpha;
            return g;
        }
        _panel.m_cgMainGameLogo = Group(main, "logo", 1f);
        _panel.m_cgMainGameInfo = Group(main, "info", 0f);
        _panel.m_cgFreeGameLogo = Group(free, "logo", 1f);
        _panel.m_cgFreeGameInfo = Group(free, "info", 0f);
        _panel.m_cgRoundWin = Group(free, "roundwin", 0f);
        _panel.ChangeToMainGameBg();

        // The times add up from the start: 9.9 s is before the swap, 10.05 s within the fade,
        // 10.35 s after it. Ten more seconds reach 20.35 s, when the second swap is over too, so
        // the fades do not lengthen the ten-second period.
        _bed.Engine.StepFor(9.9);
        Assert.Equal((1f, 0f), (_panel.m_cgMainGameLogo.Alpha, _panel.m_cgMainGameInfo.Alpha));
        _bed.Engine.StepFor(0.15);
        Assert.InRange(_panel.m_cgMainGameLogo.Alpha, 0.01f, 0.99f);
        _bed.Engine.StepFor(0.3);
        Assert.Equal((0f, 1f), (_panel.m_cgMainGameLogo.Alpha, _panel.m_cgMainGameInfo.Alpha));
        _bed.Engine.StepFor(10);
        Assert.Equal((1f, 0f), (_panel.m_cgMainGameLogo.Alpha, _panel.m_cgMainGameInfo.Alpha));

        _panel.ChangeToFreeGameBg();
        Assert.Equal((false, true), (main.ActiveSelf, free.ActiveSelf));
        _panel.SetRoundWin(true);
        _bed.Engine.StepFor(0.4);
        Assert.Equal((false, false, 1f), (_panel.m_cgFreeGameLogo.GameObject.ActiveSelf, _panel.m_cgFreeGameInfo.GameObject.ActiveSelf, _panel.m_cgRoundWin.Alpha));
        // Clearing the flag alone is enough: the panel picks it up while frames are stepped, fades
        // the box out and brings logo and info back within 0.4 s.
        _panel.m_bRoundWin = false;
        _bed.Engine.StepFor(0.4);
        Assert.Equal((true, true, 0f), (_panel.m_cgFreeGameLogo.GameObject.ActiveSelf, _panel.m_cgFreeGameInfo.GameObject.ActiveSelf, _panel.m_cgRoundWin.Alpha));
    }
}
