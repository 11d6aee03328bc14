using System.Numerics;
using Norva.Art;
using Norva.Client.assets;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.table;

/// <summary>
/// The billiards pack of the content folder, built once per test run with the art compiler, loaded into the asset
/// registry as the pack loader does (templates as inactive copies, everything else as it is), under a UI root with
/// the billiards scenes' canvas layers.
/// </summary>
internal static class BilliardsPackBed
{
    public const string LOADING_BUNDLE = "billiards/bld_loading";
    public const string COMMON_BUNDLE = "billiards/billiards_common";

    /// <summary>The panels and pictures both billiards games load by one name.</summary>
    public const string GAME_COMM_BUNDLE = "billiards/billiards_game_comm";
    public const string COMMON_SHEET = "8ball_CommPop_ui_res";

    private static readonly Lazy<PackBuildResult> Built = new(Build);

    public static PackBuildResult Pack => Built.Value;

    private static PackBuildResult Build()
    {
        string output = ProcessTempFolder.Create("norva-billiards-pack-");
        string content = Path.Combine(ContentCheck.RepositoryContent, "Packs", "billiards");
        return PackBuilder.Build(content, new PackBuildOptions { OutputFolder = output, Art = new ArtCompiler() });
    }

    /// <summary>Loads one bundle of the pack into an asset group; the bundle stays open (its assets refer to it).</summary>
    public static AssetBundle LoadInto(StepEngine engine, string bundleName, int group)
    {
        var bundle = AssetBundle.LoadFromFile(Pack.Get(bundleName).FilePath);
        var load = bundle.LoadAllAssetsAsync();
        Assert.True(engine.StepUntilReal(() => load.IsDone), bundleName + " did not load");
        string[] names = load.Names;
        object[] assets = load.AllAssets;
        for (int i = 0; i < names.Length; i++)
        {
            if (assets[i] is ViewTemplate template)
            {
                SceneObject copy = template.Instantiate(active: false);
                copy.Name = template.Name;
                AssetUtil.SetAsset(group, copy.Name, copy);
            }
            else
            {
                AssetUtil.SetAsset(group, names[i], assets[i]);
            }
        }
        return bundle;
    }

    /// <summary>Both bundles as the billiards scenes have them: the loading layer kept in group 99, the common pop-ups in group 2 with their sheet registered.</summary>
    public static AssetBundle[] LoadAll(StepEngine engine)
    {
        AssetBundle[] bundles = { LoadInto(engine, LOADING_BUNDLE, 99), LoadInto(engine, COMMON_BUNDLE, 2) };
        UISpriteAtlas.AddSpriteAtlas(COMMON_SHEET, 2);
        return bundles;
    }

    /// <summary>"UI_Root" with "UI Canvas" and its layers 0, 90 and 100, each a canvas of the 1280 x 720 design.</summary>
    public static SceneObject UiRoot()
    {
        var root = new SceneObject("UI_Root", ui: true);
        var canvas = new SceneObject("UI Canvas", ui: true);
        canvas.Transform.SetParent(root.Transform, false);
        foreach (string layer in new[] { "0", "90", "100" })
        {
            var o = new SceneObject(layer, ui: true);
            o.Transform.SetParent(canvas.Transform, false);
            o.AddComponent<Canvas>().SortingOrder = int.Parse(layer, System.Globalization.CultureInfo.InvariantCulture);
            var scaler = o.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = new Vector2(1280, 720);
            scaler.MatchWidthOrHeight = 1f;
        }
        return root;
    }

    /// <summary>A copy of a registered template under a layer of the UI root, as a billiards scene places its panels.</summary>
    public static SceneObject Place(int group, string template, string layer)
    {
        var kept = (SceneObject)AssetUtil.GetAsset(group, template);
        Assert.NotNull(kept);
        SceneObject copy = SceneObject.Instantiate(kept);
        copy.Name = template;
        copy.Transform.SetParent(SceneObject.Find("UI_Root").Transform.Find("UI Canvas/" + layer), false);
        copy.Transform.SetAsLastSibling();
        return copy;
    }
}
