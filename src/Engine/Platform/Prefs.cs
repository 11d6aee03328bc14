/*
 * Typed getters and setters share one dictionary that holds each value as invariant-culture text
 * beside its kind. The first access loads it from the preferences file, and later reads and writes
 * touch memory only, until a save writes the whole dictionary out again. One lock guards the
 * dictionary, the path it came from, the unsaved-changes flag and the loop already hooked. A
 * process reset drops the loaded state and subscribes to the new loop's quit event, which saves
 * only when something changed. A file that does not parse is moved aside and the values start
 * empty.
 */
using System.Globalization;
using System.Text.Json;

namespace Norva.Engine;

/// <summary>
/// Key/value preferences (int, float, text) kept in memory and written to one file by <see cref="Save"/> (and when
/// the loop quits). A key holds one type; reading it as another gives the default.
/// </summary>
public static class Prefs
{
    /// <summary>
    /// In memory only: the file carries these as the words "int", "float" and "string", so the
    /// order of the members does not affect saved files.
    /// </summary>
    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Guards the static state below except BeforeRename. The lock is re-entered on one thread:
    /// Load runs with it held and calls HookQuit, which takes it again.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Null means not loaded yet, while an empty dictionary means loaded with no entries; Save and
    /// Load both depend on that difference.
    /// </summary>
    private static Dictionary<string, (Kind kind, string value)> _values;
    /// <summary>
    /// The path as it was at load time, so that Save writes back to the file the values belong to
    /// even if the configured path has changed since.
    /// </summary>
    private static string _loadedFrom;
    private static bool _dirty;
    /// <summary>
    /// The loop that already has SaveOnQuit subscribed. Unload leaves it set, so a reload under the
    /// same loop does not subscribe twice.
    /// </summary>
    private static EngineLoop _hookedLoop;

    /// <summary>Runs between writing the temporary file and renaming it over the real one (tests break a save here).</summary>
    internal static Action BeforeRename;

