using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>Puts the slot layer's process-wide holders, and the framework's, back to a fresh process's state.</summary>
internal static class SlotReset
{
    public static void All()
    {
        Slot_Base_CocosProfiles.Reset();
        SlotGameInfoNew2Profiles.Reset();
        S_HistoryBigWin.CleanHistoryInfo();
        S_PlayerNode.ResetStatics();
        Slot_Base_SpeedUp.Reset();
        FrameworkReset.All();
    }
}
