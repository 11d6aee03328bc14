/*
 * Opens the detail card on a SocialBed and checks it through its text, sprites, active flags, sent
 * messages and sounds. The test class is built anew for each test, so the bed, the VIP limits and
 * the disposal wrap every case. Pointer tests go through the bed's press and release, and time
 * passes only when the engine is stepped. For that reason a step follows each reopening before a
 * button's rest state is read.
 */
using Norva.Client.billiards.physics;
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;
using static Norva.Client.billiards.physics.BLD_PlayerDetailLayer;

namespace Norva.Client.Tests.billiards.eightball;

// The player detail card from the pack's layout: which card opens, what it shows, the face buttons and their rest, and
// closing it from outside the card.
public sealed class EB_PlayerDetailTests : IDisposable
{
    private readonly SocialBed _bed = new();

    /// <summary>
    /// Runs after the bed field is built. The limits go into the shared configuration: 100 is the
    /// first VIP step, so a viewer at 99 gets the plain card and one at 100 the VIP card.
    /// </summary>
    public EB_PlayerDetailTests()
    {
        GlobeData.GetInstance().m_pServerConfig.llVipInfullNum[0] = 100;
        GlobeData.GetInstance().m_pServerConfig.llVipInfullNum[1] = 500;
    }

    public void Dispose() => _bed.Dispose();

    private EB_PlayerDetailLayer Detail => _bed.Detail;

    private BLD_PlayerDetailInfo[] Cards => new[] { Detail.m_selfInfo, Detail.m_otherInfo, Detail.m_oternInfo_VIP };

    /// <summary>
    /// Null when no card is active. SingleOrDefault throws when two are, so each use also checks
    /// that the cards exclude one another.
    /// </summary>
    private BLD_PlayerDetailInfo Shown => Cards.SingleOrDefault(c => c.GameObject.ActiveSelf);

    [Theory]
    // viewer's top-ups, seat opened, card shown (null: none)
    [InlineData(0, 0, "Other")]
    [InlineData(99, 0, "Other")]
    [InlineData(100, 0, "Other_VIP")]
    [InlineData(900, 0, "Other_VIP")]
    [InlineData(0, 1, "Self")]
    [InlineData(900, 1, "Self")]
    [InlineData(900, 2, null)]
    [InlineData(0, -1, null)]
    public void The_card_is_chosen_by_seat_and_the_viewers_vip_level(int iInfull, int iSeat, string card)
    {
        // The total belongs to the viewer, not to the player whose seat is opened; on the own seat
        // it makes no difference.
        GDUtil.myPlay.iTotalInfullNum = iInfull;
        _bed.Mediator.ShowPlayerDetailInfo(iSeat);
        Assert.Equal(card != null, Detail.GameObject.ActiveSelf);
        Assert.Equal(card, Shown?.GameObject.Name);
    }

    [Fact]
    public void A_card_shows_the_players_figures_with_the_full_id_only_on_the_own_card()
    {
        // Two wins in three games are 66.67 percent, and the card is expected to cut this to 66,
        // not round it to 67.
        _bed.Me.m_iWinNum = 2;
        _bed.Me.m_iAllNum = 3;
        _bed.Me.iSexType = 1;
        Detail.Show(1);
        BLD_PlayerDetailInfo self = Detail.m_selfInfo;
        Assert.Equal("Cue", self.m_textName.Value);
        Assert.Equal("ID:" + SocialBed.MyID, self.m_textID.Value);
        Assert.EndsWith("<color=#B86291FF>66%</color>", self.m_textWinRate.Value);
        Assert.EndsWith("<color=#B86291FF>3</color>", self.m_textTotalGameNum.Value);
        Assert.Equal(Norva.Client.uikit.CommonMethod.MoneyString(1_250_000, 33, false), self.m_textMoney.Value);
        Assert.Equal(BLD_LobbyPlayerInfo.SPRITE_GIRL, self.m_imgSex.Sprite.Name);
        Assert.False(self.m_imgLevelIcon.GameObject.ActiveSelf);

        Detail.Show(0);
        BLD_PlayerDetailInfo other = Detail.m_otherInfo;
        // Only the last four digits of another player's id are shown.
        Assert.Equal("ID:****4567", other.m_textID.Value);
        Assert.EndsWith("<color=#B86291FF>0%</color>", other.m_textWinRate.Value);
        Assert.Equal(BLD_LobbyPlayerInfo.SPRITE_BOY, other.m_imgSex.Sprite.Name);
    }

    [Fact]
    public void A_seat_without_a_player_shows_no_card()
    {
        // Empties the seat first, so Show finds no player there.
        EB_TableItem.Instance.SubPlayerNode(0);
        Detail.Show(0);
        Assert.Null(Shown);
    }

