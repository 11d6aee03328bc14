using System.Collections;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>
/// The pack loader's download step: each bundle on the download list comes down file, then manifest file, each
/// checked against its hash before it is saved; a bundle with both halves is recorded in the local hash list. A
/// retry fetches only the half not yet done, and a bundle that no address serves fails the load.
/// </summary>
internal sealed class PackLoadDownload : PackLoadStep
{
    private readonly PackLoadComparison m_comparison;

    public PackLoadDownload(AssetBundleManifestLoad loader, int gen, PackLoadFetch fetch, PackLoadComparison comparison)
        : base(loader, gen, fetch)
    {
        m_comparison = comparison;
    }

    public IEnumerator Run()
    {
        var list = Loader.m_lisDownloadAssetBundleData;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var data = list[i];
            Loader.m_iCurrentNum = i;
            Fetch.BeginAttempts(false);
            yield return SaveSentAhead(data, i, n);
            if (!Alive)
            {
                yield break;
            }
            foreach (bool manifestHalf in new[] { false, true })
            {
                if (manifestHalf ? data.assetBundleManifestDone : data.assetBundleDone)
                {
                    continue;
                }
                string file = manifestHalf ? data.assetBundleManifest : data.assetBundleName;
                int num = 2 * i + (manifestHalf ? 1 : 0);
                var expected = Expectation(data, manifestHalf);
                yield return Fetch.Run(() => Fetch.ServerUrl(file), PackRetry.AtOnce, p => Report(4, num, 2 * n, p),
                    r => Take(r, data, manifestHalf, num, n),
                    () => Loader.SaveAs(file, expected.HashFrom, (md5, h) => expected.Check(md5, () => File.ReadAllBytes(h.PartPath))));
                if (!Alive)
                {
                    yield break;
                }
                if (!FetchedOrFail())
                {
                    yield break;
                }
            }
            Loader.m_assetFileHash.SetAssetBundleData(data.assetBundleName, data.assetBundleHash);
        }
        // on the worker: the disk may still be writing the downloads, and a frame must not wait for it; the loader
        // waits for it before it opens the bundles
        var hashes = Loader.m_assetFileHash;
        string folder = Loader.m_strAssetBundlePath;
        string hashList = Loader.m_assetLoadMode.GetAssetFileHashName();
        Loader.Worker.StartFileWork(() =>
        {
            hashes.SaveAssetBundleData(folder, hashList);
            return null;
        });
    }

    /// <summary>
    /// The halves of a bundle asked for ahead of this step (see <see cref="PackLoadFetch.SendAhead"/>): each that came
    /// down whole and matches its hash is marked done and saved as a fetch of it would save it (a temporary file that
    /// then replaces the old one), both in one piece of file work on the worker that the load does not wait for here:
    /// it finishes only once that work has, and fails with the save's error when it failed (see
    /// <see cref="AssetBundleManifestLoad.AheadSaveFailure"/>). A half not asked for ahead, failed or refused by its
    /// check is fetched as before.
    /// </summary>
    private IEnumerator SaveSentAhead(AssetBundleData data, int i, int n)
    {
        var halves = new List<(bool manifestHalf, string file, string url)>();
        foreach (bool manifestHalf in new[] { false, true })
        {
            string file = manifestHalf ? data.assetBundleManifest : data.assetBundleName;
            if (!(manifestHalf ? data.assetBundleManifestDone : data.assetBundleDone) && Fetch.HasAhead(Fetch.ServerUrl(file)))
            {
                halves.Add((manifestHalf, file, Fetch.ServerUrl(file)));
            }
        }
        // the requests stay with the fetch until they have ended, so that a stop lets go of them
        while (halves.Any(h => !Fetch.AheadEnded(h.url)))
        {
            yield return null;
            if (!Alive)
            {
                yield break;
            }
        }
        var files = new List<(bool manifestHalf, string file, byte[] bytes)>();
        foreach (var (manifestHalf, file, url) in halves)
        {
            using var request = Fetch.TakeAhead(url);
            byte[] bytes = request.Result == WebRequestResult.Success ? request.DownloadHandler.Data : null;
            var expected = Expectation(data, manifestHalf);
            if (bytes != null && AssetUtil.GetContainedPath(Loader.m_strAssetBundlePath, file) != null
                && expected.Check(PackLoadHashes.Md5(bytes, (int)Math.Min(expected.HashFrom, int.MaxValue)), () => bytes) == null)
            {
                files.Add((manifestHalf, file, bytes));
            }
        }
        if (files.Count == 0)
        {
            yield break;
        }
        string folder = Loader.m_strAssetBundlePath;
        string firstUrl = halves[0].url;
        Loader.m_aheadSaves.Add((firstUrl, Loader.Worker.StartFileWork(() =>
        {
            foreach (var (_, file, bytes) in files)
            {
                SaveWhole(folder, file, bytes);
            }
            return null;
        })));
        foreach (var (manifestHalf, _, _) in files)
        {
            if (manifestHalf)
            {
                data.assetBundleManifestDone = true;
            }
            else
            {
                data.assetBundleDone = true;
            }
            Report(4, 2 * i + (manifestHalf ? 1 : 0), 2 * n, 1f);
        }
    }

    /// <summary>Writes a whole file of the pack folder through a temporary file beside it, so that a cut-short write leaves the old one.</summary>
    private static void SaveWhole(string folder, string file, byte[] bytes)
    {
        string path = AssetUtil.GetContainedPath(folder, file) ?? throw new IOException("AssetUtil SaveAssetBundle refused a name that leaves the folder: " + file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string part = path + ".part";
        File.WriteAllBytes(part, bytes);
        File.Move(part, path, overwrite: true);
    }

    /// <summary>The file was written and checked on the way (see <see cref="AssetBundleManifestLoad.SaveAs"/>): the half is done.</summary>
    private IEnumerator Take(PackResponse response, AssetBundleData data, bool manifestHalf, int num, int n)
    {
        string file = manifestHalf ? data.assetBundleManifest : data.assetBundleName;
        response.Failure = AssetBundleManifestLoad.RefusedName(response, file);
        if (response.Failure != null || !Alive)
        {
            yield break;
        }
        if (manifestHalf)
        {
            data.assetBundleManifestDone = true;
        }
        else
        {
            data.assetBundleDone = true;
        }
        Report(4, num, 2 * n, response.Progress);
    }

    private PackExpectation Expectation(AssetBundleData data, bool manifestHalf)
    {
        var mode = Loader.m_assetLoadMode;
        string file = manifestHalf ? data.assetBundleManifest : data.assetBundleName;
        string listMd5 = Loader.m_dicParseAssetBundleData.TryGetValue(file, out var listed) ? listed.assetBundleHash : null;
        bool isMain = data.assetBundleName == mode.GetAssetBundleName();
        string bundleHash = isMain ? m_comparison.MainBundleHash : m_comparison.ManifestHash(data.assetBundleName);
        if (manifestHalf)
        {
            return new PackExpectation(listMd5, null, null, bundleHash, 0);
        }
        int offset = mode.IsAssetDecrypt() ? AssetAesDec.GetAssetOffset(data.assetBundleName) : 0;
        return new PackExpectation(listMd5, isMain ? m_comparison.MainBundleFileMd5 : null, isMain ? null : bundleHash, null, offset);
    }
}
