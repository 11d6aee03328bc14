using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.vorkan;

/// <summary>Sends the game's one request, 40977, with the player's bet.</summary>
public class Vorkan_GameSendMsg : S_GameSendMsg
{
    protected static Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    protected static Vorkan_TableItem m_table => Vorkan_SceneData.Table;

    protected static Vorkan_GlobalParams m_global => Vorkan_SceneData.Global;

    /// <summary>A spin (0 paid, 1 free) or the next cascade round (the current game type).</summary>
    public static int SendStartGameReq(int iType) =>
        SendSpinReq(Vorkan_FactoryMessage.GAME_START_REQ_MSG, GameStartReq.For(m_playerNode, iType), m_global.m_strMainKey);
}
