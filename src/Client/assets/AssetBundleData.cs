namespace Norva.Client.assets;

/// <summary>One bundle as the loader tracks it: names, the hash it should have or has, and its download flags.</summary>
public class AssetBundleData
{
    public string assetBundleName = "";
    public string assetBundleManifest = "";
    public string assetBundleHash = "";
    public bool assetBundleDone = false;
    public bool assetBundleManifestDone = false;
}
