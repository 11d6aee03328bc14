/*
 * Names the inside messages of the snooker table, mostly as aliases of the shared billiards
 * constants, so shared code and snooker code match on the same strings.
 */
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;

namespace Norva.Client.billiards.snooker;

/// <summary>Inside messages of the snooker game.</summary>
public static class SNK_GameDefine
{
    /// <summary>
    /// The HUD and the spin button send the shared constant itself, so a different value here would
    /// no longer match their message.
    /// </summary>
    public const string CLICK_BALLSIDE = BLD_MatchMediator.MSG_ONCLICK_BALL_SIDE;
    public const string CLICK_CHAT = BLD_MatchMediator.MSG_ONCLICK_CHAT;
    public const string CLICK_SET = BLD_MatchMediator.MSG_ONCLICK_SET;
    public const string CLICK_RULE = BLD_MatchMediator.MSG_ONCLICK_RULE;
    public const string CLICK_QUIT = BLD_MatchMediator.MSG_ONCLICK_QUIT;
    public const string CLICK_CONTINUE = BLD_GameDefine.GAME_RESULT_ONCLICK_CONTINUE;
    /// <summary>
    /// Snooker's own string, sent by SNK_GameMainUI.OnClick_Surrender once it has hidden the
    /// concede button.
    /// </summary>
    public const string CLICK_SURRENDER = "onClick_surrender";
    public const string TIME_END = BLD_MatchMediator.MSG_PLAYER_TIME_END;
    public const string CLOSE_CONNECT = BLD_GameDefine.CLOSE_CONNECT;
    public const string TRY_CONNECT = BLD_GameDefine.TRY_CONNECT;
    public const string HANDLE_GET_RELIEF = BLD_GameDefine.HANDLE_GET_RELIEF;
    public const string TEST_MOVE_COLOR_BALL = "test_move_color_ball";

    /// <summary>The behaviour-record type of the tutorial steps (snooker has none on the desktop).</summary>
    public enum SNK_BEHAVIOR_10
    {
        SNK_BHV_GUIDE = 1001,
    }
}
