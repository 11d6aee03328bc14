using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>The switch between built-in and downloaded packs, and paths inside the built-in streaming assets.</summary>
public class VOV_CommMethod : Component
{
    /// <summary>Whether scenes load their packs from the built-in streaming assets; this build downloads them.</summary>
    public static bool IsUseStreamingAsset() => false;

    public static string VovAssets_RootPath() => AppPaths.StreamingAssetsPath;

    /// <summary>A path below the streaming-assets folder (joined as text: a leading "/" in the argument does not replace the folder).</summary>
    public static string VovAssets_FilePathCombine(string strAbsoluteFilePath) => VovAssets_RootPath() + Path.DirectorySeparatorChar + strAbsoluteFilePath;
}
