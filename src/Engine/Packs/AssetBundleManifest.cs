using System.Text;
using System.Text.Json;

namespace Norva.Engine;

/// <summary>
/// The manifest that a pack's main bundle carries: every bundle of the pack with its hash text and its direct
/// dependencies. The hash text is the MD5 of the bundle file's bytes (behind any prefix) as 32 lower-case hex digits.
/// JSON: {"bundles":[{"name":"ui/main","hash":"…","dependencies":["common"]}]}.
/// </summary>
public sealed class AssetBundleManifest
{
    private readonly List<string> _order = new();
    private readonly Dictionary<string, (string hash, string[] deps)> _bundles = new(StringComparer.Ordinal);

    public AssetBundleManifest(string name = "AssetBundleManifest")
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; }

    /// <summary>Adds or replaces a bundle's entry.</summary>
    public void Add(string bundleName, string hash, IEnumerable<string> dependencies = null)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            throw new ArgumentException("bundle name is empty");
        }
        if (!_bundles.ContainsKey(bundleName))
        {
            _order.Add(bundleName);
        }
        _bundles[bundleName] = (hash ?? string.Empty, dependencies?.Where(d => !string.IsNullOrEmpty(d)).Distinct(StringComparer.Ordinal).ToArray() ?? Array.Empty<string>());
    }

    /// <summary>Every bundle the manifest lists, in its order.</summary>
    public string[] GetAllAssetBundles() => _order.ToArray();

    public bool Contains(string bundleName) => bundleName != null && _bundles.ContainsKey(bundleName);

    /// <summary>The hash text of a bundle; empty when the manifest does not list it.</summary>
    public string GetAssetBundleHash(string bundleName) => bundleName != null && _bundles.TryGetValue(bundleName, out var b) ? b.hash : string.Empty;

    public string[] GetDirectDependencies(string bundleName) => bundleName != null && _bundles.TryGetValue(bundleName, out var b) ? (string[])b.deps.Clone() : Array.Empty<string>();

    /// <summary>Direct and indirect dependencies, depth first in the manifest's order, each once; a cycle is cut where it closes.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName ?? string.Empty };
        void Walk(string name)
        {
            foreach (string d in GetDirectDependencies(name))
            {
                if (seen.Add(d))
                {
                    result.Add(d);
                    Walk(d);
                }
            }
        }
        Walk(bundleName);
        return result.ToArray();
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (string n in _order)
            {
                var b = _bundles[n];
                w.WriteStartObject();
                w.WriteString("name", n);
                w.WriteString("hash", b.hash);
                w.WriteStartArray("dependencies");
                foreach (string d in b.deps)
                {
                    w.WriteStringValue(d);
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads a manifest; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AssetBundleManifest Parse(string json, string name = "AssetBundleManifest")
    {
        var m = new AssetBundleManifest(name);
        try
        {
            using var doc = JsonFormat.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("manifest " + name + " has no bundle list");
            }
            foreach (var b in list.EnumerateArray())
            {
                if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
                {
                    throw new InvalidDataException("manifest " + name + " has a bundle without a name");
                }
                string hash = b.TryGetProperty("hash", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString() : string.Empty;
                var deps = new List<string>();
                if (b.TryGetProperty("dependencies", out var ds))
                {
                    if (ds.ValueKind != JsonValueKind.Array)
                    {
                        throw new InvalidDataException("manifest " + name + ": dependencies of " + n.GetString() + " are not a list");
                    }
                    foreach (var d in ds.EnumerateArray())
                    {
                        if (d.ValueKind != JsonValueKind.String)
                        {
                            throw new InvalidDataException("manifest " + name + ": a dependency of " + n.GetString() + " is not a text");
                        }
                        deps.Add(d.GetString());
                    }
                }
                m.Add(n.GetString(), hash, deps);
            }
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("manifest " + name + " is not valid JSON: " + ex.Message, ex);
        }
        return m;
    }
}

/// <summary>
/// The text file served beside every bundle (bundle name + ".manifest"): format version, the bundle's hash text,
/// its dependencies and its asset names, one "- " line each.
/// </summary>
public static class BundleManifestFile
{
    public const string Extension = ".manifest";

    public static string Write(string hash, IEnumerable<string> dependencies, IEnumerable<string> assets)
    {
        var sb = new StringBuilder();
        sb.Append("ManifestFileVersion: 1\n");
        sb.Append("Hash: ").Append(hash ?? string.Empty).Append('\n');
        sb.Append("Dependencies:\n");
        foreach (string d in dependencies ?? Array.Empty<string>())
        {
            sb.Append("- ").Append(d).Append('\n');
        }
        sb.Append("Assets:\n");
        foreach (string a in assets ?? Array.Empty<string>())
        {
            sb.Append("- ").Append(a).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The hash text a manifest file declares; null when the text is not such a file.</summary>
    public static string ReadHash(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.StartsWith("ManifestFileVersion:", StringComparison.Ordinal))
        {
            return null;
        }
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.StartsWith("Hash: ", StringComparison.Ordinal))
            {
                return line.Substring("Hash: ".Length).Trim();
            }
        }
        return null;
    }
}
