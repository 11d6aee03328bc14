using Norva.Client.common;
using Norva.Engine.Graphics;

namespace Norva.Client.uikit;

/// <summary>
/// Small pictures that the host leaves in its cache folder (shop channel buttons): checked before they are decoded,
/// and kept in the scene's object cache under their path.
/// </summary>
public static class CachedPicture
{
    /// <summary>A button picture is small; a larger file, or one wider or taller than the side, is not decoded.</summary>
    public const int MAX_PICTURE_BYTES = 1 << 20;
    public const int MAX_PICTURE_SIDE = 1024;

    /// <summary>The cached texture of the path, else the checked file's; none when the file fails its checks (logged under <paramref name="strWho"/>).</summary>
    public static Texture2D Get(string strPath, string strWho)
    {
        CacheManage cache = CacheManage.GetInstance();
        Texture2D texture = cache.GetCache<Texture2D>(strPath);
        if (texture != null)
        {
            return texture;
        }
        texture = ImageTools.LoadCheckedPng(strPath, MAX_PICTURE_BYTES, MAX_PICTURE_SIDE, strWho);
        if (texture != null)
        {
            cache.AddCache(strPath, texture);
        }
        return texture;
    }
}