    static Prefs()
    {
        // a new loop is a restart: values not saved are gone, the file is read again
        ProcessState.Register(ResetOrder.Platform, loop =>
        {
            Unload();
            BeforeRename = null;
            HookQuit(loop);
        });
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        // The parse can still fail after the kind matched, because loading does not check number
        // text: an entry ["int", "abc"] gives the default here.
        return TryGet(key, Kind.Int, out string v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        return TryGet(key, Kind.Float, out string v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;
    }

    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps the
    /// decimal point readable under any system language.
    /// </summary>
    public static void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public static string GetString(string key, string defaultValue = "")
    {
        return TryGet(key, Kind.String, out string v) ? v : defaultValue;
    }

    /// <summary>
    /// Null is stored as an empty text, so the key exists afterwards and HasKey answers true.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, Kind.String, value ?? string.Empty);

    public static bool HasKey(string key)
    {
        CheckKey(key);
        lock (Gate)
        {
            return Load().ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        CheckKey(key);
        lock (Gate)
        {
            if (Load().Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            var values = Load();
            if (values.Count > 0)
            {
                values.Clear();
                _dirty = true;
            }
        }
    }

    /// <summary>Writes every value to the preferences file: a temporary file first, then renamed over the old one.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            if (_values == null)
            {
                // nothing was read or changed since start
                return true;
            }
            string path = _loadedFrom;
            string temp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path));
                byte[] bytes = Serialize(_values);
                // Create truncates a temporary file left by an earlier failed save, so old bytes
                // cannot trail the new ones.
                using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes, 0, bytes.Length);
                    // The bytes must be on the disk before the rename; otherwise a power cut could
                    // leave the real name pointing at incomplete content.
                    fs.Flush(flushToDisk: true);
                }
                BeforeRename?.Invoke();
                File.Move(temp, path, overwrite: true);
                // Cleared only after the rename worked. A failed save keeps the flag, so quitting
                // tries again.
                _dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("preferences not saved to " + path + ": " + ex.Message);
                return false;
            }
        }
    }

    /// <summary>Forgets the values in memory without saving; the next access reads the file again (a restart, for tests).</summary>
    public static void Reset() => Unload();

    internal static void Unload()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
            _dirty = false;
        }
    }

    private static void CheckKey(string key)
    {
        if (key == null)
        {
            throw new ArgumentNullException(nameof(key));
        }
    }

    /// <summary>
    /// Throws for half a surrogate pair: the file's UTF-8 cannot carry it, so it would come back as U+FFFD (and a
    /// key under another name) after a restart.
    /// </summary>
    private static void CheckText(string text, string what, string paramName)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A high half followed by a low half is a valid pair and both are stepped over. For
            // "a" followed by D83D DE00, i goes 0, 1, then jumps past 2. A high half at the end,
            // or a low half on its own, reaches the throw.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                throw new ArgumentException("a preference " + what + " cannot hold half a surrogate pair, U+"
                    + ((int)c).ToString("X4", CultureInfo.InvariantCulture) + " (at " + i + ")", paramName);
            }
        }
    }

    private static bool TryGet(string key, Kind kind, out string value)
    {
        CheckKey(key);
        lock (Gate)
        {
            // The kind must match exactly, without conversion: after SetInt("a", 5), GetFloat("a",
            // 1f) returns 1.
            if (Load().TryGetValue(key, out var entry) && entry.kind == kind)
            {
                value = entry.value;
                return true;
            }
        }
        value = null;
        return false;
    }

    private static void Set(string key, Kind kind, string value)
    {
        CheckKey(key);
        CheckText(key, "key", nameof(key));
        CheckText(value, "value", nameof(value));
        lock (Gate)
        {
            // Replaces the kind along with the value, so a key can change type. The checks ran
            // before the lock, so a rejected text leaves the store as it was.
            Load()[key] = (kind, value);
            _dirty = true;
        }
    }

    private static void HookQuit(EngineLoop loop)
    {
        lock (Gate)
        {
            // Without a loop there is nothing to subscribe to yet; the reset callback calls again
            // once a loop is given.
            if (loop == null || ReferenceEquals(_hookedLoop, loop))
            {
                return;
            }
            _hookedLoop = loop;
        }
        loop.QuitCalled += SaveOnQuit;
    }

    private static void SaveOnQuit()
    {
        bool dirty;
        lock (Gate)
        {
            // Only the decision is made here. Save takes the lock anew and writes whatever is
            // current, including changes made in between.
            dirty = _dirty && _values != null;
        }
        if (dirty)
        {
            Save();
        }
    }

    // callers hold Gate
    private static Dictionary<string, (Kind kind, string value)> Load()
    {
        if (_values != null)
        {
            return _values;
        }
        // Covers values first touched under a loop that the reset callback did not hook.
        HookQuit(EngineLoop.Current);
        string path = AppPaths.PreferencesFile;
        _loadedFrom = path;
        // Set before the file is read, so each early return below leaves a loaded, empty store and
        // the file is not tried again until Unload.
        _values = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
        _dirty = false;
        if (!File.Exists(path))
        {
            return _values;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("preferences file unreadable: " + path + ": " + ex.Message);
            return _values;
        }
        try
        {
            Parse(bytes, _values);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // Parse fills the dictionary as it goes, so entries read before the bad one are
            // dropped: a file loads whole or not at all.
            _values.Clear();
            MoveAside(path, ex.Message);
        }
        return _values;
    }

    private static void MoveAside(string path, string reason)
    {
        string stamp = path + ".damaged-" + Time.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = stamp;
        // The stamp is only exact to the second, so further damaged files within it get "-1", "-2"
        // and so on instead of colliding.
        for (int n = 1; File.Exists(aside); n++)
        {
            aside = stamp + "-" + n;
        }
        try
        {
            File.Move(path, aside);
            Log.Warning("preferences file damaged (" + reason + "); starting empty, the old file is kept as " + aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("preferences file damaged (" + reason + ") and could not be moved aside: " + ex.Message);
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, (Kind, string)> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("no entries");
        }
        foreach (var p in entries.EnumerateObject())
        {
            var e = p.Value;
            // The order matters: kind and length are tested before e[0] and e[1] are indexed,
            // which would throw on anything but a two-element array.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || e[0].ValueKind != JsonValueKind.String || e[1].ValueKind != JsonValueKind.String)
            {
                throw new FormatException("bad entry " + p.Name);
            }
            Kind kind = e[0].GetString() switch
            {
                "int" => Kind.Int,
                "float" => Kind.Float,
                "string" => Kind.String,
                var other => throw new FormatException("unknown type " + other),
            };
            // With a key repeated in the file, the last entry wins.
            into[p.Name] = (kind, e[1].GetString());
        }
    }

    private static byte[] Serialize(Dictionary<string, (Kind kind, string value)> values)
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block must end, which flushes it, before the stream is copied
        // out below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach (var (key, (kind, value)) in values)
            {
                w.WriteStartArray(key);
                // These words must match the ones Parse accepts; an unknown one makes the whole
                // file count as damaged.
                w.WriteStringValue(kind switch
                {
                    Kind.Int => "int",
                    Kind.Float => "float",
                    _ => "string",
                });
                // Numbers are written as JSON strings too, as Parse demands: a float 0.5 under
                // "volume" becomes "volume": ["float", "0.5"].
                w.WriteStringValue(value);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
