using System.Numerics;
using BenchmarkDotNet.Attributes;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>
/// A frame of 40 texts in a vertical layout group (with a size fitter on each text, or without), drawn into a backend
/// that records calls: a still screen, the same with the pointer moving every frame (the event system places the
/// graphics too), and one text changing every frame.
/// </summary>
[MemoryDiagnoser]
public class LayoutBench
{
    public enum Frame { Still, PointerMoving, TextChanging }

    private StepEngine _engine;
    private HeadlessInput _input;
    private Text _changing;
    private int _n;

    [Params(false, true)]
    public bool Fitters;

    [Params(Frame.Still, Frame.PointerMoving, Frame.TextChanging)]
    public Frame Kind;

    [GlobalSetup]
    public void Setup()
    {
        _input = new HeadlessInput();
        _engine = StepEngine.Create(new HeadlessGraphics(1280, 720), _input);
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
            _changing = t;
            if (Fitters)
            {
                o.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            }
        }
        _engine.StepFrames(3);
    }

    // the texts a changing frame cycles through, made once so that the frame itself makes no string
    private static readonly string[] Values = { "Line 39 of a changing list", "Line 39 of the changing list, longer", "Short" };

    [Benchmark]
    public void SteadyFrame()
    {
        _n++;
        if (Kind == Frame.PointerMoving)
        {
            _input.MovePointer(new Vector2(100 + _n % 200, 100));
        }
        else if (Kind == Frame.TextChanging)
        {
            _changing.Value = Values[_n % Values.Length];
        }
        _engine.Loop.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
