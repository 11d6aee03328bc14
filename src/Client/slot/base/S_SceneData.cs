using Norva.Client.framework;

namespace Norva.Client.slot.slotbase;

/// <summary>The active scene's registry records as the slot classes; none when nothing or another game's record is registered.</summary>
internal static class S_SceneData
{
    public static S_PlayerNode Player => GDUtil.allPlay.GetValueOrDefault(GDUtil.ActiveSceneName) as S_PlayerNode;

    public static S_TableItem Table => GDUtil.allTableItem.GetValueOrDefault(GDUtil.ActiveSceneName) as S_TableItem;

    public static S_GlobalParams Global => GDUtil.allGlobalParams.GetValueOrDefault(GDUtil.ActiveSceneName) as S_GlobalParams;
}
