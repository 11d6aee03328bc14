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
