using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// The template application's pack: its built-in panels ("sample_res"), and the lobby's and the game's bundles with
/// their shared pictures, shipped as content ("Packs/sample") and built into the cache folder "sample", where the
/// pack description "Sample_AssetBundlesPath" points.
/// </summary>
public static class SamplePackInstall
{
    public const string CONTENT_FOLDER = "Packs/sample";
    public const string PACK_FOLDER = "sample";

    public static readonly ContentPackInstall Pack = new(CONTENT_FOLDER, PACK_FOLDER, nameof(SamplePackInstall));

    static SamplePackInstall()
    {
        // tests point the content elsewhere
        ProcessState.Register(ResetOrder.Client, () => Pack.ContentRoot = null);
    }
}
