namespace Norva.Client.billiards.table;

/// <summary>Inside messages of the table-game command.</summary>
public static class AG_GameDefine
{
    /// <summary>A link-test answer came; the content is the round trip in milliseconds (a boxed int).</summary>
    public const string TEST_NET_NOTICE = "testNetDealyTime";

    /// <summary>The link test went unanswered too often and stopped.</summary>
    public const string TEST_NET_DELAY_TOO_LONG = "testNetDealyTooLong";
}
