using System.Text;

namespace Norva.Client.assets;

/// <summary>Where the data of a bundle file with a prefix starts.</summary>
public static class AssetAesDec
{
    /// <summary>The UTF-8 byte length of the part of <paramref name="path"/> after its last "/".</summary>
    public static int GetAssetOffset(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return 0;
        }
        int slash = path.LastIndexOf('/');
        return Encoding.UTF8.GetByteCount(slash < 0 ? path : path.Substring(slash + 1));
    }
}
