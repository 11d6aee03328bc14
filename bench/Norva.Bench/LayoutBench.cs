using System.Numerics;
using BenchmarkDotNet.Attributes;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>
/// A steady frame of 40 unchanging texts in a vertical layout group (with a size fitter on each text, or without),
/// drawn into a backend that records calls: what laying out and drawing a still screen costs.
/// </summary>
[MemoryDiagnoser]
public class LayoutBench
{
    private StepEngine _engine;

    [Params(false, true)]
    public bool Fitters;

    [GlobalSetup]
    public void Setup()
    {
        _engine = StepEngine.Create(new HeadlessGraphics(1280, 720), new HeadlessInput());
        UISystem.Install(_engine.Loop);
        var root = new SceneObject("canvas", ui: true);
        root.AddComponent<Canvas>();
        var column = new SceneObject("column", ui: true);
        column.Transform.SetParent(root.Transform, false);
        column.RectTransform.SizeDelta = new Vector2(400, 700);
        VerticalLayoutGroup group = column.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        group.Spacing = 2;
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("text" + i, ui: true);
            o.Transform.SetParent(column.Transform, false);
            o.RectTransform.SizeDelta = new Vector2(400, 16);
            Text t = o.AddComponent<Text>();
            t.FontSize = 12;
            t.Value = "Line " + i + " of an unchanging list";
            if (Fitters)
            {
                o.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            }
        }
        _engine.StepFrames(3);
    }

    [Benchmark]
    public void SteadyFrame() => _engine.Loop.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
