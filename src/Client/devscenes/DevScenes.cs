#if NORVA_TEST_TOOLS
using Norva.Client.sample;
using Norva.Engine;

namespace Norva.Client.devscenes;

/// <summary>
/// The test scenes a test build opens by name: each is a layout of the bundle "devscenes" of the pack that ships as
/// content ("Packs/devscenes", built into the cache on first use), holding one aid with what it needs to be tried.
/// Their streaming assets (the image test's sheets and picture) come with the pack, in its "streaming" folder.
/// </summary>
public static class DevScenes
{
    public const string SCENE = "DevScene";
    public const string CONTENT_FOLDER = "Packs/devscenes";
    public const string PACK_FOLDER = "devscenes";
    public const string BUNDLE = "devscenes";
    public const string STREAMING_FOLDER = "streaming";

    /// <summary>The layouts there are, by the name the command line gives.</summary>
    public static readonly string[] NAMES =
    {
        "TestOnGUI", "Gizmos", "TestFish", "TestFishHook", "TestBuild", "TestImage", "TestZipFile", "TestGCAlloc",
    };

    /// <summary>The snooker table's ball panels of a test build (a layout of the same bundle, placed by the snooker scene, not opened alone).</summary>
    public const string SNOOKER_BALL_PANELS = "SNK_TestBallPanels";

    public static readonly ContentPackInstall Pack = new(CONTENT_FOLDER, PACK_FOLDER, nameof(DevScenes));

    private static AssetBundle s_bundle;

    static DevScenes()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            Pack.ContentRoot = null;
            s_bundle = null;
        });
    }

    /// <summary>Whether a test scene of that name exists.</summary>
    public static bool Has(string name) => NAMES.Contains(name, StringComparer.Ordinal);

    /// <summary>Registers the test scene and opens it with the named layout; false (logged) for a name there is none of.</summary>
    public static bool Start(EngineLoop loop, string name)
    {
        if (!Has(name))
        {
            Log.Error("no test scene " + name + "; there are " + string.Join(", ", NAMES));
            return false;
        }
        loop.Scenes.Register(SCENE, _ => Open(name));
        loop.Scenes.LoadSceneNow(SCENE);
        return true;
    }

    /// <summary>The named layout as a root of the active scene, with the test scenes' streaming assets in place; null (logged) when the pack or the layout is missing.</summary>
    public static SceneObject Open(string name)
    {
        AssetBundle bundle = Bundle();
        ViewTemplate template = bundle?.LoadAsset<ViewTemplate>(name);
        if (template == null)
        {
            Log.Error("DevScenes: no layout " + name + " in " + Pack.GetPackFolder());
            return null;
        }
        string streaming = Path.Combine(Pack.GetContentFolder(), STREAMING_FOLDER);
        if (Directory.Exists(streaming))
        {
            AppPaths.Configure(AppPaths.BaseFolder, AppPaths.ResourcesPath, streaming);
        }
        SceneObject view = template.Instantiate(null, active: true);
        view.Name = name;
        return view;
    }

    /// <summary>A layout of the test scenes' bundle, for a scene of the client to place; null when the pack or the layout is missing.</summary>
    public static ViewTemplate Layout(string name) => Bundle()?.LoadAsset<ViewTemplate>(name);

    private static AssetBundle Bundle()
    {
        if (s_bundle != null && s_bundle.IsLoaded)
        {
            return s_bundle;
        }
        s_bundle = null;
        if (!Pack.Ensure())
        {
            return null;
        }
        string file = Path.Combine(Pack.GetPackFolder(), BUNDLE);
        // a bundle damaged in the cache is built once more from the shipped content
        s_bundle = AssetBundle.LoadFromFile(file);
        if (s_bundle == null && Pack.Ensure(rebuild: true))
        {
            s_bundle = AssetBundle.LoadFromFile(file);
        }
        return s_bundle;
    }
}
#endif
