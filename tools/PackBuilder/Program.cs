/*
 * Reads the command line into one PackBuildOptions, then runs one of two jobs on the content
 * folder: PackBuilder.Build makes the pack, or under --art-only ArtContent.Draw writes the content
 * with its art drawn. Parsing ends before either job starts, so a mistyped option stops the run
 * before a build begins. Results go to standard output, usage and errors to standard error. The
 * exit code tells a calling script the outcome: 0 for success or requested help, 1 for a failed
 * job, 2 for a bad command line.
 */
using System.IO.Compression;
using Norva.Engine;
using Norva.Art;

namespace Norva.Tools;

/// <summary>Builds a pack from a content folder into a folder laid out as the resource server serves it; the art is drawn in the same run.</summary>
public static class Program
{
    private const string Usage = """
        usage: PackBuilder <content folder> <output folder> [options]
          --bundle-folder <path>   server folder of the bundles below the output folder (default: the output folder)
          --main <name>            file name of the main bundle (default: AssetBundles)
          --manifest <name>        name of the manifest inside the main bundle (default: AssetBundleManifest)
          --md5 <path>             write the MD5 list at this path below the output folder
          --zip <path>             write the pack zip at this path below the output folder
          --zip-bundles <a,b,..>   bundles the zip carries (default: all)
          --no-zip-main            leave the main bundle out of the zip
          --prefix                 start every bundle file behind a prefix as long as its file name
          --fast                   faster, larger zip
          --art-only               build no pack: write a copy of the content with its art folders drawn into
                                   pictures and sheet files, for a client that builds its packs itself
        """;

    public static int Main(string[] args)
    {
        if (args.Length < 2 || args.Contains("--help") || args.Contains("-h"))
        {
            Console.Error.WriteLine(Usage);
            // Too few arguments count as a mistake even when the one given is --help; with two or
            // more, a help flag at any position ends the run with 0.
            return args.Length < 2 ? 2 : 0;
        }
        // Both jobs draw through this one ArtCompiler; options not given on the command line keep
        // the defaults of PackBuildOptions.
        var o = new PackBuildOptions { OutputFolder = args[1], Art = new ArtCompiler() };
        bool artOnly = false;
        try
        {
            // Starts at 2 because the first two arguments are taken as the folders by position, so
            // options must follow them.
            for (int i = 2; i < args.Length; i++)
            {
                // Moves the loop's own index, so the value is not read as an option next: with "in
                // out --zip a.zip", i goes from 2 to 3 and the loop resumes at 4. On a missing
                // value i stays put, so the message names the option.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--bundle-folder":
                        o.BundleFolder = Value();
                        break;
                    case "--main":
                        o.MainBundleName = Value();
                        break;
                    case "--manifest":
                        o.ManifestName = Value();
                        break;
                    case "--md5":
                        o.Md5ListPath = Value();
                        break;
                    case "--zip":
                        o.ZipPath = Value();
                        break;
                    case "--zip-bundles":
                        // Blanks and empty entries drop out: "a, b,,c" gives a, b and c.
                        o.ZipBundles = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                        break;
                    case "--no-zip-main":
                        o.ZipMainBundle = false;
                        break;
                    case "--prefix":
                        o.Prefix = true;
                        break;
                    case "--art-only":
                        artOnly = true;
                        break;
                    case "--fast":
                        o.ZipCompression = CompressionLevel.Fastest;
                        break;
                    default:
                        throw new ArgumentException("unknown option " + args[i]);
                }
            }
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            if (artOnly)
            {
                // Only the art compiler is passed on, so pack options given beside --art-only are
                // checked but change nothing here.
                int folders = ArtContent.Draw(args[0], args[1], o.Art);
                Console.WriteLine($"content with {folders} art folders drawn into {Path.GetFullPath(args[1])}");
                return 0;
            }
            var r = PackBuilder.Build(args[0], o);
            // The main bundle is listed last and is not in r.Bundles, hence the "+ main" after the
            // count below.
            foreach (var b in r.Bundles.Append(r.MainBundle))
            {
                Console.WriteLine($"{b.Name,-40} {b.Length,12:N0} bytes  {b.Hash}  {b.Assets.Count} assets");
            }
            Console.WriteLine($"bundles in {r.BundleRoot}: {r.Bundles.Count} + main, {r.TotalBytes:N0} bytes");
            if (r.Md5ListFile != null)
            {
                Console.WriteLine("MD5 list: " + r.Md5ListFile);
            }
            if (r.ZipFile != null)
            {
                Console.WriteLine($"zip: {r.ZipFile} ({new FileInfo(r.ZipFile).Length:N0} bytes)");
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            // Expected failures, such as the InvalidDataException for a bad recipe, end as one
            // line; other exception types pass through unhandled.
            Console.Error.WriteLine("PackBuilder: " + ex.Message);
            return 1;
        }
    }
}
