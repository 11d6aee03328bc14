namespace Norva.Client.assets;

/// <summary>Everything the pack loader asks of a pack's description, in the order it asks.</summary>
public interface IAssetLoadMode
{
    /// <summary>Prepares the description; called once, synchronously, at the start of every load.</summary>
    void ScanningAssert();

    bool IsDone();

    /// <summary>Folder of the pack below the base folder ("" for the base folder); used when the full path is empty.</summary>
    string GetAssetBundleDirectory();

    /// <summary>File name of the main bundle, locally and on the server.</summary>
    string GetAssetBundleName();

    /// <summary>"temporaryCachePath", "persistentDataPath", "streamingAssetsPath", or the server folder of a downloaded pack.</summary>
    string GetAssetBundlePath();

    /// <summary>The pack zip, relative to a base address or to the streaming assets; "" for none.</summary>
    string GetAssetBundleZipFile();

    /// <summary>The MD5 list, relative to a base address; "" for none.</summary>
    string GetAssetBundleMD5File();

    string GetAssetBundleManifestName();

    bool IsUseAssetBundleManifestDependencies();

    bool IsUseAssetFileMD5();

    /// <summary>Bundle files start behind a prefix as long as the UTF-8 bytes of their file names.</summary>
    bool IsAssetDecrypt();

    bool IsExcludeAssetBundle(string assetBundleName);

    string GetAssetFileHashName();

    /// <summary>Absolute local folder of the pack; wins over the base folder and directory when not empty.</summary>
    string GetAssetBundleFullPath();

    /// <summary>Sent as "?v=" with every server request of the pack.</summary>
    string GetAssetBundleVer();

    /// <summary>Base addresses of the resource server, tried in order.</summary>
    List<string> GetAssetBundleURL();

    /// <summary>Bundles the pack wants loaded, in order.</summary>
    List<string> GetAssetName();
}
