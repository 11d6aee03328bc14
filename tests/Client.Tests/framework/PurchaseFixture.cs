/*
 * Gives purchase tests a shop scene without a user interface. The constructor of PurchaseFixture
 * plugs a recording message box into the shared CMsgBox and fills shared client state with texts,
 * shop entries, the entered server and the player. A test then creates the purchase logic through
 * NewLogic, drives it, and reads the boxes it opened from Box.Shown. Dispose hands the tear-down
 * to the wrapped API fixture.
 */
using Norva.Client.assets;
using Norva.Client.framework;

namespace Norva.Client.Tests.framework;

/// <summary>A message box that keeps every box it was asked to show; tests press its buttons.</summary>
internal sealed class PurchaseMsgBox : IMsgBox
{
    public sealed record Box(string Msg, MsgBoxType Type, SEL_MenuHandler Confirm, SEL_MenuHandler Cancel, bool WithCloseBtn, int CDTime);

    public readonly List<Box> Shown = new();
    public readonly List<(string Confirm, string Cancel, string Close)> ButtonNames = new();

    /// <summary>
    /// Null while no box was shown, so a test can write Last?.Msg to expect either a text or no box
    /// at all.
    /// </summary>
    public Box Last => Shown.Count == 0 ? null : Shown[^1];

    public void Show(string msg, MsgBoxType iMsgBoxType) => Show(msg, iMsgBoxType, null, null, false, MsgBoxLogic.DefaultCDTime);

    public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel) => Show(msg, iMsgBoxType, confirm_Sel, null, false, MsgBoxLogic.DefaultCDTime);

    public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel) =>
        Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel, false, MsgBoxLogic.DefaultCDTime);

    public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn) =>
        Show(msg, iMsgBoxType, confirm_Sel, cancel_Sel, bWithCloseBtn, MsgBoxLogic.DefaultCDTime);

    /// <summary>
    /// The shorter overloads end here with null handlers, no close button and the default
    /// count-down filled in, so one call by the client adds one entry.
    /// </summary>
    public void Show(string msg, MsgBoxType iMsgBoxType, SEL_MenuHandler confirm_Sel, SEL_MenuHandler cancel_Sel, bool bWithCloseBtn, int iCDTime) =>
        Shown.Add(new Box(msg, iMsgBoxType, confirm_Sel, cancel_Sel, bWithCloseBtn, iCDTime));

    public void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName) => ButtonNames.Add((confirmName, cancelName, closeName));

    public void CloseDialog()
    {
    }
}

/// <summary>
/// The API fixture plus what a purchase needs: a message box, texts for the keys whose defaults are empty, a shop,
/// the server to enter and a player with a balance and a top-up count.
/// </summary>
internal sealed class PurchaseFixture : IDisposable
{
    public const int GameID = 40;
    public const long Money = 1000;
    public const int InfullNum = 2;

    public readonly HttpApiFixture Api = new();
    public readonly PurchaseMsgBox Box = new();

    public PurchaseFixture()
    {
        CMsgBox.ShareMsgBox().ImpMsgBox(Box);
        foreach (Tips key in new[] { Tips.connectFail, Tips.shopTitle, Tips.askIfPayOK, Tips.payFail, Tips.getChargeResult, Tips.getChargeResultTimeOut })
        {
            // The text is the key in angle brackets, the same form T returns, such as "<payFail>",
            // so an assertion on a box shows which key was used.
            GlobeText.g_dicBaseText[key.ToString()] = "<" + key + ">";
        }
        GlobeData.GetInstance().GetEnterServerInfo().iGameID = GameID;
        ShopProfiles.m_vcChargeInfo.Add(new ProductInfo { szChargeID = "gold1" });
        ShopProfiles.m_vcChargeInfo.Add(new ProductInfo { szChargeID = "gold2" });
        // Tests compute differences from these values: a reply with balance 1500 and count 3 gives
        // 500 and 1.
        GDUtil.myPlay.iMoney = Money;
        GDUtil.myPlay.iTotalInfullNum = InfullNum;
        GDUtil.myPlay.iGemValue = 5;
    }

    public static string T(Tips key) => "<" + key + ">";

    public InAppPurchasesLogic NewLogic(string name = "shopHttp") => Api.Engine.NewObject(name).AddComponent<InAppPurchasesLogic>();

    public void Dispose() => Api.Dispose();
}
