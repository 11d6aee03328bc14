using System.Diagnostics;
using System.Text;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Bench;

/// <summary>
/// Timed console mode ("tplcopy [copies] [roots]"): inactive copies of view templates under a warehouse, as the pack
/// loader makes them, in a scene of that many other roots; reports microseconds per object and bytes allocated per copy. Two templates: the
/// pack-load bench's (31 objects, one small component with one value each) and a UI panel of the same size with
/// images, texts, a button per row and layout groups.
/// </summary>
public static class TemplateCopyBench
{
    public static void Run(string[] args)
    {
        int copies = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 2000;
        var loop = EngineLoop.Create(new EngineOptions());
        int roots = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 500;
        for (int i = 0; i < roots; i++)
        {
            new SceneObject("busy" + i).AddComponent<PackLoadBench.Busy>();
        }
        // the loop has run a few frames before a load copies anything
        for (int i = 0; i < 5; i++)
        {
            loop.Step(1f / 60);
        }
        // as the loader does on its worker before the first copy
        ViewTemplate.PrepareCode();
        var sprite = Sprite.CreatePlaceholder("bench_sprite", 64, 64);
        Func<string, Type, object> resolver = (name, type) => type.IsInstanceOfType(sprite) ? sprite : null;
        int errors = 0;
        Log.MessageReceived += (message, trace, kind) =>
        {
            if (kind != LogKind.Info)
            {
                errors++;
            }
        };
        foreach (var (title, json) in new[] { ("pack-load kind", PackLoadKind()), ("UI panel", UiPanel()) })
        {
            var template = ViewTemplate.Parse(json, "bench").LookUpTypes();
            int objects = Count(template.Root);
            var warehouse = new SceneObject("Warehouse", ui: true);
            // the first copy in the process runs code for the first time, as the loader's first copying frame does
            var first = Stopwatch.StartNew();
            template.Instantiate(warehouse.Transform, active: false, resolver: resolver);
            first.Stop();
            Copy(Enumerable.Repeat(template, 50).ToArray(), warehouse, resolver);
            Console.WriteLine($"{title}: {objects} objects a copy; the first copy in the process {first.Elapsed.TotalMilliseconds:F2} ms");
            Report("  one template copied " + copies + " times", objects, copies, () => Enumerable.Repeat(template, copies).ToArray(), warehouse, resolver);
            // as the loader copies: many templates, each parsed on its own and copied once
            Report("  " + copies + " templates copied once each", objects, copies,
                () => Enumerable.Range(0, copies).Select(i => ViewTemplate.Parse(json, "bench" + i).LookUpTypes()).ToArray(), warehouse, resolver);
            EngineObject.DestroyImmediate(warehouse);
        }
        Console.WriteLine(errors == 0 ? "no errors logged" : errors + " errors or warnings logged");
    }

    // the best of five rounds; each round's templates are made and its copies destroyed outside the timing
    private static void Report(string title, int objects, int copies, Func<ViewTemplate[]> templates, SceneObject warehouse, Func<string, Type, object> resolver)
    {
        double best = double.MaxValue;
        long bytes = 0;
        for (int round = 0; round < 5; round++)
        {
            var (seconds, allocated) = Copy(templates(), warehouse, resolver);
            best = Math.Min(best, seconds);
            bytes = allocated;
        }
        Console.WriteLine($"{title}: {best * 1e6 / (copies * (double)objects):F2} µs per object, {best * 1e3 / copies:F3} ms per copy, {bytes / copies} bytes allocated per copy");
    }

    private static (double seconds, long bytes) Copy(ViewTemplate[] templates, SceneObject warehouse, Func<string, Type, object> resolver)
    {
        var made = new List<SceneObject>(templates.Length);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        foreach (var t in templates)
        {
            made.Add(t.Instantiate(warehouse.Transform, active: false, resolver: resolver));
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var o in made)
        {
            EngineObject.DestroyImmediate(o);
        }
        return (watch.Elapsed.TotalSeconds, bytes);
    }

    private static int Count(ViewNode node) => 1 + node.Children.Sum(Count);

    private static string PackLoadKind()
    {
        var sb = new StringBuilder("{\"name\":\"Panel\",\"rect\":{},\"components\":[{\"type\":\"Busy\"}],\"children\":[");
        for (int c = 0; c < 30; c++)
        {
            sb.Append(c > 0 ? "," : "").Append("{\"name\":\"Item" + c + "\",\"rect\":{\"sizeDelta\":[100,40],\"anchoredPosition\":[0," + (-c * 40) + "]},\"components\":[{\"type\":\"Busy\",\"fields\":{\"Angle\":" + c + "}}]}");
        }
        return sb.Append("]}").ToString();
    }

    private static string UiPanel()
    {
        var sb = new StringBuilder("""
            {"name":"List","rect":{"anchorMin":[0,0],"anchorMax":[1,1],"sizeDelta":[0,0]},"components":[
              {"type":"Image","fields":{"color":"#00000080","raycastTarget":false}},
              {"type":"VerticalLayoutGroup","fields":{"childAlignment":"UpperCenter","spacing":8,"childForceExpandWidth":true,"childForceExpandHeight":false}},
              {"type":"ContentSizeFitter","fields":{"verticalFit":"PreferredSize"}}],"children":[
            """);
        for (int r = 0; r < 10; r++)
        {
            sb.Append(r > 0 ? "," : "").Append("{\"name\":\"Row" + r + "\",\"rect\":{\"sizeDelta\":[600,72],\"anchoredPosition\":[0," + (-r * 80) + "]},\"components\":[")
                .Append("{\"type\":\"Image\",\"fields\":{\"sprite\":{\"asset\":\"row_bg\"},\"type\":\"Sliced\"}},")
                .Append("{\"type\":\"Button\"},")
                .Append("{\"type\":\"HorizontalLayoutGroup\",\"fields\":{\"childAlignment\":\"MiddleLeft\",\"spacing\":12,\"childForceExpandWidth\":false,\"childForceExpandHeight\":false}}],\"children\":[")
                .Append("{\"name\":\"Icon\",\"rect\":{\"sizeDelta\":[56,56],\"anchoredPosition\":[-260,0]},\"components\":[{\"type\":\"Image\",\"fields\":{\"sprite\":{\"asset\":\"icon\"},\"raycastTarget\":false,\"preserveAspect\":true}},")
                .Append("{\"type\":\"LayoutElement\",\"fields\":{\"preferredWidth\":56,\"preferredHeight\":56}}]},")
                .Append("{\"name\":\"Label\",\"rect\":{\"sizeDelta\":[400,48]},\"components\":[{\"type\":\"Text\",\"fields\":{\"value\":\"Row " + r + "\",\"fontSize\":28,\"alignment\":\"MiddleLeft\",\"color\":\"#FFFFFF\",\"raycastTarget\":false}}]}]}");
        }
        return sb.Append("]}").ToString();
    }
}
