using System.Text.Json;
using System.Text.Json.Serialization;

namespace Norva.Client.framework;

/// <summary>The store's answer to a purchase, as the host's purchase message carries it in JSON.</summary>
public class Purchase
{
    /// <summary>The store's order id.</summary>
    [JsonPropertyName("orderId")]
    public string orderId { get; set; }

    /// <summary>The store's purchase data text, checked by the platform together with its signature.</summary>
    [JsonPropertyName("originalJson")]
    public string originalJson { get; set; }

    [JsonPropertyName("signature")]
    public string signature { get; set; }

    /// <summary>Reads the JSON object; null when the text is no JSON object.</summary>
    public static Purchase FromJson(string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            return doc.RootElement.Deserialize<Purchase>();
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
