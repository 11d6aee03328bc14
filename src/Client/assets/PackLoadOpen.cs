using System.Collections;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// The pack loader's last steps: the load list (the wanted bundles, with their dependencies first when the pack
/// asks for them), then each bundle opened and its assets registered in the asset registry, templates as inactive
/// copies under the warehouse; a bundle that holds only templates is closed again.
/// </summary>
internal sealed class PackLoadOpen : PackLoadStep
{
    public PackLoadOpen(AssetBundleManifestLoad loader, int gen)
        : base(loader, gen, null)
    {
    }

    /// <summary>Fills the load list; false (and <c>LoadAssetError</c>) when the main bundle or its manifest cannot be read.</summary>
    public bool PrepareLoadList()
    {
        var mode = Loader.m_assetLoadMode;
        var list = new List<string>();
        if (mode.IsUseAssetBundleManifestDependencies())
        {
            string mainName = mode.GetAssetBundleName();
            AssetBundle main;
            try
            {
                main = Loader.OpenLocal(mainName);
            }
            catch (Exception ex)
            {
                Log.Error(mainName + ": " + ex.Message);
                OpenFailed(mainName);
                return false;
            }
            var manifest = main.LoadAsset<AssetBundleManifest>(mode.GetAssetBundleManifestName());
            main.Unload(true);
            if (manifest == null)
            {
                Log.Error(mainName + ": no manifest " + mode.GetAssetBundleManifestName());
                OpenFailed(mainName);
                return false;
            }
            var walking = new HashSet<string>(StringComparer.Ordinal);
            void Walk(string name)
            {
                // a cycle is not allowed by the pack format; it is cut where it closes
                if (!walking.Add(name))
                {
                    return;
                }
                foreach (string d in manifest.GetDirectDependencies(name))
                {
                    Walk(d);
                }
                if (!list.Contains(name) && !mode.IsExcludeAssetBundle(name))
                {
                    list.Add(name);
                }
            }
            foreach (string name in mode.GetAssetName())
            {
                Walk(name);
            }
        }
        else
        {
            list.AddRange(mode.GetAssetName());
        }
        Loader.m_lisLoadAssetPath = list;
        Loader.m_iCurrentNum = 0;
        Loader.m_iTotalNum = list.Count;
        return true;
    }

    /// <summary>Bundles decoded at once ahead of the one being registered; each spends its own create budget per frame.</summary>
    private const int LOADS_AHEAD = 4;

