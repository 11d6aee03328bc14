/*
 * Checks quick chat from the phrase file to the bubbles at the seats. Phrases are parsed into a
 * static table that is filled once per process, so tests that supply their own file must first
 * reset it. The panel sends a tapped phrase or emoji as a chat record and closes, and received
 * records go through the mediator to the bubble of the sender's seat. A shared bed supplies the
 * engine, the network recorder and simulated clicks. Bubble sizes and times come from two pure
 * functions, tested by value and then again on the live bubbles.
 */
using Norva.Client.billiards.physics;
using System.Numerics;
using System.Text;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.Tests.billiards.eightball;

// The quick words and emoji: the phrase file, the chat panel from the pack's template, and the bubbles' sizes and times.
public sealed class EB_ChatTests : IDisposable
{
    private readonly SocialBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private EB_ChatLayer Chat => _bed.Chat;

    /// <summary>
    /// Registers the text under the asset name the loader builds from the language number, so no
    /// pack needs to hold these test languages.
    /// </summary>
    private static void PhraseFile(int iLanguage, string text)
    {
        string name = "0_urge_text_33_" + iLanguage;
        AssetUtil.SetAsset(EB_GameScene.ASSET_TYPE, name, new TextAsset(name, Encoding.UTF8.GetBytes(text)));
    }

    // a language of the test's own, read afresh
    private static void Language(int iLanguage)
    {
        GDUtil.globalParams.m_iLanguageType = iLanguage;
        // The loaded flag and the list are cleared together: with the flag left set the new file
        // would not be read, and with the list left full old phrases would remain.
        EB_ChatData.g_bIsLoadData = false;
        EB_ChatData.g_allChatWord.Clear();
    }

    private static (int, string)[] Words() => EB_ChatData.g_allChatWord.Select(w => (w.iID, w.strText)).ToArray();

    [Fact]
    public void The_phrase_table_ends_at_the_first_section_without_an_index_and_is_read_once()
    {
        // Ids come from sound_index, not from the section number, and file order is kept, so 4
        // stands before 3. Section 2 has no text and gives an empty phrase. Section 5 has no index
        // and ends the reading, so id 5 in section 6 is never loaded.
        Language(7);
        PhraseFile(7, "[1]\nsound_index = 0\ntext = Hi\n[2]\nsound_index = 1\n[3]\nsound_index = 4\ntext = Four\n[4]\nsound_index = 3\ntext = Three\n"
            + "[5]\ntext = no index\n[6]\nsound_index = 5\ntext = Six\n");

        EB_ChatData.CheckAndLoadData();
        Assert.Equal(new[] { (0, "Hi"), (1, ""), (4, "Four"), (3, "Three") }, Words());
        Assert.Equal("Four", EB_ChatData.GetChatWord(4));
        Assert.Equal("", EB_ChatData.GetChatWord(5));

        // kept for the process: another language's file is not read
        GDUtil.globalParams.m_iLanguageType = 8;
        PhraseFile(8, "[1]\nsound_index = 0\ntext = Other\n");
        Assert.Equal("Hi", EB_ChatData.GetChatWord(0));
    }

    [Fact]
    public void A_missing_phrase_file_leaves_the_table_empty_and_is_not_looked_for_again()
    {
        Language(9);
        // The lookup triggers the load itself. The flag is set even when nothing was found, which
        // is why the file added afterwards has no effect.
        Assert.Equal("", EB_ChatData.GetChatWord(0));
        Assert.True(EB_ChatData.g_bIsLoadData);
        PhraseFile(9, "[1]\nsound_index = 0\ntext = Late\n");
        Assert.Equal("", EB_ChatData.GetChatWord(0));
        Assert.Empty(EB_ChatData.g_allChatWord);

        // received phrases show empty bubbles
        _bed.Bubbles.ShowChatQuickWord(0, 0);
        // Local seat 0 is the opponent's. An unknown phrase still opens the bubble, with empty
        // text.
        Assert.True(_bed.Bubbles.m_otherWord.GameObject.ActiveSelf);
        Assert.Equal("", _bed.Bubbles.m_otherWord.m_textWord.Value);
    }

