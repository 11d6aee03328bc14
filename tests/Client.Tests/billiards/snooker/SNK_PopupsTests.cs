/*
 * Drives the snooker pop-ups through a test bed: a test places a layer, calls it the way the scene
 * or a tap would, steps the engine's clock and reads back active flags, texts, sounds and the
 * messages the bed recorded. The bed lives for one test, but the mediator slot, SoundFactory,
 * GDUtil, GlobeData and the chat data are static or singletons, so a test sets the values it
 * depends on before showing its layer. Result tests go through Results, which stores an encoded
 * server record on the table item before the panel is shown. Timed tests check just before and
 * just after the expected moment, because the clock moves in steps.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Client.Tests.framework;
using static Norva.Client.billiards.physics.BLD_PlayerDetailLayer;

namespace Norva.Client.Tests.billiards.snooker;

// The snooker match panel, player card, chat faces, thrown faces and result panel from the shipped packs.
public sealed class SNK_PopupsTests : IDisposable
{
    private readonly SnookerHudBed _bed = new();
    private readonly Recorder _m = new();

    public SNK_PopupsTests()
    {
        // The slot is static, so Dispose empties it again; otherwise a later test would find this
        // recorder in place.
        SNK_LogicMediator.gameLogicMediator = _m;
        SoundFactory.GetInstance().assetType = BLD_MatchScene.ASSET_TYPE;
        // The face sounds and the button click must be registered before a test looks for a
        // playing clip by name. Distinct keeps a sound shared by several faces from being
        // registered twice.
        foreach (string sound in EB_FaceAni.Faces.Values.Select(f => f.Sound).Append(BLD_SoundManage.SOUND_BUTTON).Distinct())
        {
            SoundFixtures.RegisterClip(BLD_MatchScene.ASSET_TYPE, sound, 5f);
        }
    }

    public void Dispose()
    {
        SNK_LogicMediator.gameLogicMediator = null;
        _bed.Dispose();
    }

    private StepEngine Engine => _bed.Engine;

    /// <summary>The snooker match controller, telling when the versus hands the table over.</summary>
    private sealed class Recorder : SNK_LogicMediator
    {
        /// <summary>
        /// A list of times rather than a flag, so that a second hand-over would also be caught by
        /// Assert.Single.
        /// </summary>
        public readonly List<double> GameStarts = new();

        /// <summary>
        /// A delegate, so the versus test can hand in its own loop variable as the clock; until
        /// then a start is noted at 0.
        /// </summary>
        public Func<double> Now { get; set; } = () => 0;

        public override void CallBack_GameStart() => GameStarts.Add(Now());
    }

    /// <summary>
    /// Searches the effect sources by clip name, since a sound may land on any of them; empty slots
    /// and sources without a clip count as not playing.
    /// </summary>
    private static bool Playing(string clip) => SoundFactory.GetInstance().effectSoundAudioSource.Any(s => s != null && s.IsPlaying && s.Clip?.Name == clip);

    // ---- match panel ----

    [Theory]
    [InlineData(0.2, 1.0)]
    [InlineData(2.5, 2.5)]
    public void The_versus_begins_at_the_later_of_the_start_and_a_second_after_showing_and_hands_over_3_seconds_later(double startAt, double versusAt)
    {
        SNK_MatchLayer layer = _bed.Place<SNK_MatchLayer>("50", "8ball_Match_Layer", "Match_Layer");
        layer.m_mediator = _m;
        double t = 0;
        // A callback fires inside StepFor, before the loop has added its 0.05 to t, so the end of
        // the running step is t + 0.05.
        _m.Now = () => t + 0.05;
        layer.Show();
        // The small margin stops rounding in the summed t from adding one more step before
        // GameStart.
        for (; t < startAt - 1e-6; t += 0.05)
        {
            Engine.StepFor(0.05f, 0.05f);
        }
        layer.GameStart();
        // Quit is tapped right after the start has arrived, while the versus is still due or
        // running, and must send nothing.
        layer.OnClick_Quit();
        Assert.DoesNotContain(BLD_MatchMediator.MSG_ONCLICK_QUIT, _bed.Sent);
        // Runs half a second past the expected hand-over, so a late or repeated call still shows
        // up. With a start at 0.2 the versus waits until 1.0 and hands over near 4.0; with a start
        // at 2.5 it begins at once and hands over near 5.5.
        for (; t < versusAt + 3.5; t += 0.05)
        {
            Engine.StepFor(0.05f, 0.05f);
        }
        double at = Assert.Single(_m.GameStarts);
        // The upper margin allows about two steps of 0.05, the lower one just rounding.
        Assert.InRange(at, versusAt + 3 - 0.01, versusAt + 3 + 0.11);
    }

    [Fact]
    public void Seventy_five_seconds_read_01_15() => Assert.Equal("01:15", BLD_MatchLayer.TimeText(75));

    // ---- player card ----

    [Theory]
    [InlineData(0, "Other")]
    [InlineData(1, "Other_VIP")]
    public void The_opponents_card_by_the_viewers_vip_level(int iVip, string card)
    {
        SNK_PlayerDetailLayer detail = _bed.Place<SNK_PlayerDetailLayer>("40", SNK_GameScene.DETAIL_TEMPLATE, SNK_GameScene.DETAIL_TEMPLATE);
        // Puts the first VIP threshold at 100, so a total of 0 gives level 0 and a total of
        // exactly 100 already gives level 1. The next assert confirms this before the card is
        // opened.
        GlobeData.GetInstance().m_pServerConfig.llVipInfullNum[0] = 100;
        GDUtil.myPlay.iTotalInfullNum = iVip == 0 ? 0 : 100;
        Assert.Equal(iVip, GlobeData.GetInstance().GetVip(GDUtil.myPlay.iTotalInfullNum));
        detail.Show(0);
        // Single fails if two cards are active at once as well as if none is, so this also proves
        // that the other two are hidden.
        var shown = new[] { detail.m_selfInfo, detail.m_otherInfo, detail.m_oternInfo_VIP }.Single(c => c.GameObject.ActiveSelf);
        Assert.Equal(card, shown.GameObject.Name);
    }

    [Theory]
    [InlineData(0, 0, "0%")]
    [InlineData(3, 1, "33%")]
    public void The_card_shows_games_win_rate_and_a_masked_id(int iAll, int iWin, string rate)
    {
        // Gives each text its own index as content, so the asserts below can tell which entry the
        // card used.
        AG_GameText.g_listGameText = Enumerable.Range(0, 30).Select(i => "text" + i + ":").ToList();
        SNK_PlayerDetailLayer detail = _bed.Place<SNK_PlayerDetailLayer>("40", SNK_GameScene.DETAIL_TEMPLATE, SNK_GameScene.DETAIL_TEMPLATE);
        _bed.Other.m_iAllNum = iAll;
        _bed.Other.m_iWinNum = iWin;
        detail.Show(0);
        Assert.Contains("text" + SNK_PlayerDetailLayer.GAME_TEXT_GAMES + ":", detail.m_otherInfo.m_textTotalGameNum.Value);
        Assert.Contains("text" + SNK_PlayerDetailLayer.GAME_TEXT_WIN_RATE + ":", detail.m_otherInfo.m_textWinRate.Value);
        // The rate is the tail of a colour-tagged text. One win in three games is 33.3, shown as
        // 33%; with no games the card shows 0% instead of failing on a division by zero.
        Assert.EndsWith(">" + rate + "</color>", detail.m_otherInfo.m_textWinRate.Value);
        // Seat 0 is the opponent, whose ID is put behind asterisks; seat 1 is the own card, which
        // shows its ID unmasked.
        Assert.Equal("ID:****9102", detail.m_otherInfo.m_textID.Value);
        detail.Show(1);
        Assert.Equal("ID:9101", detail.m_selfInfo.m_textID.Value);
    }

    [Fact]
    public void A_face_tapped_twice_within_5_seconds_is_sent_once()
    {
        SNK_PlayerDetailLayer detail = _bed.Place<SNK_PlayerDetailLayer>("40", SNK_GameScene.DETAIL_TEMPLATE, SNK_GameScene.DETAIL_TEMPLATE);
        _m.m_playerDetailInfoLayer = detail;
        detail.Show(0);
        BLD_PlayerEmotion beer = detail.m_otherInfo.m_normalEmotion[1];
        Assert.Equal((1, 0), (beer.FaceID, beer.LocalTablePos));
        beer.OnClick_SendEmotion();
        // a send closes the card
        Assert.False(detail.GameObject.ActiveSelf);
        detail.Show(0);
        // Two seconds is still inside the 5-second wait, and reopening the card must not reset it.
        Engine.StepFor(2f);
        beer.OnClick_SendEmotion();
        // Because a send closes the card, a card still open shows that the second tap sent
        // nothing.
        Assert.True(detail.GameObject.ActiveSelf);
        Assert.False(beer.m_btnEmotion.Interactable);
    }

    // ---- chat faces and thrown faces ----

    [Fact]
    public void The_snooker_phrase_file_ends_at_the_first_section_without_an_index()
    {
        GDUtil.globalParams.m_iLanguageType = 7;
        string name = "0_urge_text_37_7";
        // Sections 1 to 5 hold w1 to w5 under sound_index 0 to 4. Section 6 has no index and ends
        // the reading, so sections 7 and 200 must stay out although they are complete.
        string text = string.Concat(Enumerable.Range(1, 5).Select(i => "[" + i + "]\nsound_index = " + (i - 1) + "\ntext = w" + i + "\n"))
            + "[6]\ntext = no index\n[7]\nsound_index = 6\ntext = w7\n[200]\nsound_index = 9\ntext = far\n";
        AssetUtil.SetAsset(BLD_MatchScene.ASSET_TYPE, name, new TextAsset(name, System.Text.Encoding.UTF8.GetBytes(text)));
        // The chat data is shared, so the loaded flag and the word list are both reset; otherwise
        // words from an earlier load would remain.
        SNK_ChatData.Data.g_bIsLoadData = false;
        SNK_ChatData.Data.g_allChatWord.Clear();
        SNK_ChatData.Data.CheckAndLoadData();
        Assert.Equal(5, SNK_ChatData.Data.g_allChatWord.Count);
        // Words are looked up from zero, so 4 gives the fifth. An index that was not loaded gives
        // an empty string, here 6, which section 7 would have supplied.
        Assert.Equal("w5", SNK_ChatData.GetChatWord(4));
        Assert.Equal("", SNK_ChatData.GetChatWord(6));
    }


    /// <summary>
    /// Each stay is a whole number of plays: 3 × 0.8 = 2.4, 2 × 1.5 = 3 and 1 × 2.5 = 2.5. The
    /// comparison is to three decimals because the product is a float.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 2.4f)]
    [InlineData(1.5f, 3f)]
    [InlineData(2.5f, 2.5f)]
    public void A_chat_face_stays_by_its_length(float fLength, float fStays) => Assert.Equal(fStays, BLD_ChatAniLayer.FaceSeconds(fLength), 3);

    [Theory]
    [InlineData(true, -1f, 1f)]
    [InlineData(false, 1f, -1f)]
    public void Face_0_flies_turned_by_its_way(bool bRightToLeft, float fIcon, float fImpact)
    {
        SNK_FaceAniLayer faces = _bed.Holder<SNK_FaceAniLayer>("20", SNK_GameScene.FACE_LAYER_NAME);
        Vector3 left = new(200, 300, 0), right = new(1000, 300, 0);
        EB_FaceAni prop = bRightToLeft ? faces.ShowFaceAni(0, right, left) : faces.ShowFaceAni(0, left, right);
        // The icon and the impact animation are mirrored in opposite senses: a throw to the left
        // has icon -1 and impact 1, a throw to the right the reverse.
        Assert.Equal(fIcon, prop.m_imgIcon.Transform.LocalScale.X);
        Assert.Equal(fImpact, prop.m_spineAni.Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Face_sounds_play_at_the_throw_or_on_landing(int iFace, bool bAtThrow)
    {
        SNK_FaceAniLayer faces = _bed.Holder<SNK_FaceAniLayer>("20", SNK_GameScene.FACE_LAYER_NAME);
        EB_FaceAni prop = faces.ShowFaceAni(iFace, new Vector3(200, 300, 0), new Vector3(1000, 300, 0));
        string sound = EB_FaceAni.GetSoundName(iFace);
        Assert.Equal(bAtThrow, Playing(sound));
        // Steps just past the flight time. Face 2 must have started its sound by then, and face 3,
        // which sounded at the throw, must still be playing.
        Engine.StepFor(prop.m_fMoveTime + 0.1f);
        Assert.True(Playing(sound));
    }

    [Fact]
    public void Face_7_shows_nothing_and_clearing_removes_faces_in_flight()
    {
        SNK_FaceAniLayer faces = _bed.Holder<SNK_FaceAniLayer>("20", SNK_GameScene.FACE_LAYER_NAME);
        faces.ShowFaceAni(7, Vector3.Zero, Vector3.One);
        // One step lets pending creation or removal take effect before counting; the search
        // includes inactive objects, so a merely hidden face would be found.
        Engine.Step();
        Assert.Empty(faces.GetComponentsInChildren<EB_FaceAni>(true));
        faces.ShowFaceAni(4, new Vector3(200, 300, 0), new Vector3(1000, 300, 0));
        Assert.Single(faces.GetComponentsInChildren<EB_FaceAni>(true));
        faces.ClearAllAni();
        Engine.Step();
        Assert.Empty(faces.GetComponentsInChildren<EB_FaceAni>(true));
    }

    // ---- result panel ----

    private SNK_GameResultManage Results(SNK_GameResultServerDef res)
    {
        // Show takes no record, so the encoded result must already be on the table item when it is
        // called.
        SNK_TableItem.Instance.m_msgResult_orgMsg = XConvert.ToByte(res);
        SNK_GameResultManage m = _bed.Holder<SNK_GameResultManage>("50", SNK_GameScene.RESULT_MANAGE_NAME);
        m.Show();
        return m;
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(4, true, false)]
    [InlineData(5, true, false)]
    [InlineData(7, true, false)]
    [InlineData(8, false, true)]
    [InlineData(9, false, false)]
    public void The_longest_run_shows_a_badge_or_the_clean_table(int iRun, bool bBadge, bool bClean)
    {
        var res = new SNK_GameResultServerDef { cWinPos = 0 };
        // Entry 0 is the one the own player's half of the panel displays. Runs of 4, 5 and 7 get a
        // badge, 8 gets the clean table instead, and 1 and 9 get neither.
        res.cMaxBallPotComboNum[0] = (sbyte)iRun;
        SNK_GameResultManage m = Results(res);
        Engine.StepFor(1.2f);
        BLD_Result_PlayerInfo self = m.m_gameResultLayer.m_selfPlayerInfo;
        Assert.Equal(bBadge, self.m_goComboAni.ActiveSelf);
        Assert.Equal(bClean, self.m_goCleanTableAni.ActiveSelf);
        if (bBadge)
        {
            // The badge background changes at 5: a run of 4 takes the low one, 5 and 7 the high
            // one.
            Assert.Equal(iRun < 5 ? BLD_Result_PlayerInfo.COMBO_BG_LOW : BLD_Result_PlayerInfo.COMBO_BG_HIGH, self.m_goComboAni.GetComponent<Image>().Sprite?.Name);
        }
    }

    [Theory]
    [InlineData(-500, 1000, "1,000")]
    [InlineData(-500, -700, "-500")]
    public void The_amount_is_the_larger_of_the_two(long a, long b, string shown)
    {
        var res = new SNK_GameResultServerDef { cWinPos = 0 };
        // The larger amount is compared with its sign, so of -500 and -700 the panel shows -500;
        // 1000 gets a thousands separator.
        res.liShowMoneyResult = new[] { a, b };
        Assert.Equal(shown, Results(res).m_gameResultLayer.m_textResultMoney.Value);
    }

    [Fact]
    public void Without_a_tap_the_panel_leaves_once_30_seconds_after_showing()
    {
        SNK_GameResultManage m = Results(new SNK_GameResultServerDef { cWinPos = 0 });
        Engine.StepFor(29.8f);
        Assert.DoesNotContain(BLD_MatchMediator.MSG_ONCLICK_QUIT, _bed.Sent);
        // Moves from 29.8 to 30.2 seconds, across the limit.
        Engine.StepFor(0.4f);
        Assert.Single(_bed.Sent, s => s == BLD_MatchMediator.MSG_ONCLICK_QUIT);
        // Once the panel has left by itself, taps on either button and another 31 seconds must
        // send no second quit and no continue.
        m.m_gameResultLayer.OnClick_Quit();
        m.m_gameResultLayer.OnClick_ChangeTable();
        Engine.StepFor(31f);
        Assert.Single(_bed.Sent, s => s == BLD_MatchMediator.MSG_ONCLICK_QUIT);
        Assert.DoesNotContain(BLD_GameDefine.GAME_RESULT_ONCLICK_CONTINUE, _bed.Sent);
    }

    [Theory]
    [InlineData(0, 250, 3.0)]
    [InlineData(-1, 250, 1.5)]
    [InlineData(0, 0, -1.0)]
    public void A_level_up_before_the_buttons_plays_when_they_appear(int iWinPos, int iAward, double fAt)
    {
        SNK_GameResultManage m = Results(new SNK_GameResultServerDef { cWinPos = (sbyte)iWinPos });
        m.ShowLevelUp(new PlayerUpdateLvdDef { iAwardMoney = iAward });
        // The content is unboxed as a long, so an award sent as a boxed int would throw here; the
        // message number is tested first, so other contents are not cast.
        bool Played() => _bed.Inside.Received.Any(r => r.Msg == BLD_MatchMediator.MSG_SHOW_LEVEL_UP_ANI && (long)r.Content == 250L);
        if (fAt < 0)
        {
            // Four seconds is past the 3.0 at which the buttons come for this win position, so
            // silence here means that an award of 0 is dropped, not that it is late.
            Engine.StepFor(4f);
            Assert.DoesNotContain(BLD_MatchMediator.MSG_SHOW_LEVEL_UP_ANI, _bed.Sent);
            return;
        }
        // Checks 0.1 before and 0.1 after the due time. The level-up came in at once but is held
        // back until the button layer appears: 3.0 seconds for win position 0, 1.5 for -1.
        Engine.StepFor((float)fAt - 0.1f);
        Assert.False(Played());
        Assert.False(m.m_gameResultLayer.m_goBtnLayer.ActiveSelf);
        Engine.StepFor(0.2f);
        Assert.True(Played());
        Assert.True(m.m_gameResultLayer.m_goBtnLayer.ActiveSelf);
    }

    [Fact]
    public void A_rematch_mark_for_the_own_seat_shows_nothing()
    {
        SNK_GameResultManage m = Results(new SNK_GameResultServerDef { cWinPos = 0 });
        m.SetPlayerRegame(1, SnookerHudBed.MyID);
        // The own half may have no rematch mark at all, and a missing one counts as not shown; the
        // opponent's must exist.
        Assert.False(m.m_gameResultLayer.m_selfPlayerInfo.m_goRegame?.ActiveSelf ?? false);
        m.SetPlayerRegame(0, SnookerHudBed.OtherID);
        Assert.True(m.m_gameResultLayer.m_otherPlayerInfo.m_goRegame.ActiveSelf);
    }

    // ---- banners ----

    [Fact]
    public void The_break_counter_is_silent_with_effects_off_and_the_results_hide_nothing_worth_showing()
    {
        SoundFactory.GetInstance().effectSoundOnOff = false;
        SNK_GameAniLayer ani = _bed.Holder<SNK_GameAniLayer>(SNK_GameScene.ANI_LAYER, BLD_GameAniLayer.OBJECT_NAME);
        ani.Build();
        ani.ShowAniScore(7);
        Assert.True(ani.m_aniCombo.GameObject.ActiveSelf);
        Assert.False(ani.m_aniCombo.m_soundAni.Enabled);
        // SoundFactory is shared, so the switch is turned back on for whatever runs next.
        SoundFactory.GetInstance().effectSoundOnOff = true;

        var panel = (SNK_GameResult)Results(new SNK_GameResultServerDef { cWinPos = 0 }).m_gameResultLayer;
        // A score of 0 must leave both counters hidden.
        panel.m_aniCombo[0].ShowAniScore(0);
        panel.m_aniTotalScore[0].ShowTotalScore(0);
        Assert.False(panel.m_aniCombo[0].GameObject.ActiveSelf);
        Assert.False(panel.m_aniTotalScore[0].GameObject.ActiveSelf);
    }
}
