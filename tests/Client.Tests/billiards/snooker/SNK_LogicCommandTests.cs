/*
 * Checks how SNK_LogicCommand turns messages into table state, with a TableTestClient joined to a
 * table before any message goes out. Server records go in through ServerSends and Settle, while
 * inside messages are handed straight to the command. The outcome is read from the table behind
 * SnookerBed.Table, from the command's sit flag and from what the mediator recorded. The HTTP case
 * calls a second command directly and looks for its answer in the same mediator.
 */
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;

namespace Norva.Client.Tests.billiards.snooker;

// The snooker command against the snooker peer on a real socket: the game state through a frame, the sit flag of a
// result, the reconnect that waits for its frame, and the relief answer of the HTTP command.
public sealed class SNK_LogicCommandTests : IDisposable
{
    private readonly TableTestClient _c = SnookerBed.Client();

    public void Dispose() => _c.Dispose();

    private SNK_LogicCommand Command => (SNK_LogicCommand)_c.LogicCommand;

    /// <summary>
    /// A row holds the message type, its record, the state expected afterwards and the sit flag
    /// expected afterwards.
    /// </summary>
    public static TheoryData<int, object, int, bool> Messages => new()
    {
        { SNK_FactoryMessage.SNK_GAME_START_SERVER_MSG, new SNK_GameStartServerDef(), A_GAME_STATE.A_GAME_START, true },
        { AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, new GameAgainLoginResDef(), A_GAME_STATE.A_GAME_START, true },
        { SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG, new SNK_GameResultServerDef { cIfLeaveTable = SNK_GameResultServerDef.LEAVE_STAY }, A_GAME_STATE.A_ONE_GAME_END, true },
        { SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG, new SNK_GameResultServerDef { cIfLeaveTable = SNK_GameResultServerDef.LEAVE_CHANGE_TABLE }, A_GAME_STATE.A_ONE_GAME_END, false },
        { SNK_FactoryMessage.SNK_GAME_RESULT_SERVER_MSG, new SNK_GameResultServerDef { cIfLeaveTable = SNK_GameResultServerDef.LEAVE_NO_MONEY }, A_GAME_STATE.A_ONE_GAME_END, true },
        { SNK_FactoryMessage.SNK_GAME_SCORE_INFO_MSG, new SNK_ScoreInfoDef(), A_GAME_STATE.A_GAME_NO, true },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_frame_start_or_reconnect_starts_the_game_a_result_ends_it_and_only_a_table_change_clears_the_sit_flag(int type, object record, int state, bool sit)
    {
        _c.Join();
        // Starts from a known state, so the score row, which expects A_GAME_NO, shows that such a
        // record leaves the state alone.
        SnookerBed.Table.GameState = A_GAME_STATE.A_GAME_NO;
        _c.ServerSends(type, record);
        _c.Settle();
        Assert.Equal((state, sit), (SnookerBed.Table.GameState, Command.m_bSitWhenChangeTable));
        // the controller still gets each of them
        Assert.Single(_c.Mediator.Net, m => m.Type == type);

        // Continue brings the state back to A_GAME_NO whatever the row left there, and the command
        // keeps the message to itself: the mediator must not see it.
        Command.HandleInsideMsg(BLD_GameDefine.GAME_RESULT_ONCLICK_CONTINUE, "regame");
        Assert.Equal(A_GAME_STATE.A_GAME_NO, SnookerBed.Table.GameState);
        Assert.DoesNotContain(_c.Mediator.Inside, m => m.Name == BLD_GameDefine.GAME_RESULT_ONCLICK_CONTINUE);
    }

    [Fact]
    public void Try_connect_then_close_connect_in_one_frame_reconnects_nothing()
    {
        _c.Join();
        IDispatcher main = DispatcherUtil.GetDispatcher(TableTestClient.MainKey);
        // Starts the case disconnected, so a further login could come only from the TRY_CONNECT
        // below.
        Command.HandleInsideMsg(BLD_GameDefine.CLOSE_CONNECT, null);
        Assert.False(main.IsConnect());
        Command.HandleInsideMsg(BLD_GameDefine.TRY_CONNECT, null);
        Command.HandleInsideMsg(BLD_GameDefine.CLOSE_CONNECT, null);
        _c.Engine.StepFrames(10);
        // The login from the join is already in the list, so a count above 1 would mean the
        // reconnect went through. The wait is in real time because a real socket answers outside
        // the stepped frames.
        Assert.False(_c.Engine.StepUntilReal(() => _c.FromClient(FactoryMessage.AUTHEN_REQ_MSG).Count > 1, TimeSpan.FromMilliseconds(500)), "a cancelled reconnect logged in");
        Assert.Equal(A_GAME_STATE.A_GAME_NO, SnookerBed.Table.GameState);
    }

    [Fact]
    public void The_http_command_hands_on_the_relief_answer_alone()
    {
        _c.Join();
        var http = new SNK_HttpLogicCommand();
        byte[] reply = { 4, 5 };
        // The neighbouring type goes first: had it been handed on as well, Assert.Single below
        // would find two entries.
        http.HandleNetMsg(HttpMsgType.HANDLE_USER_RELIEF + 1, reply, reply.Length, "http");
        http.HandleNetMsg(HttpMsgType.HANDLE_USER_RELIEF, reply, reply.Length, "http");
        // Same compares references, so the reply array itself has to arrive, not a copy of it.
        Assert.Same(reply, Assert.Single(_c.Mediator.Contents(BLD_GameDefine.HANDLE_GET_RELIEF)));
    }
}
