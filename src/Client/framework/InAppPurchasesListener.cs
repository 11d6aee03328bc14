using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// Hands a store purchase to the host's billing and receives the host's purchase message. Subclasses handle the
/// outcome in <see cref="OnBillingSetupFinished"/>.
/// </summary>
public class InAppPurchasesListener : Component
{
    /// <summary>The method host messages are delivered to.</summary>
    public const string CALLBACK_METHOD = "CallBackNorvaMessage";

    /// <summary>The error of every purchase the host reports as failed.</summary>
    public const string PURCHASE_FAILURE = "Purchase failure.";

    public string m_ProductId;
    public string m_Payload;

    /// <summary>Asks the host to buy the product for the platform's order; its outcome comes back as a "purchase" host message.</summary>
    public void SetupBilling(string productId, string payload, List<string> lisProductID)
    {
        m_ProductId = productId;
        m_Payload = payload;
        PlatformAPI.SetCallBack(GameObject.Name, CALLBACK_METHOD);
        PlatformAPI.SetupBilling(payload, productId);
    }

    /// <summary>Tells the host how the purchase was handled: "0" accepted, "1" not accepted.</summary>
    public void StopBilling(string strResult) => PlatformAPI.StopBilling(strResult);

    /// <summary>A host message ("type|result|payload"); only the purchase message is read.</summary>
    public void CallBackNorvaMessage(string strResult)
    {
        string[] parts = (strResult ?? "").Split('|');
        // the payload carries the store's receipt and signature (and other messages the session): kind and result only
        Log.Info("CallBackNorvaEvent res:" + parts[0] + (parts.Length > 1 ? "|" + parts[1] : ""));
        if (parts[0] != PlatformAPI.NorvaMessageType_purchase)
        {
            return;
        }
        if (parts.Length > 1 && parts[1] == "0")
        {
            Purchase purchase = ReadPurchase(parts.Length > 2 ? parts[2] : null);
            if (purchase != null)
            {
                OnBillingSetupFinished(purchase.orderId, purchase.originalJson, purchase.signature, null);
                return;
            }
            // a success without a readable receipt cannot be checked: it is refused like a failed purchase
            Log.Warning("CallBackNorvaEvent purchase without a readable receipt");
        }
        OnBillingSetupFinished(null, null, null, PURCHASE_FAILURE);
    }

    public virtual void OnBillingSetupFinished(string developerPayload, string json, string signature, string error)
    {
    }

    private static Purchase ReadPurchase(string hex)
    {
        if (string.IsNullOrEmpty(hex))
        {
            return null;
        }
        try
        {
            return Purchase.FromJson(HexUtil.ConvertHexToString(hex));
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
