using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>The install-attribution SDK as the client uses it; the SDK's own storage, network and attribution lie outside.</summary>
public interface IAttributionSdk
{
    /// <summary>The SDK's standard value key for revenue.</summary>
    string RevenueKey { get; }

    void SetDeveloperKey(string devKey);

    void SetCustomerUserId(string customerUserId);

    void SetDebug(bool isDebug);

    /// <summary>Starts the SDK with the developer key and the name of the object that receives its callbacks.</summary>
    void Start(string devKey, string callbackObjectName);

    /// <summary>Sends a named event with text values, in the order given.</summary>
    void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> values);
}

/// <summary>An SDK that sends nothing: it writes each event to the log and keeps everything in memory for tests to read.</summary>
public sealed class RecordingAttributionSdk : IAttributionSdk
{
    private readonly List<TrackedEvent> _events = new();

    public readonly record struct TrackedEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Values)
    {
        public string this[string key] => Values.FirstOrDefault(v => v.Key == key).Value;
    }

    public string RevenueKey => "revenue";

    public IReadOnlyList<TrackedEvent> Events => _events;

    public string DeveloperKey { get; private set; }

    public string CustomerUserId { get; private set; }

    public bool IsDebug { get; private set; }

    public int StartCount { get; private set; }

    public string StartDevKey { get; private set; }

    public string CallbackObjectName { get; private set; }

    public void SetDeveloperKey(string devKey) => DeveloperKey = devKey;

    public void SetCustomerUserId(string customerUserId) => CustomerUserId = customerUserId;

    public void SetDebug(bool isDebug) => IsDebug = isDebug;

    public void Start(string devKey, string callbackObjectName)
    {
        StartCount++;
        StartDevKey = devKey;
        CallbackObjectName = callbackObjectName;
        // the key itself is a secret of the build and stays out of the log
        Log.Info("attribution started, callbacks to " + callbackObjectName + (IsDebug ? " (debug)" : string.Empty));
    }

    public void TrackEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> values)
    {
        var copy = (values ?? Array.Empty<KeyValuePair<string, string>>()).ToArray();
        _events.Add(new TrackedEvent(eventName, copy));
        Log.Info("attribution event " + eventName + " {" + string.Join(", ", copy.Select(v => v.Key + ": " + v.Value)) + "}");
    }
}

/// <summary>The SDK's callback component on the holder object: callbacks arrive by method name; nothing in the client reacts to them.</summary>
public sealed class AttributionCallbacks : Component
{
}