    [Theory]
    [InlineData(0, "eff_spine_qavix_jmbq_hi_SkeletonData")]
    [InlineData(8, "eff_spine_qavix_jmbq_555_SkeletonData")]
    [InlineData(9, "")]
    [InlineData(-1, "")]
    public void Emoji_names_cover_0_to_8_only(int iID, string name) => Assert.Equal(name, EB_ChatData.GetChatAniSkeletonDataName(iID));

    /// <summary>
    /// The width is rounded up to whole units, 320.2 to 321, and is at least 160. Above 500 it
    /// stays at 500 and the height goes from 30 to 62 for a second line, so 500.5 already wraps.
    /// </summary>
    [Theory]
    [InlineData(120f, 160f, 30f)]
    [InlineData(160f, 160f, 30f)]
    [InlineData(320.2f, 321f, 30f)]
    [InlineData(500f, 500f, 30f)]
    [InlineData(500.5f, 500f, 62f)]
    [InlineData(640f, 500f, 62f)]
    public void A_phrase_bubble_is_one_line_of_160_to_500_or_two_lines(float w, float x, float y) => Assert.Equal(new Vector2(x, y), EB_ChatAniLayer.WordSize(w));

    /// <summary>
    /// The time is a whole number of plays, so the animation is not cut off: three for 0.8 and 1 s,
    /// two for 1.5 and 2 s, one for 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 2.4f)]
    [InlineData(1f, 3f)]
    [InlineData(1.5f, 3f)]
    [InlineData(2f, 4f)]
    [InlineData(2.5f, 2.5f)]
    public void A_short_emoji_plays_several_times(float fLength, float fSeconds) => Assert.Equal(fSeconds, EB_ChatAniLayer.FaceSeconds(fLength), 4);

    [Fact]
    public void The_panel_is_built_hidden_on_the_emoji_page_with_nine_items_in_each_grid()
    {
        Assert.False(Chat.GameObject.ActiveSelf);
        _bed.Mediator.HandleInsideMsg(EB_LogicMediator.MSG_ONCLICK_CHAT, null);
        // The message opens the panel; a frame is run before the panel's contents are read.
        _bed.Engine.Step();
        Assert.True(Chat.m_bIsAwake);
        Assert.True(Chat.GameObject.ActiveSelf);
        Assert.False(Chat.IsWordSelected);
        Assert.True(Chat.m_goEmotionView.ActiveSelf);
        Assert.False(Chat.m_goWordView.ActiveSelf);
        // The button of the page on show is disabled, so the tabs' state also tells which page is
        // open.
        Assert.False(Chat.m_btnEmotion.Interactable);
        Assert.True(Chat.m_btnWord.Interactable);
        // building selects the emoji page without the button sound
        Assert.False(SocialBed.Playing(BLD_SoundManage.SOUND_BUTTON));

        Assert.Equal(Enumerable.Range(0, 9), Chat.m_listEmotion.Select(e => e.m_iEmotionID));
        Assert.Equal(Enumerable.Range(0, 9), Chat.m_listWord.Select(w => w.m_iWordID));
        Vector3 e0 = Chat.m_listEmotion[0].Transform.LocalPosition;
        // Emoji lie three to a row, 130 apart across and 162 down: item 4 is column 1, row 1, and
        // item 8 is column 2, row 2, at (260, -324).
        Assert.Equal(e0 + new Vector3(130f, -162f, 0f), Chat.m_listEmotion[4].Transform.LocalPosition);
        Assert.Equal(e0 + new Vector3(260f, -324f, 0f), Chat.m_listEmotion[8].Transform.LocalPosition);
        Assert.Equal("SpineAni_5", Chat.m_listEmotion[5].GameObject.Name);
        Vector3 w0 = Chat.m_listWord[0].Transform.LocalPosition;
        // Phrases form a single column with a step of 54.4, so the last one lies eight steps below
        // the first.
        Assert.Equal(w0.Y - 54.4f * 8, Chat.m_listWord[8].Transform.LocalPosition.Y, 3);
        Assert.Equal("TextItem_8", Chat.m_listWord[8].GameObject.Name);
        // the phrases of the player's language, and the emoji playing their animation in a loop
        Assert.Equal("Good game!", Chat.m_listWord[8].m_textWord.Value);
        Assert.Equal("eff_spine_qavix_jmbq_zzz_SkeletonData", Chat.m_listEmotion[4].m_spineAni.SkeletonDataName);
        Assert.Equal("animation", Chat.m_listEmotion[4].m_spineAni.AnimationName);
        Assert.True(Chat.m_listEmotion[4].m_spineAni.AnimationState.GetCurrent(0).Loop);
    }

