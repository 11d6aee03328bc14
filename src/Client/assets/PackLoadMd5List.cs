using System.Collections;
using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>The pack loader's MD5-list step: fetch the list of a downloaded pack and save it, then read it from the pack folder.</summary>
internal sealed class PackLoadMd5List : PackLoadStep
{
    public PackLoadMd5List(AssetBundleManifestLoad loader, int gen, PackLoadFetch fetch)
        : base(loader, gen, fetch)
    {
    }

    /// <summary>Fetches the list; when no address serves it, the load fails with the last failure text.</summary>
    public IEnumerator Run(string md5File)
    {
        Fetch.BeginAttempts(true);
        string name = AssetBundleManifestLoad.LastSegment(md5File);
        yield return Fetch.Run(() => Fetch.ServerUrl(md5File), PackRetry.AfterPause, _ => Report(0, 0, 1, 0f), r => Take(r, name),
            () => Loader.SaveAs(name, 0, (_, _) => null));
        FetchedOrFail();
    }

    /// <summary>The list went to its file as it came.</summary>
    private IEnumerator Take(PackResponse response, string name)
    {
        response.Failure = AssetBundleManifestLoad.RefusedName(response, name);
        if (response.Failure == null)
        {
            Report(0, 0, 1, 0f);
        }
        yield break;
    }

    /// <summary>Reads the saved list; a list that cannot be read is logged and the load goes on with what was read.</summary>
    public void Parse(string md5File)
    {
        try
        {
            string full = AssetUtil.GetContainedPath(Loader.m_strAssetBundlePath, AssetBundleManifestLoad.LastSegment(md5File))
                          ?? throw new IOException("MD5 list name leaves the folder: " + md5File);
            Loader.m_dicParseAssetBundleData = AssetFileHash.ParseMD5List(new TextAsset(string.Empty, File.ReadAllBytes(full)).Text);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }
}
