namespace Norva.Client.assets;

/// <summary>One asset entry of a pack description.</summary>
public class AssetInfo
{
    public string assetTag = "";
    public string assetName = "";
    public string assetPath = "";
}
