using Norva.Engine;

namespace Norva.Client.assets;

/// <summary>Starts, or starts again after a failure, the load of one resource pack.</summary>
public interface IAssetLoad
{
    void StartLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool debuger);

    void ReLoad(IAssetLoadMode assetLoadMode, IAssetLoadEvent assetLoadEvent, int iType, SceneObject warehouse, bool debuger);
}
