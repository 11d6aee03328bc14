using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.active;

/// <summary>Global parameters of the reel-slot games: the slot ones and the event connection's key.</summary>
public class Slot_Active_GlobalParams : S_GlobalParams
{
    /// <summary>The dispatcher key of the event's HTTP connection.</summary>
    public const string ms_strHttpKey = "Slot_Active";

    /// <summary>Shows or hides an object only when it exists and its own state differs.</summary>
    public static void SetActive(SceneObject obj, bool bActive)
    {
        if (obj != null && obj.ActiveSelf != bActive)
        {
            obj.SetActive(bActive);
        }
    }
}

/// <summary>Player node of the reel-slot games, with the player's event data once the first event notice came.</summary>
public class Slot_Active_PlayerNode : S_PlayerNode
{
    public IthdPlayerData m_ithdData;
}

/// <summary>Table item of the reel-slot games, with the table's event data once the first 61185 came.</summary>
public class Slot_Active_TableItem : S_TableItem
{
    public IthdTableData m_ithdData;
}

/// <summary>The active scene's registry records as the event layer's classes; none when another type is registered.</summary>
internal static class Slot_Active_SceneData
{
    public static Slot_Active_PlayerNode Player => GDUtil.allPlay.GetValueOrDefault(GDUtil.ActiveSceneName) as Slot_Active_PlayerNode;

    public static Slot_Active_TableItem Table => GDUtil.allTableItem.GetValueOrDefault(GDUtil.ActiveSceneName) as Slot_Active_TableItem;

    public static Slot_Active_GlobalParams Global => GDUtil.allGlobalParams.GetValueOrDefault(GDUtil.ActiveSceneName) as Slot_Active_GlobalParams;
}
