using Norva.Engine;

namespace Norva.Testing;

/// <summary>
/// A resource server for pack tests: packs built by <see cref="PackBuilder"/> into a folder that a loopback HTTP
/// server serves, so the loader fetches real files over real HTTP.
/// </summary>
public sealed class PackSite : IDisposable
{
    public PackSite(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
        Server = new LoopbackHttpServer { FileRoot = Root };
    }

    /// <summary>The served folder.</summary>
    public string Root { get; }

    public LoopbackHttpServer Server { get; }

    /// <summary>The base address of the site (no trailing "/").</summary>
    public string BaseUrl => Server.BaseUrl;

    /// <summary>Builds bundles into the site; the options' output folder is the site's root.</summary>
    public PackBuildResult Build(IEnumerable<BundleSource> bundles, PackBuildOptions options)
    {
        options.OutputFolder = Root;
        return PackBuilder.Build(bundles, options);
    }

    /// <summary>Requests the server saw for a path below the site, query ignored.</summary>
    public int Count(string relativePath) => Server.CountRequests("/" + relativePath.TrimStart('/'));

    /// <summary>The request paths in the order they arrived.</summary>
    public IReadOnlyList<string> Paths => Server.Requests.Select(r => r.Path.TrimStart('/')).ToList();

    public void Dispose() => Server.Dispose();
}
