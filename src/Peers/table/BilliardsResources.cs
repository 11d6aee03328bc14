using Norva.Engine;
using Norva.Peers.net;

namespace Norva.Peers.table;

/// <summary>
/// The billiards packs as the resource server holds them: the pre-loading pack with its zip, and the lobby's packs
/// with the zips of its sound, shared and lobby packs, and snooker's own pack with its zip.
/// </summary>
public static class BilliardsResources
{
    /// <summary>The zips below the server folder <paramref name="dir"/>, with the bundles each carries.</summary>
    public static (string ZipPath, string[] Bundles)[] Zips(string dir) => new[]
    {
        (dir + "/game/billiards/bld_pre_load.zip", new[] { "billiards/bld_loading" }),
        (dir + "/billiards/billiards_lobby_loading_sound.zip", new[] { "billiards/billiards_lobby_loading_sound" }),
        (dir + "/common.zip", System.Array.Empty<string>()),
        (dir + "/a_game_comm.zip", new[] { "a_game_comm" }),
        (dir + "/billiards/billiards_lobby.zip", new[] { "billiards/billiards_lobby" }),
        (dir + "/billiards/billiards_game_snooker.zip", new[] { "billiards/billiards_game_snooker" }),
    };

    /// <summary>Builds the billiards content (its art drawn, or drawn by <paramref name="art"/>) into a served folder.</summary>
    public static void Build(string contentFolder, string outputFolder, string dir, IArtCompiler art = null) =>
        ResourcePeer.BuildPacks(PackBuilder.Scan(contentFolder, art), outputFolder, dir, Zips(dir));
}
