/*
 * Pins the binary contract between the client and the table servers: record sizes, field offsets,
 * message numbers, game states and two notice names. The layout theory hands a type, its size and
 * a list of name:offset pairs to RecordLayoutPin.Check, while the two codec tests build messages
 * through PeerMessage and read them back with XConvert. The tests share no state and can run in
 * any order. A field that is moved, resized or renumbered makes them fail, so a change here has to
 * be matched by the servers.
 */
using System.Buffers.Binary;
using System.Reflection;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.table;

// Layouts of the table-game records and numbers, as the table servers lay them out.
public sealed class AG_RecordsTests
{
    // Every field after the 12-byte header with its offset; the rest of the record (header, padding) must stay zero.
    [Theory]
    [InlineData(typeof(GameInfoResDef), 120, "cResType:12 cGameType:13 cMinStartNum:14 cGameBanker:15 iBaseScore:16 iTableMoney:20 iAutoStarTime:24 iSendCardTime:28 fTuoGuanAutoTime:32 iGameInfo:36 liKickMoney:104 liBackUpIntoMoney:112")]
    [InlineData(typeof(ClientPlayerInfoDef), 432, "iUserID:12 szUserName:16 szNickName:48 szShowUrl:80 szIP:280 liMoney:304 liYBNum:312 fExpTime:320 iShowID:324 iJiFen:328 iWinNum:332 iAllNum:336 cServerTablePos:340 cSexType:341 cIfReady:342 cIfDis:343 cIfTuoGuan:344 cShowNextTime:345 cVip:346 cBuff:347 liIntoMoney:352 liCharmValue:360 liCharmAllValue:368 iUsePropID1:376 iUsePropID2:380 iUsePropID3:384 iUsePropID4:388 iUsePropID5:392 iBuff:396 liBuff_1:400 liBuff_2:408 liBuff_3:416 liBuff_4:424")]
    [InlineData(typeof(PlayerLeaveTableReqDef), 16, "iLeaveState:12")]
    [InlineData(typeof(PlayerLeaveTableNoticeDef), 24, "iLeaveState:12 iUserID:16 cTableNumExtra:20")]
    [InlineData(typeof(GamePlayerReadyReqDef), 12, "")]
    [InlineData(typeof(GamePlayerReadyNoticeDef), 16, "cTableNumExtra:12")]
    [InlineData(typeof(GameAgainLoginResDef), 24, "iBaseAgainMsgLen:12 iTableID:16 cRandSit:20 cFreeGame:21 cGameState:22 cBuffAlign:23")]
    [InlineData(typeof(GameSitDownReqDef), 28, "iTableID:12 iTrackUserID:16 cTableNumExtra:20 cTemp:21 iCheckCode:24")]
    [InlineData(typeof(GameSitDownResDef), 32, "cResult:12 cPlayerState:13 cTableNumExtra:14 cFreeGame:15 cRandSit:16 cIFSendReady:17 cBuff1:18 cBuff2:19 iTableID:20 liBackUpIntoMoney:24")]
    [InlineData(typeof(ClientGPSInfoReqDef), 184, "fLongitude:12 fLatitude:16 fHeight:20 szCity:24 szDistrict:56 szStreet:88 szStreetNum:152")]
    [InlineData(typeof(GameIntoMoneyReqDef), 24, "cTableNumExtra:12 cIfAutoIntoMoney:13 cIntoMoneyType:14 cTemp:15 liIntoMoney:16")]
    [InlineData(typeof(GameIntoMoneyResDef), 16, "cErrorType:12 cTableNumExtra:13 cTemp:14")]
    [InlineData(typeof(FaceChatMsgDef), 20, "cRes:12 cSendPos:13 cAceptPos:14 cType:15 iUseMoney:16")]
    [InlineData(typeof(GameChatInfoDef), 272, "cTableNumExtra:12 cChatType:13 cIndex:14 szContent:15")]
    [InlineData(typeof(PlayerTuoguanDef), 16, "cTableNumExtra:12 cIfTuoGuan:13")]
    [InlineData(typeof(PlayerUpdateLvdDef), 24, "fNowExp:12 iAwardMoney:16 cType:20 cBuff:21")]
    [InlineData(typeof(RefreshUserInfoReqDef), 16, "iType:12")]
    [InlineData(typeof(RefreshUserInfoResDef), 40, "iType:12 iUserID:16 liMoney:24 liYBNum:32")]
    [InlineData(typeof(OneTaskMsgDef), 228, "cEventID:12 cShowCenter:13 iTaskID:16 szTaskName:20 iTaskType:148 iAwardNum:152 iAwardNumAct:156 szActTime:160 iActTime:224")]
    [InlineData(typeof(SendGiftPropDef), 32, "cRes:12 cSendPos:13 cAceptPos:14 cPropNum:15 iPropID:16 iAddCharmValue:20 iSendUserID:24 iBuff2:28")]
    public void Each_field_lies_at_its_offset_and_the_record_has_its_size(Type type, int size, string layout) =>
        RecordLayoutPin.Check(type, size, layout);

