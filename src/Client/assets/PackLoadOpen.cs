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
    private readonly AssetBundleManifest m_known;

    /// <param name="known">The main bundle's manifest when an earlier step read it from the very file on the device; else null.</param>
    public PackLoadOpen(AssetBundleManifestLoad loader, int gen, AssetBundleManifest known = null)
        : base(loader, gen, null)
    {
        m_known = known;
    }

    /// <summary>The load list is filled; false (and <c>LoadAssetError</c>) after <see cref="PrepareLoadList"/> when the main bundle or its manifest cannot be read.</summary>
    public bool Prepared { get; private set; }

    /// <summary>
    /// Fills the load list. The main bundle is opened and its manifest read on the worker: a frame that reads a file
    /// on a device still writing the pack it just unpacked can wait for the disk far past its budget. A manifest an
    /// earlier step already read from that file is taken as it is, so the bundles start opening in the same frame.
    /// </summary>
    public IEnumerator PrepareLoadList()
    {
        var mode = Loader.m_assetLoadMode;
        var list = new List<string>();
        if (mode.IsUseAssetBundleManifestDependencies())
        {
            string mainName = mode.GetAssetBundleName();
            string manifestName = mode.GetAssetBundleManifestName();
            var manifest = m_known;
            if (manifest == null)
            {
                // the main bundle may still be going to its file
                yield return FileWorkDone();
                if (!Alive)
                {
                    yield break;
                }
                string mainPath = AssetUtil.GetContainedPath(Loader.m_strAssetBundlePath, mainName);
                long offset = mainPath != null && mode.IsAssetDecrypt() ? AssetAesDec.GetAssetOffset(mainPath) : 0;
                var read = Loader.Worker.Start(() =>
                {
                    AssetBundle main = AssetBundle.Open(mainPath ?? throw new IOException("bundle name leaves the pack folder: " + mainName), offset);
                    try
                    {
                        return main.LoadAsset<AssetBundleManifest>(manifestName);
                    }
                    finally
                    {
                        main.Unload(true);
                    }
                });
                yield return PackLoadWorker.Wait(read);
                if (!Alive)
                {
                    yield break;
                }
                if (read.IsFaulted)
                {
                    Log.Error(mainName + ": " + read.Exception.InnerException.Message);
                    yield return FailOpen(mainName);
                    yield break;
                }
                manifest = read.Result;
                if (manifest == null)
                {
                    Log.Error(mainName + ": no manifest " + manifestName);
                    yield return FailOpen(mainName);
                    yield break;
                }
            }
            list = LoadList(mode, manifest);
        }
        else
        {
            list.AddRange(mode.GetAssetName());
        }
        Loader.m_lisLoadAssetPath = list;
        Loader.m_iCurrentNum = 0;
        Loader.m_iTotalNum = list.Count;
        Prepared = true;
    }

    /// <summary>
    /// The bundles a pack that loads dependencies opens, in order: for each wanted bundle, depth-first, its
    /// dependencies from <paramref name="manifest"/> and then itself, each once and none excluded.
    /// </summary>
    internal static List<string> LoadList(IAssetLoadMode mode, AssetBundleManifest manifest)
    {
        var list = new List<string>();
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
        return list;
    }

    /// <summary>
    /// Until the file work the steps before left on the worker (the zip's removal, the hash list's save) has ended. The
    /// bundles open beside it (other files); the hash list is touched again only when a bundle fails to open, and the
    /// load finishes only after it.
    /// </summary>
    private IEnumerator FileWorkDone()
    {
        while (Loader.Worker.Busy && Alive)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Opens and registers every bundle of the load list; after the last one the loader finishes. All bundles are
    /// opened and decoded at once, on the background service, so that the load is paced by its work, not by one wait
    /// per frame; they are registered in the list's order. Frames spent waiting for a bundle copy the templates of the
    /// bundles after it ahead of their turn (see <see cref="CopyAhead"/>).
    /// </summary>
    public IEnumerator Run()
    {
        var mode = Loader.m_assetLoadMode;
        var list = Loader.m_lisLoadAssetPath;
        int n = list.Count;
        var opens = m_opens = new AssetBundleCreateRequest[n];
        m_shared = new bool[n];
        var loads = new AssetBundleRequest[n];
        m_ahead = new Ahead[n];
        for (int i = 0; i < n; i++)
        {
            string path = AssetUtil.GetContainedPath(Loader.m_strAssetBundlePath, list[i]);
            if (path != null)
            {
                // a bundle an earlier load left open (a game's art, first loaded for its loading panel) is used
                // as it is, with the pictures it has already decoded and uploaded
                long offset = mode.IsAssetDecrypt() ? AssetAesDec.GetAssetOffset(path) : 0;
                AssetBundle open = AssetBundle.FindOpen(path, offset);
                opens[i] = open != null ? AssetBundleCreateRequest.Opened(open) : AssetBundle.LoadFromFileAsync(path, offset);
                m_shared[i] = open != null;
            }
        }
        // the download's and unzip's garbage is collected in the next frame, while the bundles open, which has little
        // else to do (this one may have run the comparison and the download step): left to itself the
        // young-generation collection falls among the template copies and adds its 12-16 ms to a full frame (a
        // process's first load; later ones collect next to nothing here). Its pause counts against that frame's share.
        // When every bundle was found open there is nothing to wait for: the collection runs in this frame unless
        // little of it is left.
        if (opens.Any(o => o is { IsDone: false }) || Time.RealtimeSinceFrameStart * 1000 > AssetBundleManifestLoad.STEP_FRAME_SHARE_MS)
        {
            yield return null;
            if (!Alive)
            {
                yield break;
            }
        }
        m_slice.Restart();
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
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
                    CopyAhead(opens, loads, i);
                    yield return null;
                    m_slice.Restart();
                    if (!Alive)
                    {
                        yield break;
                    }
                }
                var bundle = open?.AssetBundle;
                if (bundle == null)
                {
                    Log.Error(name + ": " + (open?.Error ?? "name leaves the pack folder"));
                    yield return FailOpen(name);
                    yield break;
                }
                StartLoads(opens, loads, i);
                var load = loads[i];
                while (!load.IsDone)
                {
                    CopyAhead(opens, loads, i);
                    yield return null;
                    m_slice.Restart();
                    if (!Alive)
                    {
                        yield break;
                    }
                    StartLoads(opens, loads, i);
                }
                m_registered = i + 1;
                Ahead ahead = AheadOf(i, bundle, load);
                object[] assets = ahead.Assets;
                bool allTemplates = assets.Length > 0;
                for (int k = 0; k < assets.Length; k++)
                {
                    object asset = assets[k];
                    if (asset is ViewTemplate template)
                    {
                        if (k >= ahead.Looked)
                        {
                            if (!BudgetLeft)
                            {
                                // templates are copied a frame's share at a time, so the frame loop keeps its pace
                                yield return null;
                                m_slice.Restart();
                                if (!Alive)
                                {
                                    yield break;
                                }
                            }
                            ahead.Copies[k] = Copy(template, name, ahead.Names[k]);
                            ahead.Looked = k + 1;
                        }
                        if (ahead.Copies[k] is { } copy)
                        {
                            AssetUtil.SetAsset(Loader.m_iType, copy.Name, copy);
                        }
                    }
                    else
                    {
                        allTemplates = false;
                        AssetUtil.SetAsset(Loader.m_iType, ahead.Names[k], asset);
                    }
                    ahead.Registered = k + 1;
                }
                if (allTemplates && !m_shared[i])
                {
                    bundle.Unload(false);
                }
                if (!Report(5, i, n, load.Progress))
                {
                    yield break;
                }
            }
            m_over = true;
        }
        finally
        {
            // a failed load lets go of what it made ahead (a stopped one through the loader's stop)
            Abandon();
        }
        yield return FileWorkDone();
        if (!Alive)
        {
            yield break;
        }
        if (Loader.AheadSaveFailure is { } failed)
        {
            Log.Error(failed);
            Error(failed);
            yield break;
        }
        Loader.Finish();
    }

    private AssetBundleCreateRequest[] m_opens;

    // bundles found open from an earlier load: theirs to close, not this one's
    private bool[] m_shared;
    private int m_registered;
    private bool m_over;

    /// <summary>
    /// Once the load fails or is stopped: closes the bundles it opened ahead and never registered and removes the
    /// template copies it made ahead of their turn. Nothing after the load has finished, and only once.
    /// </summary>
    public void Abandon()
    {
        if (m_over)
        {
            return;
        }
        m_over = true;
        if (m_opens != null)
        {
            for (int k = 0; k < m_opens.Length; k++)
            {
                if (m_shared[k])
                {
                    m_opens[k] = null;
                }
            }
            CloseWhenOpened(m_opens, m_registered);
        }
        DestroyUnregisteredCopies();
    }

    /// <summary>A bundle's assets once loaded, and its template copies made so far (ahead of its turn or in it).</summary>
    private sealed class Ahead
    {
        public object[] Assets;
        public string[] Names;
        public SceneObject[] Copies;
        public bool HoldsTemplates;
        public bool OnlyTemplates;

        /// <summary>Assets looked at for copying (the copies below it are made, or failed).</summary>
        public int Looked;

        /// <summary>Assets registered in the asset registry.</summary>
        public int Registered;
    }

    private Ahead[] m_ahead;

    // this frame's share of template copying, restarted after each frame the load waits
    private readonly System.Diagnostics.Stopwatch m_slice = new();

    private bool BudgetLeft => m_slice.Elapsed.TotalMilliseconds < AssetBundleManifestLoad.INSTANTIATE_BUDGET_MS;

    // copying ahead shares its frames with the create halves of the bundles still loading and with their decoding on
    // every other core, so it takes half the share
    private bool AheadBudgetLeft => m_slice.Elapsed.TotalMilliseconds < AssetBundleManifestLoad.INSTANTIATE_BUDGET_MS / 2;

    /// <summary>What is known of an opened bundle; its assets once <paramref name="load"/> is done.</summary>
    private Ahead AheadOf(int i, AssetBundle bundle, AssetBundleRequest load)
    {
        var a = m_ahead[i];
        if (a == null)
        {
            string[] names = bundle.GetAllAssetNames();
            int templates = names.Count(x => bundle.GetKind(x) == AssetKind.ViewTemplate);
            a = m_ahead[i] = new Ahead { Names = names, HoldsTemplates = templates > 0, OnlyTemplates = templates > 0 && templates == names.Length };
        }
        if (a.Assets == null && load is { IsDone: true })
        {
            a.Assets = load.AllAssets;
            a.Copies = new SceneObject[a.Assets.Length];
        }
        return a;
    }

    /// <summary>
    /// While bundle <paramref name="waiting"/> is not ready, copies the templates of the bundles after it, in the list's
    /// order and within the frame's budget. It goes no further than a bundle not yet opened, loaded or fully copied,
    /// and only past bundles that hold no templates, so the copies land under the warehouse in the order the list
    /// gives them; they are registered at their bundle's turn. A bundle of templates alone is loaded early for this
    /// (its main-thread half is trivial); others wait for their turn among the loads ahead.
    /// </summary>
    private void CopyAhead(AssetBundleCreateRequest[] opens, AssetBundleRequest[] loads, int waiting)
    {
        for (int k = waiting; k < opens.Length && AheadBudgetLeft; k++)
        {
            if (opens[k] is not { IsDone: true, AssetBundle: AssetBundle bundle })
            {
                return;
            }
            Ahead a = AheadOf(k, bundle, loads[k]);
            if (k == waiting || !a.HoldsTemplates)
            {
                if (a.HoldsTemplates)
                {
                    return;
                }
                continue;
            }
            if (loads[k] == null && a.OnlyTemplates)
            {
                loads[k] = bundle.LoadAllAssetsAsync();
            }
            if (loads[k] is not { IsDone: true })
            {
                return;
            }
            a = AheadOf(k, bundle, loads[k]);
            while (a.Looked < a.Assets.Length)
            {
                if (!AheadBudgetLeft)
                {
                    return;
                }
                int i = a.Looked++;
                if (a.Assets[i] is ViewTemplate template)
                {
                    a.Copies[i] = Copy(template, Loader.m_lisLoadAssetPath[k], a.Names[i]);
                }
            }
        }
    }

    private void DestroyUnregisteredCopies()
    {
        foreach (Ahead a in m_ahead ?? Array.Empty<Ahead>())
        {
            for (int i = a?.Registered ?? 0; a?.Copies != null && i < a.Copies.Length; i++)
            {
                if (a.Copies[i] != null && EngineObject.IsAlive(a.Copies[i]))
                {
                    EngineObject.Destroy(a.Copies[i]);
                }
            }
        }
    }

    /// <summary>
    /// Starts decoding every opened bundle from <paramref name="from"/> on that is not decoding yet, those holding
    /// templates first: their templates take the longest to read, and copying them is the main thread's share of the
    /// load, which the frames spent waiting for the images can do (see <see cref="CopyAhead"/>). Decoding takes no
    /// main-thread time, and the create halves of all loads share one budget a frame, so every bundle decodes at once.
    /// </summary>
    private void StartLoads(AssetBundleCreateRequest[] opens, AssetBundleRequest[] loads, int from)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            for (int k = from; k < opens.Length; k++)
            {
                if (loads[k] == null && opens[k] is { IsDone: true, AssetBundle: AssetBundle b } && AheadOf(k, b, null).HoldsTemplates == (pass == 0))
                {
                    loads[k] = b.LoadAllAssetsAsync();
                }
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
    private IEnumerator FailOpen(string name)
    {
        yield return FileWorkDone();
        if (Alive)
        {
            OpenFailed(name);
        }
    }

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

    /// <summary>An inactive copy of the template under the warehouse, named as the template; null (and logged) when it cannot be made.</summary>
    private SceneObject Copy(ViewTemplate template, string bundleName, string assetName)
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
        }
        return copy;
    }
}
