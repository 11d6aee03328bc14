using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>What the lobby's panels do alike with their widgets: a button bound by its path, a text that may be missing.</summary>
internal static class BLD_LobbyViews
{
    public static void Bind(Component panel, string path, Action action) => TransformUtil.getComponent<Button>(panel, path)?.OnClick.AddListener(() => action());

    public static void SetText(Text text, string value) => CommonExtensions.SetTextValue(text, value);
}
