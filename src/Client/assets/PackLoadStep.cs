namespace Norva.Client.assets;

/// <summary>
/// One step of the pack loader, made for one load: the loader whose fields it works on, the load it belongs to (a
/// stopped load's step reports nothing) and the request routine its fetches share.
/// </summary>
internal abstract class PackLoadStep
{
    private readonly int m_iGeneration;

    protected PackLoadStep(AssetBundleManifestLoad loader, int gen, PackLoadFetch fetch)
    {
        Loader = loader;
        m_iGeneration = gen;
        Fetch = fetch;
    }

    protected AssetBundleManifestLoad Loader { get; }

    protected PackLoadFetch Fetch { get; }

    /// <summary>The load this step belongs to is still the running one.</summary>
    protected bool Alive => Loader.Alive(m_iGeneration);

    protected bool Report(int iType, int iCurrentNum, int iTotalNum, float fProgress) => Loader.Report(m_iGeneration, iType, iCurrentNum, iTotalNum, fProgress);

    protected void Error(string text) => Loader.Error(m_iGeneration, text);

    /// <summary>After a fetch: true when a response was taken, else false and the load fails with the last failure text.</summary>
    protected bool FetchedOrFail()
    {
        if (!Fetch.Succeeded)
        {
            Error(Loader.m_strWebRequestError);
        }
        return Fetch.Succeeded;
    }
}
