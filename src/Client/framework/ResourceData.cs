using Norva.Client.assets;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>One resource pack of a scene: its description, its loader, the holder of its objects and its asset group.</summary>
public class ResourceData
{
    public IAssetLoadMode assetLoadMode;
    public IAssetLoad assetLoad;
    public SceneObject wearhouses;
    public int iType;
}