    /// <summary>
    /// The first read moves the offset from 0 to 24, the full size of GameAgainLoginResDef with its
    /// 12-byte header, and the second read starts there. The game record keeps a header of its own,
    /// so its iType lies at 24 + 12 = 36 in the message.
    /// </summary>
    [Fact]
    public void A_reconnect_message_is_read_in_two_steps_with_the_game_record_from_byte_24_whatever_its_length_field_says()
    {
        // 9999 is far beyond the end of the message, so a reader that stepped by iBaseAgainMsgLen
        // would fail here.
        var head = new GameAgainLoginResDef { iBaseAgainMsgLen = 9999, iTableID = 7, cGameState = 3 };
        // Four different bytes make a shifted offset or a swapped byte order visible in the value.
        var game = new RefreshUserInfoReqDef { iType = 0x0A0B0C0D };
        byte[] msg = PeerMessage(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, head, game);

        // Passed by ref to both reads, so the second depends on where the first one stopped.
        int offset = 0;
        GameAgainLoginResDef first = XConvert.ToObject<GameAgainLoginResDef>(msg, ref offset);
        Assert.Equal(24, offset);
        RefreshUserInfoReqDef second = XConvert.ToObject<RefreshUserInfoReqDef>(msg, ref offset);

        Assert.Equal((9999, 7, (sbyte)3, 0x0A0B0C0D), (first.iBaseAgainMsgLen, first.iTableID, first.cGameState, second.iType));
        // The type was given to PeerMessage and not set in head, so this checks that it reached
        // the first record's header.
        Assert.Equal(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, first.msgHeadInfo.iMsgType);
    }

    /// <summary>
    /// The records are laid out in the order given, so the one whose header is to carry the message
    /// type comes first.
    /// </summary>
    private static byte[] PeerMessage(int type, params object[] records) => Norva.Peers.net.PeerConnection.Message(type, records);

    [Fact]
    public void A_short_table_record_fails_with_the_codec_error()
    {
        byte[] msg = PeerMessage(AG_FactoryMessage.GAME_PLAYER_INFO_MSG, new ClientPlayerInfoDef());
        // The record needs 432 bytes. A cut at 300 ends before liMoney at 304, and the read must
        // throw instead of returning a half-filled record.
        Assert.Throws<XConvertException>(() => XConvert.ToObject<ClientPlayerInfoDef>(msg[..300]));
    }

    [Fact]
    public void Message_numbers_and_states_are_the_table_servers()
    {
        // GetRawConstantValue works on constants only, so a field turned into static readonly
        // fails here too.
        var numbers = typeof(AG_FactoryMessage).GetFields().ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue());
        // The whole dictionary is compared without regard to order, so a constant that is added,
        // renamed or removed needs the same change in this list.
        Assert.Equal(new Dictionary<string, int>
        {
            ["GAME_GAMEINFO_RES_MSG"] = 57345, ["GAME_PLAYER_INFO_MSG"] = 57346, ["GAME_LEVAVE_TABLE_REQ_MSG"] = 57347,
            ["GAME_LEVAVE_TABLE_MSG"] = 57348, ["GAME_READY_REQ_MSG"] = 57349, ["GAME_READY_NOTICE_MSG"] = 57350,
            ["GAME_AGAIN_LOGIN_MSG"] = 57351, ["GAME_SITDOWN_REQ_MSG"] = 57352, ["GAME_SITDOWN_RES_MSG"] = 57353,
            ["GAME_GPS_INFO_REQ_MSG"] = 57354, ["GAME_INTO_MONEY_MSG"] = 57355, ["GAME_FACE_CHAT_MSG"] = 57364,
            ["GAME_CHAT_MSG"] = 57365, ["GAME_TUO_GAN_MSG"] = 57366, ["GAME_UPDATE_LV_NOTICE"] = 57367,
            ["GAME_REFRESH_USERINFO"] = 57368, ["GAME_ONE_TASK_INFO"] = 57369, ["GAME_SEND_GIFT_PROP"] = 57370,
        }, numbers);
        // The states are compared as plain integers 0 to 4, so reordering them breaks this line.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { A_GAME_STATE.A_GAME_NO, A_GAME_STATE.A_GAME_GETUP, A_GAME_STATE.A_GAME_WATCH, A_GAME_STATE.A_GAME_START, A_GAME_STATE.A_ONE_GAME_END });
        // Both names are compared letter for letter, so respelling a constant fails the test.
        Assert.Equal(("testNetDealyTime", "testNetDealyTooLong"), (AG_GameDefine.TEST_NET_NOTICE, AG_GameDefine.TEST_NET_DELAY_TOO_LONG));
    }
}
