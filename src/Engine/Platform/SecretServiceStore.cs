/*
 * Reads, writes and deletes named text entries through blocking D-Bus method calls. TryOpen
 * connects, opens a session and only then builds a store; after that Read, Write and Delete run
 * their work inside Call, which holds one lock and turns bus failures into a fallback result.
 * Entries are located by a search on two attributes, so no item path is kept between operations.
 * The session path is the state that changes: it goes along with secrets in both directions and is
 * replaced after a failure.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Norva.Engine;

/// <summary>
/// Secrets in the desktop's secret-storage service (the freedesktop Secret Service on the session message bus), in
/// its default collection, each item marked with the application and the entry's name. Calls block for at most
/// <see cref="CallTimeout"/>; a collection that is locked and would need the person to unlock it is treated as
/// unreachable. Secrets travel over the local session bus in the service's plain transfer.
/// </summary>
public sealed class SecretServiceStore : ICredentialStore, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    /// <summary>
    /// The object path "/" stands for "none" in replies: no prompt needed in Write, and no such
    /// collection in DefaultCollection.
    /// </summary>
    private const string NoPrompt = "/";

    /// <summary>The attribute that marks this application's items, and its value.</summary>
    public const string ApplicationAttribute = "application";

    private readonly DBusConnection _bus;
    private readonly string _application;
    private readonly object _gate = new();
    /// <summary>
    /// Read and replaced only under the gate, since Call opens a new session after a failure.
    /// </summary>
    private string _session;
    /// <summary>
    /// Set at the first failure and not cleared, so a store logs one warning however many
    /// operations fail.
    /// </summary>
    private bool _warned;

    private SecretServiceStore(DBusConnection bus, string session, string application)
    {
        _bus = bus;
        _session = session;
        _application = application;
    }

    /// <summary>
    /// Applies to each bus call, not to a whole operation: reading a locked entry makes three calls
    /// (SearchItems, Unlock, GetSecret), each with its own 3 seconds.
    /// </summary>
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Connects to the bus at <paramref name="busAddress"/> and opens a session with its secret service; null (with the
    /// reason) when there is no bus or no service answers.
    /// </summary>
    public static SecretServiceStore TryOpen(string busAddress, out string why, string application = "norva")
    {
        why = null;
        if (string.IsNullOrEmpty(busAddress))
        {
            why = "no session message bus";
            return null;
        }
        DBusConnection bus = null;
        try
        {
            bus = new DBusConnection(busAddress);
            Wait(bus.ConnectAsync().AsTask());
            string session = OpenSession(bus);
            return new SecretServiceStore(bus, session, application);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or TimeoutException or IOException or System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            // The store takes over the connection only on success, so a failed attempt has to
            // close it here; it is still null if the constructor threw.
            bus?.Dispose();
            why = "no secret service on the session bus: " + ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Constant because an instance exists only once a session was opened; later failures show in
    /// each operation's result instead.
    /// </summary>
    public bool IsAvailable => true;

    /// <summary>
    /// Returns an empty string for a missing entry, for one that stays locked and for a failed call
    /// alike, so callers cannot tell these apart from the result.
    /// </summary>
    public string Read(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Call(() =>
        {
            string item = Find(name, unlock: true);
            return item == null ? string.Empty : GetSecret(item);
        }, string.Empty, "read " + name);
    }

    public bool Write(string name, string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Call(() =>
        {
            string collection = DefaultCollection();
            var writer = _bus.GetMessageWriter();
            // The signature fixes the order of the writes below: a property dictionary, the secret
            // as a structure, then the replace flag.
            writer.WriteMethodCallHeader(Service, collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b");
            writer.WriteDictionary(new Dictionary<string, VariantValue>
            {
                ["org.freedesktop.Secret.Item.Label"] = "Norva: " + name,
                ["org.freedesktop.Secret.Item.Attributes"] = new Dict<string, string>(Attributes(name)),
            });
            // The structure's fields are session path, cipher parameters (empty in a plain
            // session), secret bytes and content type. A null secret is stored as empty text.
            writer.WriteStructureStart();
            writer.WriteObjectPath(_session);
            writer.WriteArray(Array.Empty<byte>());
            writer.WriteArray(Encoding.UTF8.GetBytes(secret ?? string.Empty));
            writer.WriteString("text/plain; charset=utf8");
            // Replace is on, so writing "a" twice updates the item with the same attributes
            // instead of adding a second one.
            writer.WriteBool(true);
            // The reply holds the item path and then the prompt path; the first is read only to
            // move the reader on to the second.
            string prompt = CallAndRead(writer, (m, _) =>
            {
                Reader r = m.GetBodyReader();
                r.ReadObjectPathAsString();
                return r.ReadObjectPathAsString();
            });
            // a collection that asks the person first is one we cannot write to from a game
            return prompt == NoPrompt;
        }, false, "write " + name);
    }

    /// <summary>
    /// Goes through each match, locked or not, and also returns true when nothing matches; false
    /// means a call failed.
    /// </summary>
    public bool Delete(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Call(() =>
        {
            var (unlocked, locked) = Search(name);
            foreach (string item in unlocked.Concat(locked))
            {
                var writer = _bus.GetMessageWriter();
                writer.WriteMethodCallHeader(Service, item, ItemInterface, "Delete", null);
                CallAndRead(writer, (m, _) => m.GetBodyReader().ReadObjectPathAsString());
            }
            return true;
        }, false, "delete " + name);
    }

    public void Dispose() => _bus.Dispose();

    /// <summary>
    /// Used both to create and to search for items, so changing a key or value here makes entries
    /// already stored impossible to find.
    /// </summary>
    private Dictionary<string, string> Attributes(string name) => new(StringComparer.Ordinal)
    {
        [ApplicationAttribute] = _application,
        ["entry"] = name,
    };

    /// <summary>
    /// Failures of the listed kinds give the fallback value, others reach the caller. The failed
    /// work is not repeated; only the session is renewed for the next operation.
    /// </summary>
    private T Call<T>(Func<T> work, T failed, string what)
    {
        lock (_gate)
        {
            try
            {
                return work();
            }
            catch (Exception ex) when (ex is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException)
            {
                if (!_warned)
                {
                    _warned = true;
                    Log.Warning("credential store: could not " + what + ": " + ex.Message);
                }
                // the service may have been restarted: a fresh session for the next call
                try
                {
                    _session = OpenSession(_bus);
                }
                catch (Exception again) when (again is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException)
                {
                    // still unreachable; the next call tries again
                }
                return failed;
            }
        }
    }

    /// <summary>
    /// Prefers an unlocked match, and otherwise asks the service to unlock the first locked one.
    /// Null means no usable item.
    /// </summary>
    private string Find(string name, bool unlock)
    {
        var (unlocked, locked) = Search(name);
        if (unlocked.Length > 0)
        {
            return unlocked[0];
        }
        if (!unlock || locked.Length == 0)
        {
            return null;
        }
        var writer = _bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "Unlock", "ao");
        writer.WriteArray(new[] { new ObjectPath(locked[0]) });
        // The reply's first value lists what was unlocked without a prompt; when it is empty, the
        // person would have to be asked and the entry counts as not found.
        string[] done = CallAndRead(writer, (m, _) => m.GetBodyReader().ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray());
        return done.Length > 0 ? done[0] : null;
    }

    private (string[] unlocked, string[] locked) Search(string name)
    {
        var writer = _bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "SearchItems", "a{ss}");
        ArrayStart dict = writer.WriteDictionaryStart();
        foreach (var (k, v) in Attributes(name))
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(k);
            writer.WriteString(v);
        }
        writer.WriteDictionaryEnd(dict);
        return CallAndRead(writer, (m, _) =>
        {
            Reader r = m.GetBodyReader();
            // The service sends the unlocked paths first and the locked ones second; the tuple
            // relies on that order.
            string[] a = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            string[] b = r.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
            return (a, b);
        });
    }

    private string GetSecret(string item)
    {
        var writer = _bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, item, ItemInterface, "GetSecret", "o");
        writer.WriteObjectPath(_session);
        return CallAndRead(writer, (m, _) =>
        {
            Reader r = m.GetBodyReader();
            // The reply is a structure, so the reader is aligned first. Session path and
            // parameters are then read past to reach the secret bytes.
            r.AlignStruct();
            r.ReadObjectPath();
            r.ReadArrayOfByte();
            return Encoding.UTF8.GetString(r.ReadArrayOfByte());
        });
    }

    private string DefaultCollection()
    {
        var writer = _bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "ReadAlias", "s");
        writer.WriteString("default");
        string path = CallAndRead(writer, (m, _) => m.GetBodyReader().ReadObjectPathAsString());
        // The exception is caught by Call, so Write returns false.
        if (path == NoPrompt)
        {
            throw new InvalidOperationException("the secret service has no default collection");
        }
        return path;
    }

    /// <summary>
    /// Static because TryOpen needs it before a store exists. The reply's first value, the
    /// negotiation output, is skipped to reach the session path.
    /// </summary>
    private static string OpenSession(DBusConnection bus)
    {
        var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "OpenSession", "sv");
        writer.WriteString("plain");
        writer.WriteVariantString(string.Empty);
        return CallAndRead(bus, writer, (m, _) =>
        {
            Reader r = m.GetBodyReader();
            r.ReadVariantValue();
            return r.ReadObjectPathAsString();
        });
    }

    private T CallAndRead<T>(MessageWriter writer, MessageValueReader<T> read) => CallAndRead(_bus, writer, read);

    private static T CallAndRead<T>(DBusConnection bus, MessageWriter writer, MessageValueReader<T> read)
    {
        // The message has to be made before the writer is disposed.
        MessageBuffer message = writer.CreateMessage();
        writer.Dispose();
        return Wait(bus.CallMethodAsync(message, read, null));
    }

    // the library's continuations run on the thread pool, so waiting here on the main thread cannot deadlock
    private static T Wait<T>(Task<T> task)
    {
        Wait((Task)task);
        return task.GetAwaiter().GetResult();
    }

    // throws the call's own error (not wrapped), or a time-out
    private static void Wait(Task task)
    {
        // Waiting on the handle does not throw the task's error, which GetResult below then raises
        // unwrapped. A time-out ends only the wait; the task is not cancelled.
        if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(CallTimeout))
        {
            throw new TimeoutException("the secret service did not answer within " + CallTimeout.TotalSeconds + " s");
        }
        task.GetAwaiter().GetResult();
    }
}
