using Norva.Client.framework;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.active;

/// <summary>The socket numbers the falling-symbol slots share: each game's own records travel under them.</summary>
public static class Slot_Active_CascadeMessage
{
    /// <summary>Server to client: the game's base info, when the game is entered.</summary>
    public const int BASE_INFO_NOTICE_MSG = 0xA010;

    /// <summary>Client to server: <see cref="GameStartReq"/>, a spin or the next round of a cascade.</summary>
    public const int GAME_START_REQ_MSG = 0xA011;

    /// <summary>Server to client: the game's round result, the reply to every request.</summary>
    public const int GAME_INFO_NOTICE_MSG = 0xA012;
}

/// <summary>A request for a spin result (0 paid, 1 free) or for the next cascade round (the current game type); 28 bytes.</summary>
public class GameStartReq
{
    public MsgHeadDef msgHeadInfo;
    public int iGameType;
    public int iUnitBet;
    public int iBetNum;
    public int iLineNum;

    public GameStartReq()
    {
        msgHeadInfo = new MsgHeadDef();
    }

    /// <summary>The request of the type with the player's bet.</summary>
    public static GameStartReq For(S_PlayerNode me, int iType) => new()
    {
        iGameType = iType,
        iUnitBet = me.iUnitBet,
        iBetNum = me.iBetNum,
        iLineNum = me.iLineNum,
    };
}
