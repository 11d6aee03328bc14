using Norva.Client.assets;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.uikit;

/// <summary>
/// The sources <see cref="CommonMethod.ChangeSpriteFromAssets"/> uses in a running client: atlas sprites from
/// <see cref="UISpriteAtlas"/> and assets from <see cref="AssetUtil"/>. There is no texture cache in this build, so
/// nothing is found there and nothing is kept.
/// </summary>
public sealed class RegistryViewAssets : IViewAssetSources
{
    public Sprite GetAtlasSprite(string name) => UISpriteAtlas.GetSprite(name);

    public Texture2D GetCachedTexture(string name) => null;

    public void CacheTexture(string name, Texture2D texture)
    {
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
