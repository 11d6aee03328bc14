using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// The template game's pack: shipped as content ("Packs/hg_game") and built into the cache folder "hg_game", where
/// its pack description points, so the game runs offline with no resource server.
/// </summary>
public static class HG_PackInstall
{
    public const string CONTENT_FOLDER = "Packs/hg_game";
    public const string PACK_FOLDER = "hg_game";

    public static readonly ContentPackInstall Pack = new(CONTENT_FOLDER, PACK_FOLDER, nameof(HG_PackInstall));

    static HG_PackInstall()
    {
        // tests point the content elsewhere
        ProcessState.Register(ResetOrder.Client, () => Pack.ContentRoot = null);
    }
}
