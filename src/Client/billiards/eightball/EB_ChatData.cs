/*
 * Gives eight-ball code static access to the shared chat data for its own phrase file. The members
 * that depend on phrases go through Data, which asks BLD_ChatData.Of for PHRASE_FILE on each
 * access, so no state is held here; the emoji count and animation names come straight from the
 * shared class.
 */
using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.eightball;

/// <summary>The eight-ball chat's tables: its own phrase file, read once per process.</summary>
public static class EB_ChatData
{
    public const string PHRASE_FILE = "0_urge_text_33_{0}";

    public const int EMOJI_COUNT = BLD_ChatData.EMOJI_COUNT;

    public static BLD_ChatData Data => BLD_ChatData.Of(PHRASE_FILE);

    public static List<BLD_ChatData.ChatWordInfo> g_allChatWord => Data.g_allChatWord;

    public static bool g_bIsLoadData
    {
        get => Data.g_bIsLoadData;
        set => Data.g_bIsLoadData = value;
    }

    public static void CheckAndLoadData() => Data.CheckAndLoadData();

    public static string GetChatWord(int iID) => Data.GetChatWord(iID);

    public static string GetChatAniSkeletonDataName(int iID) => BLD_ChatData.GetChatAniSkeletonDataName(iID);
}
