/*
 * Checks what surrounds the reels: the drifting scenery and its two looks, the top bar and rule
 * panels, and the intro video from download to end. Components are made bare on the bed's engine
 * and given just the fields a test needs. Movement and playback are judged after stepping frames
 * of 1/60 s. The video's start and end are read from the messages that the bed heard, so a test
 * calls Heard once to drop earlier ones before the part it watches. Settings kept in Prefs and in
 * singletons are set by the test that depends on them.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.orchalune;

// The scenery's layers, cloud and looks; the top bar's balance size; the rule panel's pictures; the intro video's
// progress, its showing and the ways it ends.
public sealed class OQSceneryVideoTests : IDisposable
{
    private readonly OQMediatorBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private StepEngine Engine => _bed.Data.Engine;

    private void Step(float seconds)
    {
        // The small allowance keeps rounding in the summed time from adding a frame: one second
        // gives 60 frames, not 61.
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 60)
        {
            Engine.Step(1f / 60);
        }
    }

    private SceneObject Piece(string name, float x)
    {
        var o = new SceneObject(name, true);
        // Y and Z are given unlike, nonzero values so that a wrap which changes more than X is
        // seen.
        o.Transform.Position = new Vector3(x, 2f, 3f);
        return o;
    }

    // ---- scenery ----

    private OQ_Environment Scenery()
    {
        OQ_Environment env = Engine.NewComponent<OQ_Environment>("env");
        // At 60 units a second, one frame of 1/60 s moves a layer by exactly 1, which keeps the
        // expected positions easy to work out.
        env.m_fIsLandSpeed = env.m_fVineSpeed = env.m_fRiverSpeed = env.m_fMoutainSpeed = env.m_fSkySpeed = 60f;
        return env;
    }

    /// <summary>
    /// One frame carries a piece past its layer's end, as the vine from 14.5 to 15.5, and it must
    /// then stand at the given X. NaN marks the case in which the piece is switched off instead,
    /// and IsNaN is needed to test for it because NaN equals nothing, itself included.
    /// </summary>
    [Theory]
    [InlineData("island0", 19.5f, float.NaN)]
    [InlineData("island1", 19.5f, -58.94f)]
    [InlineData("vine", 14.5f, -40f)]
    [InlineData("river", 209.5f, -209f)]
    [InlineData("far", 379.5f, -490.4f)]
    public void A_piece_past_its_layers_end_comes_round_and_the_first_island_leaves_for_good(string layer, float start, float back)
    {
        OQ_Environment env = Scenery();
        SceneObject piece = Piece(layer, start);
        SceneObject other = Piece("other", -100f);
        switch (layer)
        {
            case "island0":
                // The index decides what happens: the piece at index 0 leaves, while the same
                // piece at index 1 in the next case comes back. The other piece starts at -100,
                // far from the end.
                env.m_objIsLand = new[] { piece, other };
                break;
            case "island1":
                env.m_objIsLand = new[] { other, piece };
                break;
            case "vine":
                env.m_objVine = new[] { piece };
                break;
            case "river":
                env.m_objRiver = new[] { piece };
                break;
            default:
                // The far mountains are held as renderers, not as scene objects, so the piece
                // needs a renderer to be listed.
                env.m_renMoutainFar = new Renderer3D[] { piece.AddComponent<MeshRenderer>() };
                break;
        }
        // The layers stand still until this flag is set.
        env.m_bIslandMove = true;
        Engine.Step(1f / 60);

        if (float.IsNaN(back))
        {
            Assert.False(piece.ActiveSelf);
            Assert.True(other.ActiveSelf);
        }
        else
        {
            Assert.Equal(back, piece.Transform.Position.X, 3);
            // Coming round changes X alone; height and depth stay at 2 and 3.
            Assert.Equal(new Vector2(2f, 3f), new Vector2(piece.Transform.Position.Y, piece.Transform.Position.Z));
        }
    }

    [Fact]
    public void A_mountain_past_its_end_goes_436_behind_the_other_piece_taking_its_height()
    {
        OQ_Environment env = Scenery();
        SceneObject first = Piece("m0", 399.5f);
        SceneObject second = Piece("m1", 0f);
        // The second piece gets a height and depth of its own, so the test can tell that the
        // wrapped piece copies them. The first goes from 399.5 to 400.5, past the end, and is set
        // to 0 - 436.
        second.Transform.Position = new Vector3(0f, 7f, 9f);
        env.m_objMoutain = new[] { first, second };
        env.m_bIslandMove = true;
        Engine.Step(1f / 60);

        // the other piece is moved after this one, in index order
        Assert.Equal(new Vector3(-436f, 7f, 9f), first.Transform.Position);
        // The second piece then moves on to 1. Moved the other way round, the first would have
        // landed at -435.
        Assert.Equal(1f, second.Transform.Position.X, 3);
    }

    [Fact]
    public void The_clouds_drift_while_the_layers_stand_and_a_resume_without_a_pause_does_nothing()
    {
        OQ_Environment env = Scenery();
        SceneObject island = Piece("island", 0f);
        env.m_objIsLand = new[] { island };
        env.m_mfCloud = island.AddComponent<MeshFilter>();
        // A single triangle is enough, since the drift is read from the texture coordinates and
        // not from the shape.
        env.m_mfCloud.Mesh = MeshPrimitives.FromArrays(new Vector3[3], new Vector3[3], new[] { Vector2.Zero, new Vector2(1, 0), new Vector2(0, 1) }, new[] { 0, 1, 2 });

        Step(1f);
        // Vertex 1 starts at U = 1, so the difference is the drift of one second. The island would
        // have moved 60 units in that time but stands still, as its flag is off.
        Assert.Equal(0.04f, env.m_mfCloud.Mesh.Uv[1].X - 1f, 3);
        Assert.Equal(0f, island.Transform.Position.X);

        // Nothing is moving yet, so neither a resume without a pause nor a pause and resume may
        // start the layers. Once SetIslandMove has started them, the same pair must stop them and
        // bring them back.
        env.PauseAnim(false);
        env.PauseAnim(true);
        env.PauseAnim(false);
        Assert.False(env.m_bIslandMove);

        env.SetIslandMove(true);
        env.PauseAnim(true);
        Assert.False(env.m_bIslandMove);
        env.PauseAnim(false);
        Assert.True(env.m_bIslandMove);
    }

    [Fact]
    public void The_main_look_after_the_free_one_restores_every_property_and_the_free_look_leaves_the_middle_shots_colour()
    {
        var mat = new Material("oq_mat_middleshot_1");
        var emo = new Material("oq_mat_emo");
        var sky = new Material("oq_mat_skybox");
        var middle = OQ_EnvironmentLook.Main.Materials.Single(m => m.Material == "oq_mat_middleshot_1");
        var freeMiddle = OQ_EnvironmentLook.Free.Materials.Single(m => m.Material == "oq_mat_middleshot_1");
        // Main first, then free, on one material: the white base colour set by the main look has
        // to survive, which shows that the free look does not write it.
        middle.ApplyTo(mat, _ => null);
        freeMiddle.ApplyTo(mat, _ => null);
        Assert.Equal(Color.White, mat.GetColor("_BaseColor"));
        Assert.Equal(1.1f, mat.GetFloat("_Brightness"));

        // Here the order is turned round. The main look must write each property that the free
        // look changed, or the free value would stay on the material after the return.
        OQ_EnvironmentLook.Free.Materials.Single(m => m.Material == "oq_mat_emo").ApplyTo(emo, _ => null);
        OQ_EnvironmentLook.Main.Materials.Single(m => m.Material == "oq_mat_emo").ApplyTo(emo, _ => null);
        Assert.Equal(Color.White, emo.GetColor("_BaseColor"));
        Assert.Equal(1.3f, emo.GetFloat("_Brightness"));
        Assert.Equal(Color.FromBytes(87, 123, 103), emo.GetColor("_RimColor"));
        Assert.Equal(0.41f, emo.GetFloat("_RimStrength"));

        OQ_Environment env = Scenery();
        env.m_sysFrog = env.GameObject.AddComponent<ParticleSystem>();
        // The skybox is global to the engine's render settings and both looks write to it, so the
        // previous one is kept and put back in the finally block even when an assertion fails.
        Material before = RenderSettings.Skybox;
        RenderSettings.Skybox = sky;
        try
        {
            env.SetToFreeGame();
            Assert.Equal(1.24f, sky.GetFloat("_Exposure"));
            Assert.Equal(Color.FromBytes(217, 141, 222, 25), env.m_sysFrog.StartColor);
            env.SetToMainGame();
            Assert.Equal(Color.FromBytes(201, 253, 237, 0), sky.GetColor("_Tint"));
            Assert.Equal(241f, sky.GetFloat("_Rotation"));
            Assert.Equal(Color.FromBytes(112, 239, 255, 25), env.m_sysFrog.StartColor);
        }
        finally
        {
            RenderSettings.Skybox = before;
        }
    }

    // ---- panels ----

    [Theory]
    [InlineData(999_999_999L, 1f, 9f)]
    [InlineData(1_000_000_000L, 0.8f, 7f)]
    [InlineData(1_000_000_000_000L, 0.7f, 6f)]
    public void The_balance_draws_smaller_and_lower_as_its_text_grows(long balance, float scale, float y)
    {
        OQ_TopPanel top = Engine.NewComponent<OQ_TopPanel>("top");
        top.m_textGoldNum = new SceneObject("gold", true).AddComponent<Text>();
        // The balance is split between the shown number and the part still to be added. The size
        // must follow the sum: for 1,000,000,000 the shown part is 999,999,995, which alone would
        // still get the scale of 1.
        top.m_lGoldNum = balance - 5;
        top.m_lGoldNeedAdd = 5;
        top.SetFontScale();

        Assert.Equal(scale, top.m_textGoldNum.Transform.LocalScale.X);
        Assert.Equal(new Vector3(0f, y, 0f), top.m_textGoldNum.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0, 40f, 215f, 140f, 215f)]
    [InlineData(1, -24f, 172f, 69f, 172f)]
    [InlineData(2, -20f, 170f, 75f, 172f)]
    public void The_rule_pictures_stand_where_the_language_puts_them(int language, float sx, float sy, float wx, float wy)
    {
        // The language is read from the shared global data, so it is set before the pictures are
        // placed.
        OQBed.Global.m_iLanguageType = language;
        OQ_RulePanel rule = Engine.NewComponent<OQ_RulePanel>("rule");
        rule.m_imgScatter = new SceneObject("scatter", true).AddComponent<Image>();
        rule.m_imgWild = new SceneObject("wild", true).AddComponent<Image>();
        rule.SetImgPosInLanguage();

        Assert.Equal(new Vector3(sx, sy, 0f), rule.m_imgScatter.Transform.LocalPosition);
        Assert.Equal(new Vector3(wx, wy, 0f), rule.m_imgWild.Transform.LocalPosition);
    }

    [Fact]
    public void Without_a_stored_choice_the_auto_play_toggle_starts_off_and_a_finished_download_stores_off()
    {
        Prefs.DeleteKey(OQ_GameLogicMediator.AUTO_PLAY_CG_KEY);
        OQ_RulePanel rule = Engine.NewComponent<OQ_RulePanel>("rule");
        rule.m_togAutoPlayCG = new SceneObject("toggle", true).AddComponent<Toggle>();
        // Switched on beforehand, so that finding it off shows InitAboutDownLoad did it.
        rule.m_togAutoPlayCG.IsOn = true;
        rule.m_objDownLoad = new SceneObject("download", true);
        rule.m_objDownLoadPlay = new SceneObject("play", true);
        rule.InitAboutDownLoad();
        Assert.False(rule.m_togAutoPlayCG.IsOn);
        Assert.True(rule.m_objDownLoad.ActiveSelf);
        Assert.False(rule.m_objDownLoadPlay.ActiveSelf);

        // Once the panel is set up, turning the toggle on must reach the stored setting at once.
        rule.m_togAutoPlayCG.IsOn = true;
        Assert.Equal(1, Prefs.GetInt(OQ_GameLogicMediator.AUTO_PLAY_CG_KEY));
        rule.DownLoadCGSuccess();
        Assert.False(rule.m_togAutoPlayCG.IsOn);
        // The default of 5 tells a stored 0 from a missing key, which would read as 5.
        Assert.Equal(0, Prefs.GetInt(OQ_GameLogicMediator.AUTO_PLAY_CG_KEY, 5));
        Assert.True(rule.m_objDownLoadPlay.ActiveSelf);
        rule.DownLoadCGFailed();
        Assert.True(rule.m_objDownLoad.ActiveSelf);
    }

    // ---- the intro video ----

    [Theory]
    [InlineData(2, 0.5f, "41%")]
    [InlineData(0, 0f, "0%")]
    [InlineData(5, 1f, "100%")]
    public void The_download_counts_its_stages_in_sixths(int stage, float progress, string text) =>
        Assert.Equal(text, OQ_CGManager.OverallText(OQ_CGManager.Overall(stage, progress)));

    [Fact]
    public void A_pack_that_fails_to_load_ends_the_showing_and_a_failed_download_is_offered_again()
    {
        OQ_CGManager cg = Engine.NewComponent<OQ_CGManager>("cg");
        bool offered = false;
        // The same error takes one of two ways, chosen by this flag: during a download it calls
        // the fail callback and clears the flag, during a showing it sends the stop message.
        cg.m_bIsDoDownLoad = true;
        cg.m_doFailCallBack = () => offered = true;
        cg.LoadAssetError("no such pack");
        Assert.True(offered);
        Assert.False(cg.m_bIsDoDownLoad);


        // a showing whose pack cannot be read from its local copy ends before it began
        _bed.Heard();
        cg.PlayCG(true);
        cg.LoadAssetError("no local copy");
        // The message carries two flags: the first is whether the showing was asked for, the
        // second whether it was skipped. They are compared by content, because two arrays with
        // equal values are not equal as objects.
        Assert.Contains(_bed.Heard(), h => h.Msg == OQ_GameDefine.StopCG && ((bool[])h.Content).SequenceEqual(new[] { true, false }));
    }

    private OQ_CGPanel VideoPanel(double length)
    {
        OQ_CGPanel panel = Engine.NewComponent<OQ_CGPanel>("cgPanel");
        panel.m_vpCgPlayer = panel.GameObject.AddComponent<VideoPlayer>();
        panel.m_imgSkipTip = new SceneObject("skip", true).AddComponent<Image>();
        // Registering the data under the asset name lets the player find a video of the chosen
        // length without a file. At 30 frames a second, a length of 3 makes 90 frames.
        MotionData.RegisterVideo(OQ_CGManager.VIDEO_ASSET, new VideoData { Name = OQ_CGManager.VIDEO_ASSET, Length = length, FrameRate = 30f });
        panel.m_vpCgPlayer.Url = OQ_CGManager.VIDEO_ASSET;
        return panel;
    }

    [Fact]
    public void An_automatic_showing_starts_the_game_after_preparing_and_the_first_showing_ever_cannot_be_skipped()
    {
        // Without the key this counts as the first showing ever.
        Prefs.DeleteKey(OQ_CGPanel.SKIP_CG_KEY);
        OQ_CGPanel panel = VideoPanel(3);
        panel.m_bClickPlayCG = false;
        panel.PlayCG1();
        _bed.Heard();
        Step(0.3f);
        Assert.Contains(_bed.Heard(), h => h.Msg == OQ_GameDefine.StartCG);
        Step(1f);
        // Playing has stored the key, so the next showing may be skipped, yet this one still may
        // not, even more than a second in.
        Assert.True(OQ_CGPanel.GetIsSkipCG());
        Assert.False(panel.m_bSkipCg);
        Assert.False(panel.m_imgSkipTip.GameObject.ActiveSelf);

        // the end is taken seven frames before the last: 90 frames, so at frame 83
        Step(1.2f);
        // By now 2.5 s have been stepped, short of frame 83, which lies 2.77 s into the video. The
        // next 0.6 s pass that point with room for the time spent preparing.
        Assert.True(panel.m_bPlay);
        Step(0.6f);
        Assert.False(panel.m_bPlay);
        Assert.Contains(_bed.Heard(), h => h.Msg == OQ_GameDefine.StopCG && ((bool[])h.Content).SequenceEqual(new[] { false, false }));
    }

    [Fact]
    public void A_showing_asked_for_sends_no_start_and_a_later_showing_is_skipped_by_a_tap_after_a_second()
    {
        // With the key stored, an earlier showing is on record and skipping is allowed.
        Prefs.SetInt(OQ_CGPanel.SKIP_CG_KEY, 1);
        OQ_CGPanel panel = VideoPanel(20);
        panel.m_bClickPlayCG = true;
        panel.PlayCG1();
        _bed.Heard();
        // Long enough for the preparing and for the second of playing after which the tip appears
        // and a skip is taken.
        Step(1.3f);
        Assert.DoesNotContain(_bed.Heard(), h => h.Msg == OQ_GameDefine.StartCG);
        Assert.True(panel.m_bSkipCg);
        Assert.True(panel.m_imgSkipTip.GameObject.ActiveSelf);

        // Passing true reports the end as a skip, which sets the second flag of the message; the
        // first stays true because the showing was asked for.
        panel.StopCG(true);
        Assert.Contains(_bed.Heard(), h => h.Msg == OQ_GameDefine.StopCG && ((bool[])h.Content).SequenceEqual(new[] { true, true }));
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_video_that_is_missing_ends_the_showing_as_finished()
    {
        OQ_CGPanel panel = Engine.NewComponent<OQ_CGPanel>("cgPanel");
        panel.m_vpCgPlayer = panel.GameObject.AddComponent<VideoPlayer>();
        panel.m_bClickPlayCG = false;
        panel.PlayCG1();
        _bed.Heard();
        // No video is registered and no address is set, so preparing cannot finish. The wait goes
        // just past PREPARE_BOUND, after which the panel gives up and sends the same pair of flags
        // as a video that ran to its end, so the game goes on.
        Step(OQ_CGPanel.PREPARE_BOUND + 0.5f);
        Assert.Contains(_bed.Heard(), h => h.Msg == OQ_GameDefine.StopCG && ((bool[])h.Content).SequenceEqual(new[] { false, false }));
    }

    [Theory]
    [InlineData(3f, 2f)]
    [InlineData(1.5f, 1.5f)]
    public void The_video_plays_at_the_games_speed_up_and_at_most_twice_as_fast(float speed, float played)
    {
        Slot_Base_SpeedUp up = Slot_Base_SpeedUp.GetInstance();
        (int flag, int sw, float[] levels, int level, int max) = (up.m_iSpeedUpFlag, up.m_iSpeedUpAllowSwitch, up.m_szLevel, up.m_iLevel, up.m_iLevelMax);
        // The speed settings belong to a singleton shared with other tests, so the five values
        // saved above are put back in the finally block.
        try
        {
            up.m_iSpeedUpFlag = 1;
            up.m_iSpeedUpAllowSwitch = 0;
            up.m_szLevel = new[] { 1f, speed };
            // The level is an index into m_szLevel, so 1 picks the speed under test. A speed of 3
            // is cut to 2, while 1.5 lies under the limit and passes unchanged.
            up.m_iLevel = 1;
            up.m_iLevelMax = 2;
            Assert.Equal(played, OQ_CGPanel.PlaybackSpeed());
        }
        finally
        {
            (up.m_iSpeedUpFlag, up.m_iSpeedUpAllowSwitch, up.m_szLevel, up.m_iLevel, up.m_iLevelMax) = (flag, sw, levels, level, max);
        }
    }
}
