using Norva.Engine;

namespace Norva.Peers.net;

/// <summary>
/// A resource server on 127.0.0.1: serves every file below a folder at its relative path, as the platform's resource
/// addresses serve packs, their manifests and zips. The files are listed when the peer starts.
/// </summary>
public sealed class ResourcePeer : IDisposable
{
    private readonly PeerHttpServer _http;

    /// <param name="folder">The served folder; a file's address is its path below it.</param>
    /// <param name="port">A port of 127.0.0.1; 0 for a free one.</param>
    public ResourcePeer(string folder, int port = 0)
    {
        _http = new PeerHttpServer(port);
        string root = Path.GetFullPath(folder);
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            string path = file;
            Func<PeerHttpRequest, PeerHttpResponse> serve = _ => new PeerHttpResponse { ContentType = "application/octet-stream", Body = File.ReadAllBytes(path) };
            _http.Map("/" + relative, serve);
            // resource addresses end in "/" and the loader adds one of its own
            _http.Map("//" + relative, serve);
        }
    }

    public int Port => _http.Port;

    /// <summary>The base address, ending in "/", as a resource address names it.</summary>
    public string BaseUrl => _http.BaseUrl + "/";

    /// <summary>
    /// Builds the bundles into <paramref name="outputFolder"/> under the server folder, once for each zip (a zip path
    /// below the folder root and the bundles it carries besides the main bundle), so every zip sits beside the bundles.
    /// </summary>
    public static void BuildPacks(IReadOnlyList<BundleSource> bundles, string outputFolder, string bundleFolder, IEnumerable<(string ZipPath, string[] Bundles)> zips)
    {
        PackBuilder.Build(bundles, new PackBuildOptions { OutputFolder = outputFolder, BundleFolder = bundleFolder });
        foreach ((string zipPath, string[] zipBundles) in zips)
        {
            PackBuilder.Build(bundles, new PackBuildOptions { OutputFolder = outputFolder, BundleFolder = bundleFolder, ZipPath = zipPath, ZipBundles = zipBundles });
        }
    }

    public void Dispose() => _http.Dispose();
}
