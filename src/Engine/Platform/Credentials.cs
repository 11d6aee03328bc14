namespace Norva.Engine;

/// <summary>
/// A protected store of named secrets (passwords, login keys). Reads of an entry that is not there, or of a store that
/// is not available, give an empty text; nothing is ever kept in a plain file.
/// </summary>
public interface ICredentialStore
{
    /// <summary>False when secrets cannot be kept here: writes are dropped and reads are empty.</summary>
    bool IsAvailable { get; }

    /// <summary>The secret of the entry, or an empty text.</summary>
    string Read(string name);

    /// <summary>Keeps the secret under the name, replacing an older one; false when it could not be kept.</summary>
    bool Write(string name, string secret);

    /// <summary>Removes the entry; false when the store could not be reached (an entry that is not there is gone already).</summary>
    bool Delete(string name);
}

/// <summary>
/// The credential store the client uses: set by the host or a test, else chosen on first use: the desktop's
/// secret-storage service on its session message bus when one answers, else none (said once in the log).
/// </summary>
public static class Credentials
{
    private static ICredentialStore s_current;

    static Credentials()
    {
        ProcessState.Register(ResetOrder.Platform, Reset);
    }

    public static ICredentialStore Current
    {
        get => s_current ??= Choose();
        set
        {
            if (!ReferenceEquals(s_current, value))
            {
                (s_current as IDisposable)?.Dispose();
            }
            s_current = value;
        }
    }

    /// <summary>Forgets the store in use (the next use chooses again).</summary>
    public static void Reset() => Current = null;

    private static ICredentialStore Choose()
    {
        SecretServiceStore store = SecretServiceStore.TryOpen(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"), out string why);
        if (store != null)
        {
            return store;
        }
        Log.Warning("no protected credential store (" + why + "): passwords and login keys are not remembered");
        return NoCredentialStore.Instance;
    }
}

/// <summary>No store: nothing is kept and every read is empty.</summary>
public sealed class NoCredentialStore : ICredentialStore
{
    public static readonly NoCredentialStore Instance = new();

    private NoCredentialStore()
    {
    }

    public bool IsAvailable => false;

    public string Read(string name) => string.Empty;

    public bool Write(string name, string secret) => false;

    public bool Delete(string name) => false;
}

/// <summary>Secrets in memory only, for tests and runs that must not touch the desktop's store.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);

    public bool IsAvailable => true;

    public string Read(string name)
    {
        lock (_entries)
        {
            return name != null && _entries.TryGetValue(name, out string s) ? s : string.Empty;
        }
    }

    public bool Write(string name, string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_entries)
        {
            _entries[name] = secret ?? string.Empty;
        }
        return true;
    }

    public bool Delete(string name)
    {
        lock (_entries)
        {
            if (name != null)
            {
                _entries.Remove(name);
            }
        }
        return true;
    }
}