    [Fact]
    public void The_face_rows_are_six_buttons_each_76_apart_with_their_faces_and_icons()
    {
        // 100 reaches the first VIP step and opens the card that carries both rows.
        GDUtil.myPlay.iTotalInfullNum = 100;
        Detail.Show(0);
        BLD_PlayerDetailInfo vip = Detail.m_oternInfo_VIP;
        // Face ids start at 0 in the plain row and at 10 in the VIP row, while the object names
        // run on from 1 to 12.
        Assert.Equal(Enumerable.Range(0, 6), vip.m_normalEmotion.Select(b => b.FaceID));
        Assert.Equal(Enumerable.Range(10, 6), vip.m_vipEmotion.Select(b => b.FaceID));
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, vip.m_normalEmotion.Select(b => b.GameObject.Name));
        Assert.Equal(new[] { "7", "8", "9", "10", "11", "12" }, vip.m_vipEmotion.Select(b => b.GameObject.Name));
        Vector3 first = vip.m_vipEmotion[0].Transform.LocalPosition;
        // The sixth button lies five steps from the first: 5 x 76 = 380 along x, with no shift in
        // y or z.
        Assert.Equal(first + new Vector3(76f * 5, 0f, 0f), vip.m_vipEmotion[5].Transform.LocalPosition);
        // Icon numbers are one above the index: index 3 shows icon 4, and index 2 of the VIP row
        // shows vip3.
        Assert.Equal("8ball_grxx_dj_icon_4", vip.m_normalEmotion[3].m_imgIcon.Sprite.Name);
        Assert.Equal("8ball_grxx_dj_icon_vip3", vip.m_vipEmotion[2].m_imgIcon.Sprite.Name);
        Assert.Equal(-1, vip.m_vipEmotion[0].m_iEmotionType);
        Assert.All(vip.m_normalEmotion.Concat(vip.m_vipEmotion), b => Assert.Equal(0, b.LocalTablePos));
        // the plain card has the plain row only; the own card none
        Assert.Equal(6, Detail.m_otherInfo.m_normalEmotion.Count);
        Assert.Empty(Detail.m_otherInfo.m_vipEmotion);
        Assert.Empty(Detail.m_selfInfo.m_normalEmotion);
    }

    [Fact]
    public void A_face_button_sends_once_then_rests_five_seconds_also_across_closing_and_reopening()
    {
        Detail.Show(0);
        BLD_PlayerEmotion beer = Detail.m_otherInfo.m_normalEmotion[1];
        _bed.Click(beer);
        // Sending a face closes the card, so the card has to be reopened to see the rest.
        Assert.False(Detail.GameObject.ActiveSelf);
        FaceChatMsgDef sent = Assert.Single(_bed.Net.SentOf<FaceChatMsgDef>());
        Assert.Equal((1, 0, 1), ((int)sent.cSendPos, (int)sent.cAceptPos, (int)sent.cType));

        // reopened within the rest: the mask drains and a press sends nothing
        _bed.Engine.StepFor(2.5);
        Detail.Show(0);
        _bed.Engine.Step();
        Assert.True(beer.m_bColdingTime);
        Assert.True(beer.m_imgMask.GameObject.ActiveSelf);
        Assert.False(beer.m_btnEmotion.Interactable);
        // 2.5 of the 5 seconds have passed, so half the mask is left; one decimal of precision
        // absorbs the extra step.
        Assert.Equal(0.5f, beer.m_imgMask.FillAmount, 1);
        // Calls the handler directly, past the disabled button, to show that the handler itself
        // refuses during the rest.
        beer.OnClick_SendEmotion();
        Assert.Single(_bed.Net.SentOf<FaceChatMsgDef>());
        // the other buttons stay usable
        Assert.False(Detail.m_otherInfo.m_normalEmotion[2].m_bColdingTime);

        // closed again past the rest: the button works when it shows again
        Detail.Hide();
        // 2.5 + 2.6 = 5.1 seconds since the press, all of it apart from single steps with the card
        // closed, so the rest must run on while hidden.
        _bed.Engine.StepFor(2.6);
        Detail.Show(0);
        _bed.Engine.Step();
        Assert.False(beer.m_bColdingTime);
        Assert.False(beer.m_imgMask.GameObject.ActiveSelf);
        Assert.True(beer.m_btnEmotion.Interactable);
        _bed.Click(beer);
        Assert.Equal(2, _bed.Net.SentOf<FaceChatMsgDef>().Count());
    }

    [Fact]
    public void A_press_on_the_card_never_closes_it_and_one_outside_closes_it_with_the_button_sound()
    {
        Detail.Show(1);
        _bed.Engine.Step();
        Vector2 onCard = SocialBed.Pixel(Detail.m_selfInfo.Transform.Position + new Vector3(120f, -100f, 0f));
        var outside = new Vector2(60, 60);
        _bed.Press(onCard);
        // The press began on the card, so letting go outside must not close it.
        _bed.Release(outside);
        Assert.True(Detail.GameObject.ActiveSelf);
        _bed.Click(onCard);
        Assert.True(Detail.GameObject.ActiveSelf);
        Assert.False(SocialBed.Playing(BLD_SoundManage.SOUND_BUTTON));

        _bed.Click(outside);
        Assert.False(Detail.GameObject.ActiveSelf);
        // The flag is down again after closing, so no old press is carried into the next opening.
        Assert.False(Detail.m_bPointerDownClose);
        Assert.True(SocialBed.Playing(BLD_SoundManage.SOUND_BUTTON));
    }
}
