using Norva.Client.framework;

namespace Norva.Client.slot.orchalune;

/// <summary>The load mode of the intro video's bundle: its downloaded packs live under a bundle name of their own.</summary>
public class OQ_AssetLoadXmlMode : VOV_AssetLoadXmlMode
{
    public const string CG_BUNDLE_NAME = "OQ_AssetBundles_CG";
    public const string STREAM_BUNDLE_NAME = "StreamingAssets";

    public override string GetAssetBundleName() => m_assetMode switch
    {
        AssetMode.AM_STREAM_FORCE => STREAM_BUNDLE_NAME,
        AssetMode.AM_DOWNLOAD or AssetMode.AM_LOCAL_BY_DOWNLOAD or AssetMode.AM_LOCAL_FREE_DEFINE => CG_BUNDLE_NAME,
        _ => m_assetLoadXmlMode.GetAssetBundleName(),
    };
}
