using Norva.Art;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.vorkan;

/// <summary>The Vorkan pack of the content folder with its art drawn, built once per test run for the window tests.</summary>
internal static class VorkanPackBed
{
    private static readonly Lazy<PackBuildResult> Built = new(Build);

    public static PackBuildResult Pack => Built.Value;

    private static PackBuildResult Build()
    {
        string output = Path.Combine(Path.GetTempPath(), "norva-vorkan-pack-" + Guid.NewGuid().ToString("N"));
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
        string content = Path.Combine(ContentCheck.RepositoryContent, "Packs", "vorkan");
        return PackBuilder.Build(content, new PackBuildOptions { OutputFolder = output, Art = new ArtCompiler() });
    }
}
