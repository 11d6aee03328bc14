using Norva.Engine;

namespace Norva.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTrace.Mark("main");
        // pictures decode on every worker with buffers of the C allocator, and the software renderer keeps its
        // textures there: left to itself the allocator keeps a pool per worker and the room of every large buffer
        // freed (some 65 MiB resident on a slot screen)
        NativeHeap.LimitPools(2);
        NativeHeap.MapBlocksFrom(256 * 1024);
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args, Console.Error);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (options == null)
        {
            return 0;
        }
        Log.EchoToConsole = true;
        Log.EchoLevel = LogKind.Warning;
        DesktopApp created;
        try
        {
            created = DesktopApp.Create(options, Console.Out, Console.Error);
        }
        catch (StartProfileException ex)
        {
            // one line, even when a value quoted in it holds a line break
            Console.Error.WriteLine(ex.Message.ReplaceLineEndings(" "));
            return 2;
        }
        using var app = created;
        if (app == null)
        {
            return 3;
        }
        return app.Run();
    }
}
