using Norva.Art;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.fizzlewick;

/// <summary>The Fizzlewick pack of the content folder with its art drawn, built once per test run.</summary>
internal static class FZPackBed
{
    private static readonly Lazy<PackBuildResult> Built = new(Build);

    public static PackBuildResult Pack => Built.Value;

    private static PackBuildResult Build()
    {
        string output = Path.Combine(Path.GetTempPath(), "norva-fizzlewick-pack-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(output, true);
            }
            catch (IOException)
            {
                // a temporary folder left behind is no failure
            }
        };
        string content = Path.Combine(ContentCheck.RepositoryContent, "Packs", "fizzlewick");
        return PackBuilder.Build(content, new PackBuildOptions { OutputFolder = output, Art = new ArtCompiler() });
    }
}
