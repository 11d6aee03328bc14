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
            foreach (bool manifestHalf in Halves)
            {
                if (HalfDone(data, manifestHalf))
                {
                    continue;
                }
                string file = FileOf(data, manifestHalf);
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
        foreach (bool manifestHalf in Halves)
        {
            string file = FileOf(data, manifestHalf);
            string url = Fetch.ServerUrl(file);
            if (!HalfDone(data, manifestHalf) && Fetch.HasAhead(url))
            {
                halves.Add((manifestHalf, file, url));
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
        var files = new List<(bool manifestHalf, string path, byte[] bytes)>();
        foreach (var (manifestHalf, file, url) in halves)
        {
            using var request = Fetch.TakeAhead(url);
            byte[] bytes = request.Result == WebRequestResult.Success ? request.DownloadHandler.Data : null;
            string path = AssetUtil.GetContainedPath(Loader.m_strAssetBundlePath, file);
            var expected = Expectation(data, manifestHalf);
            if (bytes != null && path != null
                && expected.Check(PackLoadHashes.Md5(bytes, (int)Math.Min(expected.HashFrom, int.MaxValue)), () => bytes) == null)
            {
                files.Add((manifestHalf, path, bytes));
            }
        }
        if (files.Count == 0)
        {
            yield break;
        }
        Loader.m_aheadSaves.Add((halves[0].url, Loader.Worker.StartFileWork(() =>
        {
            foreach (var (_, path, bytes) in files)
            {
                FileReplace.WriteAllBytes(path, bytes);
            }
            return null;
        })));
        foreach (var (manifestHalf, _, _) in files)
        {
            MarkDone(data, manifestHalf);
            Report(4, 2 * i + (manifestHalf ? 1 : 0), 2 * n, 1f);
        }
    }

    // a bundle comes down in two halves, its file and then its manifest file
    private static readonly bool[] Halves = { false, true };

    private static string FileOf(AssetBundleData data, bool manifestHalf) => manifestHalf ? data.assetBundleManifest : data.assetBundleName;

    private static bool HalfDone(AssetBundleData data, bool manifestHalf) => manifestHalf ? data.assetBundleManifestDone : data.assetBundleDone;

    private static void MarkDone(AssetBundleData data, bool manifestHalf)
    {
        if (manifestHalf)
        {
            data.assetBundleManifestDone = true;
        }
        else
        {
            data.assetBundleDone = true;
        }
    }

    /// <summary>The file was written and checked on the way (see <see cref="AssetBundleManifestLoad.SaveAs"/>): the half is done.</summary>
    private IEnumerator Take(PackResponse response, AssetBundleData data, bool manifestHalf, int num, int n)
    {
        response.Failure = AssetBundleManifestLoad.RefusedName(response, FileOf(data, manifestHalf));
        if (response.Failure != null || !Alive)
        {
            yield break;
        }
        MarkDone(data, manifestHalf);
        Report(4, num, 2 * n, response.Progress);
    }

    private PackExpectation Expectation(AssetBundleData data, bool manifestHalf)
    {
        var mode = Loader.m_assetLoadMode;
        string file = FileOf(data, manifestHalf);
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
