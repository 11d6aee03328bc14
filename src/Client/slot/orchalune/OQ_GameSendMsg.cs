using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.orchalune;

/// <summary>Sends the game's two requests: 40977 a spin with the player's bet, 40979 the free-game choice.</summary>
public class OQ_GameSendMsg : S_GameSendMsg
{
    /// <summary>A spin: 0 paid, 1 free.</summary>
    public static int SendStartGameReq(int iType) =>
        SendSpinReq(OQ_FactoryMessage.GAME_START_REQ_MSG, GameStartReq.For(OQ_SceneData.Player, iType), OQ_SceneData.Global.m_strMainKey);

    /// <summary>The free games of a bag type (2 shrimp, 3 salt, 4 needle, 5 seed).</summary>
    public static int SendFreeGameTimesReq(int iType) =>
        DispatcherUtil.SendMsg(OQ_FactoryMessage.SELECT_FREEGAME_REQ_MSG, new SelectFreeGameReqDef { iFreeGameType = iType }, OQ_SceneData.Global.m_strMainKey);
}