    [Fact]
    public void A_tapped_phrase_or_emoji_closes_the_panel_and_is_sent_and_the_page_is_kept()
    {
        Chat.Show();
        _bed.Engine.Step();
        _bed.Click(Chat.m_btnWord);
        Assert.True(Chat.IsWordSelected);
        Assert.True(Chat.m_goWordView.ActiveSelf);
        Assert.False(Chat.m_goEmotionView.ActiveSelf);
        Assert.True(Chat.m_goWordDisable.ActiveSelf);
        Assert.False(Chat.m_goWordEnable.ActiveSelf);

        _bed.Click(Chat.m_listWord[3]);
        Assert.False(Chat.GameObject.ActiveSelf);
        // Single also proves that changing the page sent nothing and that one tap sends one
        // record.
        GameChatInfoDef sent = Assert.Single(_bed.Net.SentOf<GameChatInfoDef>());
        Assert.Equal((GameChatInfoDef.CHAT_QUICK_WORD, (sbyte)3, ""), (sent.cChatType, sent.cIndex, sent.szContent));

        // opened again on the phrase page; then an emoji
        Chat.Show();
        // The page choice outlives closing, so the phrase page is back without another tap on its
        // tab.
        _bed.Engine.Step();
        Assert.True(Chat.m_goWordView.ActiveSelf);
        _bed.Click(Chat.m_btnEmotion);
        _bed.Click(Chat.m_listEmotion[7]);
        Assert.False(Chat.GameObject.ActiveSelf);
        // The earlier phrase is still in the recorder, so the newest record is taken.
        sent = _bed.Net.SentOf<GameChatInfoDef>().Last();
        Assert.Equal((GameChatInfoDef.CHAT_EMOJI, (sbyte)7), (sent.cChatType, sent.cIndex));
    }

    [Fact]
    public void A_release_on_the_box_keeps_the_panel_and_one_on_the_dimmed_area_closes_it_with_the_button_sound()
    {
        Chat.Show();
        _bed.Engine.Step();
        // the box's top edge, above the tabs
        Vector2 onBox = SocialBed.Pixel(Chat.Transform.Find("Chat_BG").Position + new Vector3(0f, 312f, 0f));
        var outside = new Vector2(100, 360);
        _bed.Click(onBox);
        Assert.True(Chat.GameObject.ActiveSelf);
        Assert.False(SocialBed.Playing(BLD_SoundManage.SOUND_BUTTON));

        // a press on the box that ends outside it is the box's
        _bed.Press(onBox);
        _bed.Release(outside);
        Assert.True(Chat.GameObject.ActiveSelf);

        _bed.Click(outside);
        Assert.False(Chat.GameObject.ActiveSelf);
        Assert.True(SocialBed.Playing(BLD_SoundManage.SOUND_BUTTON));
    }

