using Norva.Client.assets;
using Norva.Client.slot.tarnquill;
using Norva.Engine;

namespace Norva.Peers.slot;

/// <summary>
/// Tarnquill's three packs as the resource server holds them: the bundles of the game's content folder, each bundle
/// file behind its name prefix, and for every pack its zip and MD5 list at the paths the scene asks for, carrying the
/// bundles its descriptions list under its tags.
/// </summary>
public static class TarnquillResources
{
    /// <summary>The content folders below the shipped packs whose bundles the game loads.</summary>
    public static readonly string[] ContentFolders = { "tarnquill" };

    /// <summary>The bundles one pack carries, from its built-in descriptions.</summary>
    public static List<string> Bundles(TQ_GameScene.TQPack pack)
    {
        var description = new AssetLoadXmlMode();
        description.Init(pack.FileLists, pack.Tags);
        description.ScanningAssert();
        return description.GetAssetName();
    }

    /// <summary>
    /// Builds the packs from the content folders below <paramref name="packsFolder"/> (their art drawn, or drawn by
    /// <paramref name="art"/>) into a served folder, under the server folder <paramref name="dir"/>.
    /// </summary>
    public static void Build(string packsFolder, string outputFolder, string dir, IArtCompiler art = null)
    {
        var bundles = ContentFolders.SelectMany(folder => PackBuilder.Scan(Path.Combine(packsFolder, folder), art)).ToList();
        foreach (TQ_GameScene.TQPack pack in TQ_GameScene.Packs)
        {
            PackBuilder.Build(bundles, new PackBuildOptions
            {
                OutputFolder = outputFolder,
                BundleFolder = dir,
                ZipPath = dir + "/" + pack.Zip,
                ZipBundles = Bundles(pack),
                Md5ListPath = dir + "/" + pack.Md5List,
                Prefix = true,
            });
        }
    }
}
