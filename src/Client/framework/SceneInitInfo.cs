using Norva.Client.common;

namespace Norva.Client.framework;

/// <summary>What a scene brings up: its packs, its UI root, its commands and mediators and its default connection.</summary>
public class SceneInitInfo
{
    public bool m_bLoadAsset;
    public List<ResourceData> m_lisResourceDataInfos = new();
    public bool m_bInitUIAsset;
    public string m_sUIAssetRootName = "";
    public int m_iUIAssetType;
    public bool m_bAllSockConnect;
    public List<IGameLogicCommand> m_lisGameLogicCommand = new();
    public List<IGameLogicMediator> m_lisGameLogicMediator = new();
    public DispatcherInfo dispatcherInfo = new();
}
