using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// The template application's built-in panels ("Prefabs/LoginPanel", "Prefabs/AccountPanel", "Prefabs/MsgBoxPanel",
/// "Prefabs/LoadingPanel"): layouts of the bundle "sample_res" of the application's own pack, which ships with the
/// client and is built on this device (<see cref="SamplePackInstall"/>), so their pictures are drawn from the same
/// vector art as the packs'. The bundle is opened when a layout is asked for and stays open until the scene ends.
/// </summary>
public static class SampleBuiltIn
{
    public const string BUNDLE = "sample_res";
    public const string PREFABS = "Prefabs/";
    private const string MAIN_BUNDLE = "AssetBundles";
    private const string MANIFEST = "AssetBundleManifest";

    private static AssetBundle s_bundle;

    static SampleBuiltIn()
    {
        ProcessState.Register(ResetOrder.Client, () => s_bundle = null);
    }

    /// <summary>The layout of a built-in path; null (logged) when the pack or the layout is missing.</summary>
    public static ViewTemplate Template(string path)
    {
        string name = path != null && path.StartsWith(PREFABS, StringComparison.Ordinal) ? path[PREFABS.Length..] : path;
        AssetBundle bundle = Bundle();
        ViewTemplate template = bundle?.LoadAsset<ViewTemplate>(name);
        if (template == null)
        {
            Log.Error("SampleBuiltIn: no built-in layout " + path);
        }
        return template;
    }

    private static AssetBundle Bundle()
    {
        if (s_bundle != null && s_bundle.IsLoaded)
        {
            return s_bundle;
        }
        s_bundle = null;
        if (!SamplePackInstall.Pack.Ensure())
        {
            return null;
        }
        // a bundle damaged in the cache is built once more from the shipped content
        s_bundle = Open();
        if (s_bundle == null && SamplePackInstall.Pack.Ensure(rebuild: true))
        {
            s_bundle = Open();
        }
        return s_bundle;
    }

    /// <summary>The built-in bundle with the bundles it depends on (their pictures) open beside it; null (logged) when one does not open.</summary>
    private static AssetBundle Open()
    {
        string folder = SamplePackInstall.Pack.GetPackFolder();
        AssetBundle main = AssetBundle.LoadFromFile(Path.Combine(folder, MAIN_BUNDLE));
        AssetBundleManifest manifest = main?.LoadAsset<AssetBundleManifest>(MANIFEST);
        main?.Unload(true);
        if (manifest == null)
        {
            Log.Error("SampleBuiltIn: the pack in " + folder + " has no readable manifest");
            return null;
        }
        foreach (string dependency in manifest.GetAllDependencies(BUNDLE))
        {
            if (!IsOpen(dependency) && AssetBundle.LoadFromFile(Path.Combine(folder, dependency)) == null)
            {
                return null;
            }
        }
        return AssetBundle.LoadFromFile(Path.Combine(folder, BUNDLE));
    }

    private static bool IsOpen(string name) => AssetBundle.GetAllLoadedAssetBundles().Any(b => b.IsLoaded && b.Name == name);
}
