using Norva.Client.common;
using Norva.Client.slot.slotbase;

namespace Norva.Testing;

/// <summary>Encoded records fed straight into a slot game's command, and the bet table the slot tests play on.</summary>
public static class SlotCommandFeed
{
    /// <summary>Ten gears: gear i has unit bet 10 × (i + 1), one bet on 20 lines; the player on gear <paramref name="index"/>.</summary>
    public static BaseInfoBase Gears(int index = 0)
    {
        var info = new BaseInfoBase { iLineNum = 20, iBetNum = 1, iUnitBet = 10 * (index + 1), iMinBetIndex = 0, iMaxBetIndex = 9 };
        for (int i = 0; i < 10; i++)
        {
            info.iBetScopes[i] = 10 * (i + 1);
            info.iBetPerReel[i] = 1;
        }
        return info;
    }

    /// <summary>The records encoded back to back, as one message of the main connection.</summary>
    public static void Net(IGameLogicCommand command, int msgType, params object[] records)
    {
        using var ms = new MemoryStream();
        foreach (object r in records)
        {
            ms.Write(XConvert.ToByte(r));
        }
        byte[] msg = ms.ToArray();
        command.HandleNetMsg(msgType, msg, msg.Length, "main");
    }
}
