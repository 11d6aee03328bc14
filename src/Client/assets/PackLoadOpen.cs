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

    /// <summary>Opens and registers every bundle of the load list; after the last one the loader finishes.</summary>
    public IEnumerator Run()
    {
        var mode = Loader.m_assetLoadMode;
        var list = Loader.m_lisLoadAssetPath;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            string name = list[i];
            Loader.m_iCurrentNum = i;
            string path = AssetUtil.GetContainedPath(Loader.m_strAssetBundlePath, name);
            AssetBundleCreateRequest open = null;
            if (path != null)
            {
                open = AssetBundle.LoadFromFileAsync(path, mode.IsAssetDecrypt() ? AssetAesDec.GetAssetOffset(path) : 0);
                yield return open;
                if (!Alive)
                {
                    open.AssetBundle?.Unload(true);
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
            string[] names = bundle.GetAllAssetNames();
            var load = bundle.LoadAllAssetsAsync();
            yield return load;
            if (!Alive)
            {
                yield break;
            }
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
        Loader.Finish();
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
