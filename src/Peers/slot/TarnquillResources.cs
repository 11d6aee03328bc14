using Norva.Client.assets;
using Norva.Engine;

namespace Norva.Peers.slot;

/// <summary>
/// One pack of the Tarnquill scene: the tags and built-in description resources whose entries it loads, its zip and
/// MD5 list below the download folder, and the bundles it leaves out.
/// </summary>
public sealed record TarnquillPack(string[] Tags, string[] FileLists, string Zip, string Md5List, params string[] Excluded);

/// <summary>
/// Tarnquill's three packs as the resource server holds them: the bundles of the game's content folder, each bundle
/// file behind its name prefix, and for every pack its zip and MD5 list at the paths the scene asks for, carrying the
/// bundles its descriptions list under its tags.
/// </summary>
public static class TarnquillResources
{
    /// <summary>The content folders below the shipped packs whose bundles the game loads.</summary>
    public static readonly string[] ContentFolders = { "tarnquill" };

    /// <summary>The packs in loading order: the loading screen and texts, the shared pictures and sounds, the game.</summary>
    public static readonly TarnquillPack[] Packs =
    {
        new(new[] { "tq_game_base" }, new[] { "TQ_AssetBundlesPath" }, "game/tarnquill/tq_game_base.zip", "game/tarnquill/tq_game_base.dat"),
        new(new[] { "tq_game_common" }, new[] { "TQ_AssetBundlesPath" }, "game/tarnquill/tq_game_common.zip", "game/tarnquill/tq_game_common.dat"),
        new(new[] { "common", "tq_game" }, new[] { "AssetBundlesPath", "TQ_AssetBundlesPath" }, "game/tarnquill/tq_game.zip", "game/tarnquill/tq_game.dat",
            "tq_brlnsdb_font.asset", "tq_arialbd_font.asset"),
    };

    /// <summary>The bundles one pack carries, from its built-in descriptions.</summary>
    public static List<string> Bundles(TarnquillPack pack)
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
        foreach (TarnquillPack pack in Packs)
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
