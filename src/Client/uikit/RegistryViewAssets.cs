using Norva.Client.assets;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.uikit;

/// <summary>
/// The sources <see cref="CommonMethod.ChangeSpriteFromAssets"/> uses in a running client: atlas sprites from
/// <see cref="UISpriteAtlas"/>, textures of the scene's <see cref="CacheManage"/> and assets from <see cref="AssetUtil"/>.
/// </summary>
public sealed class RegistryViewAssets : IViewAssetSources
{
    public Sprite GetAtlasSprite(string name) => UISpriteAtlas.GetSprite(name);

    public Texture2D GetCachedTexture(string name) => EngineLoop.Current == null ? null : CacheManage.GetInstance().GetCache<Texture2D>(name);

    public void CacheTexture(string name, Texture2D texture)
    {
        if (EngineLoop.Current != null && texture != null)
        {
            CacheManage.GetInstance().AddCache(name, texture);
        }
    }

    public object GetAsset(int group, string name) => AssetUtil.GetAsset(group, name);

    /// <summary>A copy of a sprite (sharing its texture) or of a texture's pixels; null for other assets.</summary>
    public object CopyAsset(object asset) => asset switch
    {
        Sprite s when EngineObject.IsAlive(s) => s.Copy(s.Name + "(Clone)"),
        Texture2D t when EngineObject.IsAlive(t) => new Texture2D(new ImageData(t.Width, t.Height, (byte[])t.Image.Rgba.Clone()), t.Name + "(Clone)"),
        _ => null,
    };
}
