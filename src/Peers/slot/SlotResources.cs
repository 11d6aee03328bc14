using Norva.Client.assets;
using Norva.Client.slot.active;
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Client.slot.vorkan;
using Norva.Engine;

namespace Norva.Peers.slot;

/// <summary>
/// A slot game's packs as its scene loads them (and any it downloads later), and the content folders below the
/// shipped packs whose bundles they carry.
/// </summary>
public sealed record SlotGamePacks(string Game, string[] ContentFolders, Slot_Base_GameScene.SlotPack[] Packs);

/// <summary>
/// A slot game's packs as the resource server holds them: the bundles of the slot framework, the treasure-dig
/// event and the game, each bundle file behind its name prefix, and for every pack its zip and MD5 list at the paths
/// the scene asks for, carrying the bundles its description lists under its tag.
/// </summary>
public static class SlotResources
{
    public static readonly SlotGamePacks Vorkan = new("vorkan", new[] { "slot_base", "slot_active", "vorkan" }, Vorkan_GameScene.Packs);

    public static readonly SlotGamePacks Fizzlewick = new("fizzlewick", new[] { "slot_base", "slot_active", "fizzlewick" }, FZ_GameScene.Packs);

    /// <summary>Orchalune's packs and its intro video's, which the rule panel downloads.</summary>
    public static readonly SlotGamePacks Orchalune = new("orchalune", new[] { "slot_base", "slot_active", "orchalune" }, OQ_GameScene.Packs.Append(OQ_CGManager.CG_PACK).ToArray());

    public static readonly SlotGamePacks Tarnquill = new("tarnquill", new[] { "tarnquill" }, TQ_GameScene.Packs);

    /// <summary>The bundles one pack of the scene carries, from its built-in description.</summary>
    public static List<string> Bundles(Slot_Base_GameScene.SlotPack pack)
    {
        var description = new AssetLoadXmlMode();
        description.Init(pack.FileLists, pack.Tags);
        description.ScanningAssert();
        return description.GetAssetName();
    }

    /// <summary>
    /// The main bundle of a pack as its description names it: a pack that is not one of the game's own (the intro
    /// video) has a main bundle of its own, so its manifest does not take the place of the game's in the local folder.
    /// </summary>
    public static string MainBundle(Slot_Base_GameScene.SlotPack pack)
    {
        var description = new AssetLoadXmlMode();
        description.Init(pack.FileLists, pack.Tags);
        description.ScanningAssert();
        return description.GetAssetBundleName();
    }

    /// <summary>
    /// Builds the game's packs from the content folders below <paramref name="packsFolder"/> (their art drawn, or
    /// drawn by <paramref name="art"/>) into a served folder, under the server folder <paramref name="dir"/>.
    /// </summary>
    public static void Build(SlotGamePacks game, string packsFolder, string outputFolder, string dir, IArtCompiler art = null)
    {
        var bundles = new List<BundleSource>();
        foreach (string folder in game.ContentFolders)
        {
            bundles.AddRange(PackBuilder.Scan(Path.Combine(packsFolder, folder), art));
        }
        foreach (Slot_Base_GameScene.SlotPack pack in game.Packs)
        {
            PackBuilder.Build(bundles, new PackBuildOptions
            {
                OutputFolder = outputFolder,
                BundleFolder = dir,
                MainBundleName = MainBundle(pack),
                ZipPath = dir + "/" + pack.Zip,
                ZipBundles = Bundles(pack),
                Md5ListPath = dir + "/" + pack.Md5List,
                Prefix = true,
            });
        }
    }
}
