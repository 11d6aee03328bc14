using Norva.Client.assets;
using Norva.Client.slot.vorkan;
using Norva.Engine;

namespace Norva.Peers.slot;

/// <summary>
/// Vorkan's six packs as the resource server holds them: the bundles of the slot framework, the treasure-dig event
/// and the game, each bundle file behind its name prefix, and for every pack its zip and MD5 list at the paths the
/// scene asks for, carrying the bundles its description lists under its tag.
/// </summary>
public static class VorkanResources
{
    /// <summary>The content folders below the shipped packs whose bundles the game loads.</summary>
    public static readonly string[] ContentFolders = { "slot_base", "slot_active", "vorkan" };

    /// <summary>The bundles one pack of the scene carries, from its built-in description.</summary>
    public static List<string> Bundles(Vorkan_GameScene.VorkanPack pack)
    {
        var description = new AssetLoadXmlMode();
        description.Init(pack.FileList, new[] { pack.Tag });
        description.ScanningAssert();
        return description.GetAssetName();
    }

    /// <summary>
    /// Builds the packs from the content folders below <paramref name="packsFolder"/> (their art drawn, or drawn by
    /// <paramref name="art"/>) into a served folder, under the server folder <paramref name="dir"/>.
    /// </summary>
    public static void Build(string packsFolder, string outputFolder, string dir, IArtCompiler art = null)
    {
        var bundles = new List<BundleSource>();
        foreach (string folder in ContentFolders)
        {
            bundles.AddRange(PackBuilder.Scan(Path.Combine(packsFolder, folder), art));
        }
        foreach (Vorkan_GameScene.VorkanPack pack in Vorkan_GameScene.Packs)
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
