/*
 * Checks chat and thrown props over real sockets: the client's mediator sends, the peer relays,
 * and a bot in the other seat reads the message or sends one back. The constructor builds the
 * client, the packs, the social layers and both players anew for each test, and Dispose takes them
 * down. What the client shows is awaited by stepping its engine, because the peer's answers arrive
 * in their own time.
 */
using Norva.Client.billiards.physics;
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// Quick words, emoji and thrown props between the eight-ball client, with its real bubbles and prop layer, and a
// second player on his own socket, through the eight-ball peer.
public sealed class EB_SocialPeerTests : IDisposable
{
    /// <summary>
    /// The two heads differ only in x, so a prop's position tells at once which player it starts
    /// from or has reached.
    /// </summary>
    private static readonly Vector3 OwnHead = new(120f, 640f, 0f);
    private static readonly Vector3 OtherHead = new(1160f, 640f, 0f);

    private readonly TableTestClient _c;
    private readonly TableBot _bot;
    private readonly EB_LogicMediator _m;
    private readonly TempBaseFolder _base;

    public EB_SocialPeerTests()
    {
        _c = EightBallBed.Client();
        _base = new TempBaseFolder();
        GDUtil.globalParams.m_iLanguageType = 1;
        SocialBed.LoadPacks(_c.Engine);
        _m = EB_LogicMediator.GetInstance();
        EB_GameScene.PlaceSocial(_m);
        _m.m_gameMainUI = new FixedHeads(OwnHead, OtherHead);
        // The mediator, with its layers and heads in place, is added while connecting, so it is
        // there to receive table messages. The bot joins only after the client has a seat, and the
        // last wait makes sure that the client knows both players before a test begins.
        _c.Connect(_ => _c.LogicCommand.GameObject.GetComponent<SimpleMsgDispatch>().AddMediator(_m));
        Assert.True(_c.Engine.StepUntilReal(() => AG_TableItem.Instance.MyPlayer() != null), "the client was not seated");
        _bot = EightBallBed.SeatedBot(_c, TableTestClient.BotID);
        Assert.True(_c.Engine.StepUntilReal(() => AG_TableItem.Instance.LocalPlayer(0) != null), "the client did not see the second player");
    }

    public void Dispose()
    {
        _bot.Dispose();
        _base.Dispose();
        _c.Dispose();
    }

    private int MySeat => AG_TableItem.Instance.iMyServerTablePos;

    /// <summary>
    /// The table has seats 0 and 1, so the other seat is 1 minus the own one. Both are read on
    /// demand because the peer assigns them.
    /// </summary>
    private int BotSeat => 1 - MySeat;

    private EB_ChatAniLayer Bubbles => (EB_ChatAniLayer)_m.m_chatAniLayer;

    private BLD_FaceAniLayer Faces => (BLD_FaceAniLayer)_m.m_faceAniLayer;

    [Fact]
    public void Quick_words_and_emoji_reach_the_other_player_from_the_senders_real_seat()
    {
        _m.CallBack_ChatQuickWord(3);
        GameChatInfoDef relayed = _bot.Next<GameChatInfoDef>(AG_FactoryMessage.GAME_CHAT_MSG);
        Assert.Equal((MySeat, GameChatInfoDef.CHAT_QUICK_WORD, (sbyte)3), ((int)relayed.cTableNumExtra, relayed.cChatType, relayed.cIndex));
        // the sender's own copy comes back to his own bubble
        Assert.True(_c.Engine.StepUntilReal(() => Bubbles.m_selfWord.GameObject.ActiveSelf), "no own bubble");
        Assert.Equal("Good luck!", Bubbles.m_selfWord.m_textWord.Value);

        // an emoji claiming the client's seat still shows at the bot's
        _bot.Send(AG_FactoryMessage.GAME_CHAT_MSG, new GameChatInfoDef { cTableNumExtra = (sbyte)MySeat, cChatType = GameChatInfoDef.CHAT_EMOJI, cIndex = 8 });
        Assert.True(_c.Engine.StepUntilReal(() => Bubbles.m_otherFaceAni.GameObject.ActiveSelf), "no emoji from the other player");
        Assert.Equal("eff_spine_qavix_jmbq_555_SkeletonData", Bubbles.m_otherFaceAni.m_spineAni.SkeletonDataName);
        // The message claimed the client's seat, so an own emoji showing here would mean that the
        // claim had been believed.
        Assert.False(Bubbles.m_selfFaceAni.GameObject.ActiveSelf);
    }

    [Fact]
    public void Props_fly_between_the_two_players_heads_both_ways()
    {
        _m.CallBack_SendFaceAni(12, 0);
        FaceChatMsgDef relayed = _bot.Next<FaceChatMsgDef>(AG_FactoryMessage.GAME_FACE_CHAT_MSG);
        // The call names its target by local index, where 0 is the opponent; the message on the
        // wire carries server seats instead.
        Assert.Equal((MySeat, BotSeat, 12), ((int)relayed.cSendPos, (int)relayed.cAceptPos, (int)relayed.cType));
        Assert.True(_c.Engine.StepUntilReal(() => Faces.GetComponentInChildren<EB_FaceAni>() != null), "the own throw was not shown");
        Assert.Equal(OwnHead, Faces.GetComponentInChildren<EB_FaceAni>().Transform.Position);
        // Lets the own throw run out first. The next wait takes the first prop it finds, and a
        // leftover one would end it before the bot's throw arrived.
        _c.Engine.StepFor(3);

        // the bot throws a kiss at the client
        _bot.Send(AG_FactoryMessage.GAME_FACE_CHAT_MSG, new FaceChatMsgDef { cSendPos = (sbyte)BotSeat, cAceptPos = (sbyte)MySeat, cType = 4 });
        Assert.True(_c.Engine.StepUntilReal(() => Faces.GetComponentInChildren<EB_FaceAni>() != null), "the bot's throw was not shown");
        EB_FaceAni kiss = Faces.GetComponentInChildren<EB_FaceAni>();
        Assert.Equal((4, OtherHead), (kiss.m_iFaceID, kiss.Transform.Position));
        // By 0.6 seconds the prop has flown from the bot's head to the client's, and its animation
        // is showing there.
        _c.Engine.StepFor(0.6);
        Assert.Equal(OwnHead, kiss.Transform.Position);
        Assert.True(kiss.m_spineAni.GameObject.ActiveSelf);
    }
}
