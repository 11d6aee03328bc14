/*
 * Checks how FileTools reads a built-in resource and a URL. xUnit builds a new step engine and a
 * new temporary base folder for each test; the engine collects the log lines that the tests look
 * up, and Dispose releases the folder before the engine.
 */
using Norva.Client.common;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.common;

public sealed class FileToolsReadTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();
    private readonly TempBaseFolder _base = new(ownResources: true);

    public void Dispose()
    {
        _base.Dispose();
        _e.Dispose();
    }

    [Fact]
    public void Built_in_resource_is_read_with_its_hex_form_undone_and_a_missing_one_is_logged()
    {
        // The resource is asked for as "conf", without folder or extension. The pairs after the
        // bar, 41 42 0A, come back as three bytes.
        File.WriteAllText(Path.Combine(_base.ResourcesPath, "conf.txt"), "HEXMODE|41420A");
        Assert.Equal(new byte[] { 0x41, 0x42, 0x0A }, FileTools.GetFileContent("conf"));
        Assert.Null(FileTools.GetFileContent("nothing"));
        Assert.Contains("nothing---read fail", _e.Messages(LogKind.Error));
    }

    [Fact]
    public void Streaming_read_blocks_until_the_request_ends()
    {
        using var server = new LoopbackHttpServer();
        server.Map("/a.txt", LoopbackResponse.Text("hello"));
        Assert.Equal("hello"u8.ToArray(), FileTools.GetFileContentStreaming(server.Url("/a.txt")));
        Assert.Null(FileTools.GetFileContentStreaming(server.Url("/missing")));
        Assert.Contains(_e.Messages(LogKind.Error), m => m.Contains("404"));
    }
}