    /// <summary>
    /// Opens and registers every bundle of the load list; after the last one the loader finishes. All bundles are
    /// opened at once and the next few decoded while one is registered, on the background service, so that the load
    /// is paced by its work, not by one wait per frame; they are registered in the list's order.
    /// </summary>
    public IEnumerator Run()
    {
        var mode = Loader.m_assetLoadMode;
        var list = Loader.m_lisLoadAssetPath;
        int n = list.Count;
        var opens = new AssetBundleCreateRequest[n];
        var loads = new AssetBundleRequest[n];
        for (int i = 0; i < n; i++)
        {
            string path = AssetUtil.GetContainedPath(Loader.m_strAssetBundlePath, list[i]);
            if (path != null)
            {
                opens[i] = AssetBundle.LoadFromFileAsync(path, mode.IsAssetDecrypt() ? AssetAesDec.GetAssetOffset(path) : 0);
            }
        }
        int registered = 0;
        bool finished = false;
        try
        {
            for (int i = 0; i < n; i++)
            {
                string name = list[i];
                Loader.m_iCurrentNum = i;
                var open = opens[i];
                while (open != null && !open.IsDone)
                {
                    StartLoads(opens, loads, i);
                    yield return null;
                    if (!Alive)
                    {
                        yield break;
                    }
                }
                var bundle = open?.AssetBundle;
                if (bundle == null)
                {
                    Log.Error(name + ": " + (open?.Error ?? "name leaves the pack folder"));
                    OpenFailed(name);
                    yield break;
                }
                StartLoads(opens, loads, i);
                string[] names = bundle.GetAllAssetNames();
                var load = loads[i];
                while (!load.IsDone)
                {
                    yield return null;
                    if (!Alive)
                    {
                        yield break;
                    }
                    StartLoads(opens, loads, i);
                }
                registered = i + 1;
                object[] assets = load.AllAssets;
                bool allTemplates = assets.Length > 0;
                var slice = System.Diagnostics.Stopwatch.StartNew();
                for (int k = 0; k < assets.Length; k++)
                {
                    if (slice.Elapsed.TotalMilliseconds >= AssetBundleManifestLoad.INSTANTIATE_BUDGET_MS)
                    {
                        // templates are copied a frame's share at a time, so the frame loop keeps its pace
                        yield return null;
                        if (!Alive)
                        {
                            yield break;
                        }
                        slice.Restart();
                    }
                    object asset = assets[k];
                    if (asset is ViewTemplate template)
                    {
                        Register(template, name, names[k]);
                    }
                    else
                    {
                        allTemplates = false;
                        AssetUtil.SetAsset(Loader.m_iType, names[k], asset);
                    }
                }
                if (allTemplates)
                {
                    bundle.Unload(false);
                }
                if (!Report(5, i, n, load.Progress))
                {
                    yield break;
                }
            }
            finished = true;
        }
        finally
        {
            if (!finished)
            {
                // a stopped or failed load closes what it opened ahead and never registered
                CloseWhenOpened(opens, registered);
            }
        }
        Loader.Finish();
    }

    private static void StartLoads(AssetBundleCreateRequest[] opens, AssetBundleRequest[] loads, int from)
    {
        for (int k = from; k < opens.Length && k < from + 1 + LOADS_AHEAD; k++)
        {
            if (loads[k] == null && opens[k] is { IsDone: true, AssetBundle: AssetBundle b })
            {
                loads[k] = b.LoadAllAssetsAsync();
            }
        }
    }

    private static void CloseWhenOpened(AssetBundleCreateRequest[] opens, int from)
    {
        void Check()
        {
            bool waiting = false;
            for (int k = from; k < opens.Length; k++)
            {
                var open = opens[k];
                if (open == null)
                {
                    continue;
                }
                if (!open.IsDone)
                {
                    waiting = true;
                    continue;
                }
                open.AssetBundle?.Unload(true);
                opens[k] = null;
            }
            if (waiting)
            {
                MainThread.Post(Check);
            }
        }
        Check();
    }

    /// <summary>
    /// The load fails on a bundle that does not open. A bundle that went bad on the device after it was recorded as
    /// good would fail every later start without the server being asked: its entry leaves the local hash list, so
    /// the next load fetches it again.
    /// </summary>
    private void OpenFailed(string name)
    {
        AssetFileHash hashes = Loader.m_assetFileHash;
        string hashList = Loader.m_assetLoadMode.GetAssetFileHashName();
        hashes.OpenAssetBundleData(Loader.m_strAssetBundlePath, hashList);
        if (hashes.RemoveAssetBundleData(name))
        {
            hashes.SaveAssetBundleData(Loader.m_strAssetBundlePath, hashList);
        }
        Error(name + ",Open Error");
    }

    /// <summary>An inactive copy of the template under the warehouse, registered by the template's name.</summary>
    private void Register(ViewTemplate template, string bundleName, string assetName)
    {
        SceneObject copy = null;
        try
        {
            var warehouse = Loader.m_wearehous;
            copy = template.Instantiate(warehouse != null ? warehouse.Transform : null, active: false);
        }
        catch (Exception ex)
        {
            Log.Error(bundleName + "/" + assetName + ": " + ex.Message);
        }
        if (copy != null)
        {
            copy.Name = copy.Name.Replace("(Clone)", string.Empty);
            AssetUtil.SetAsset(Loader.m_iType, copy.Name, copy);
        }
    }
}
