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

    /// <summary>
    /// Request paths from <paramref name="skip"/> on as the loader's steps make them: the main bundle (named
    /// <paramref name="main"/>) and its manifest file, which a download load asks for ahead of its steps beside the
    /// list and the zip, are sorted to the front, in the order the steps want them (main bundle, main bundle,
    /// manifest); every other path keeps the order it arrived in.
    /// </summary>
    public IReadOnlyList<string> StepPaths(string main, int skip = 0)
    {
        var paths = Paths.Skip(skip).ToList();
        bool Ahead(string p) => p == main || p == main + ".manifest";
        return paths.Where(Ahead).OrderBy(p => p, StringComparer.Ordinal).Concat(paths.Where(p => !Ahead(p))).ToList();
    }

    public void Dispose() => Server.Dispose();
}
