namespace Norva.Client.assets;

/// <summary>What a pack load tells its listener, on the main thread.</summary>
public interface IAssetLoadEvent
{
    /// <summary>Progress of one step: 0 request, 1 zip copy, 2 unzip, 3 main bundle, 4 bundle download, 5 bundle load.</summary>
    void SetCurrentProcess(int iType, int iCurrentNum, int iTotalNum, float fProgress);

    /// <summary>The pack failed; the loader stays, idle, for a reload.</summary>
    void LoadAssetError(string error);

    /// <summary>Every wanted bundle is loaded and its assets registered.</summary>
    void LoadAssetFinal();
}
