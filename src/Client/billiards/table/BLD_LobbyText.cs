using Norva.Client.assets;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// The lobby's numbered texts: the text asset "bld_lobby_text" of the lobby's packs, one text a line, numbered from
/// 0; "@" stands for a line break. A missing asset or number gives an empty text.
/// </summary>
public static class BLD_LobbyText
{
    public const string TEXT_ASSET = "bld_lobby_text";

    private static List<string> s_texts = new();

    static BLD_LobbyText()
    {
        ProcessState.Register(ResetOrder.Client, () => s_texts = new List<string>());
    }

    /// <summary>Reads the texts once; with <paramref name="bForce"/> again.</summary>
    public static void ReadText(bool bForce)
    {
        if (s_texts.Count > 0 && !bForce)
        {
            return;
        }
        s_texts = AssetUtil.GetAsset(2, TEXT_ASSET) is TextAsset text
            ? text.Text.Replace("\r", "", StringComparison.Ordinal).Split('\n').Select(l => l.Replace("@", "\n", StringComparison.Ordinal)).ToList()
            : new List<string>();
    }

    public static string GetText(int iIndex) => iIndex >= 0 && iIndex < s_texts.Count ? s_texts[iIndex] : "";
}
