using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.fizzlewick;

/// <summary>Sends the game's one request, 40977, with the player's bet.</summary>
public class FZ_GameSendMsg : S_GameSendMsg
{
    /// <summary>A spin (the request type: 0 paid, 1 free) or the next cascade round (the current game type).</summary>
    public static int SendStartGameReq(int iType) =>
        SendSpinReq(FZ_FactoryMessage.GAME_START_REQ_MSG, GameStartReq.For(FZ_SceneData.Player, iType), FZ_SceneData.Global.m_strMainKey);
}
