#if NORVA_TEST_TOOLS
using System.Diagnostics;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Norva.Testing;

namespace Norva.Client.Tests.devscenes;

/// <summary>
/// What a player's build holds: the client's sources read as a Release build's compiler reads them (the symbols
/// MSBuild gives the client's project in Release, every source file of the project, the preprocessor applied) declare
/// none of the test tools' types. Reading is a matter of a second or two, where a Release build of the client would
/// take a minute.
/// </summary>
[Collection(nameof(ReleaseBuildTests))]
public sealed class ReleaseBuildTests
{
    private const string TestToolsNamespace = "Norva.Client.devscenes";

    private static string Root => Path.GetDirectoryName(ContentCheck.RepositoryContent);

    private static string ClientProject => Path.Combine(Root, "src", "Client", "Norva.Client.csproj");

    // the test tools as this (test) build compiled them
    private static string[] TestTools() => typeof(Norva.Client.devscenes.TestOnGUI).Assembly.GetTypes()
        .Where(t => t.Namespace == TestToolsNamespace && t.DeclaringType == null && !t.Name.StartsWith('<'))
        .Select(t => t.Name)
        .ToArray();

    private static string[] ReleaseSymbols()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "msbuild", ClientProject, "-nologo", "-getProperty:DefineConstants", "-p:Configuration=Release" })
        {
            info.ArgumentList.Add(a);
        }
        using Process p = Process.Start(info)!;
        Task<string> error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "msbuild did not answer within two minutes");
        Assert.True(p.ExitCode == 0, "msbuild failed: " + output + error.Result);
        return output.Trim().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    // the project's compile items: every .cs below the project folder but its build output
    private static IEnumerable<string> ClientSources()
    {
        string folder = Path.GetDirectoryName(ClientProject)!;
        return Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"));
    }

    private static HashSet<string> DeclaredTypes(IEnumerable<string> symbols)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview, preprocessorSymbols: symbols);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (string file in ClientSources())
        {
            SyntaxNode root = CSharpSyntaxTree.ParseText(File.ReadAllText(file), options, file).GetRoot();
            foreach (BaseTypeDeclarationSyntax t in root.DescendantNodes().OfType<BaseTypeDeclarationSyntax>())
            {
                names.Add(t.Identifier.ValueText);
            }
        }
        return names;
    }

    [Fact]
    public void A_release_build_of_the_client_declares_none_of_the_test_tools()
    {
        string[] tools = TestTools();
        Assert.Contains("TestOnGUI", tools);
        Assert.Contains("GizmosCircle", tools);
        Assert.Contains("TestChangeColorBallPosition", tools);

        string[] release = ReleaseSymbols();
        Assert.Contains("RELEASE", release);
        Assert.DoesNotContain("NORVA_TEST_TOOLS", release);

        // the same reading with the test build's symbols finds every one, so the reading itself sees them
        HashSet<string> inTestBuild = DeclaredTypes(release.Append("NORVA_TEST_TOOLS").Append("NORVA_TEST_SENDS"));
        Assert.All(tools, t => Assert.Contains(t, inTestBuild));

        HashSet<string> inRelease = DeclaredTypes(release);
        Assert.Contains("Vorkan_Roller", inRelease);
        Assert.Equal(Array.Empty<string>(), tools.Where(inRelease.Contains).ToArray());
    }
}
#endif