    [Fact]
    public void A_phrase_bubble_is_sized_to_its_text_and_a_new_phrase_restarts_its_two_seconds()
    {
        EB_ChatAniLayer.BLD_ChatQuickWord self = _bed.Bubbles.m_selfWord;
        _bed.Bubbles.ShowChatQuickWord(1, 2);
        Assert.True(self.GameObject.ActiveSelf);
        Assert.False(_bed.Bubbles.m_otherWord.GameObject.ActiveSelf);
        Assert.Equal("Hurry up, please.", self.m_textWord.Value);
        Assert.Equal(EB_ChatAniLayer.WordSize(self.m_textWord.PreferredWidth), self.m_textWord.RectTransform.SizeDelta);

        // The second phrase comes at 1.5 s. At 3.3 s the first one's two seconds are long over,
        // yet the bubble is still up, 1.8 s into its own time; at 2.1 s it is gone.
        _bed.Engine.StepFor(1.5);
        _bed.Bubbles.ShowChatQuickWord(1, 0);
        _bed.Engine.StepFor(1.8);
        Assert.True(self.GameObject.ActiveSelf);
        Assert.Equal("Hello!", self.m_textWord.Value);
        _bed.Engine.StepFor(0.3);
        Assert.False(self.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Follows the whole-plays rule with real animations: emoji 1 runs 0.8 s and plays three times
    /// for 2.4 s, emoji 2 twice for 3 s, emoji 8 once.
    /// </summary>
    [Theory]
    // emoji, its animation's length in the pack, seconds shown
    [InlineData(1, 0.8f, 2.4f)]
    [InlineData(2, 1.5f, 3f)]
    [InlineData(8, 2.5f, 2.5f)]
    public void An_emoji_bubble_stays_by_its_animations_length(int iID, float fLength, float fSeconds)
    {
        EB_ChatAniLayer.BLD_ChatFaceAni other = _bed.Bubbles.m_otherFaceAni;
        _bed.Bubbles.ShowChatFaceAni(0, iID);
        Assert.Equal(fLength, other.m_spineAni.SkeletonData.FindAnimation("animation").Duration, 4);
        Assert.Equal(fSeconds, other.m_fDelayTime, 4);
        Assert.False(_bed.Bubbles.m_selfFaceAni.GameObject.ActiveSelf);
        // Looks 0.1 s before the end and then 0.05 s after it, which leaves room for the frame
        // length.
        _bed.Engine.StepFor(fSeconds - 0.1);
        Assert.True(other.GameObject.ActiveSelf);
        _bed.Engine.StepFor(0.15);
        Assert.False(other.GameObject.ActiveSelf);
    }

    [Fact]
    public void Chat_records_show_at_the_senders_seat_and_nothing_for_another_seat()
    {
        // the own player sits at server seat 1: the opponent's seat 0 is local seat 0
        Server(Record(0, GameChatInfoDef.CHAT_QUICK_WORD, 1));
        Server(Record(1, GameChatInfoDef.CHAT_EMOJI, 3));
        Assert.True(_bed.Bubbles.m_otherWord.GameObject.ActiveSelf);
        Assert.Equal("Nice shot!", _bed.Bubbles.m_otherWord.m_textWord.Value);
        Assert.True(_bed.Bubbles.m_selfFaceAni.GameObject.ActiveSelf);
        Assert.False(_bed.Bubbles.m_selfWord.GameObject.ActiveSelf);

        _bed.Mediator.ClearAll(false);
        Assert.DoesNotContain(Bubbles(), b => b.GameObject.ActiveSelf);
        // Seats other than 0 and 1 are ignored without an error, so no bubble opens at a wrong
        // place.
        _bed.Bubbles.ShowChatQuickWord(2, 1);
        _bed.Bubbles.ShowChatFaceAni(-1, 1);
        Assert.DoesNotContain(Bubbles(), b => b.GameObject.ActiveSelf);
    }

    private Component[] Bubbles() => new Component[] { _bed.Bubbles.m_selfWord, _bed.Bubbles.m_otherWord, _bed.Bubbles.m_selfFaceAni, _bed.Bubbles.m_otherFaceAni };

    /// <summary>
    /// Hands the mediator raw bytes as the network would, so decoding and the seat change are
    /// tested along with the bubbles.
    /// </summary>
    private void Server(byte[] msg) => _bed.Mediator.HandleNetMsg(AG_FactoryMessage.GAME_CHAT_MSG, msg, msg.Length, SocialBed.MainKey);

    /// <summary>
    /// The sender's seat travels in cTableNumExtra; the text is left unset because both kinds of
    /// chat are identified by their index.
    /// </summary>
    private static byte[] Record(int iServerSeat, sbyte cType, int iIndex) =>
        XConvert.ToByte(new GameChatInfoDef { cTableNumExtra = (sbyte)iServerSeat, cChatType = cType, cIndex = (sbyte)iIndex });
}
