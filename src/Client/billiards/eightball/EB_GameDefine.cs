/*
 * Re-exports four message names from BLD_GameDefine as constants, so eight-ball code and the
 * shared billiards code use identical strings.
 */
using Norva.Client.billiards.table;

namespace Norva.Client.billiards.eightball;

/// <summary>Inside messages of the eight-ball game.</summary>
public static class EB_GameDefine
{
    public const string GAME_RESULT_ONCLICK_CONTINUE = BLD_GameDefine.GAME_RESULT_ONCLICK_CONTINUE;

    public const string CLOSE_CONNECT = BLD_GameDefine.CLOSE_CONNECT;

    public const string TRY_CONNECT = BLD_GameDefine.TRY_CONNECT;

    public const string HANDLE_GET_RELIEF = BLD_GameDefine.HANDLE_GET_RELIEF;
}
