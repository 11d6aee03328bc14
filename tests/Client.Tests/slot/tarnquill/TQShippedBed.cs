using Norva.Client.common;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

/// <summary>
/// A stepped engine in a Tarnquill scene with the interface installed, the shipped packs opened on first use and the
/// inside messages heard on the default fan-out.
/// </summary>
internal sealed class TQShippedBed : IDisposable
{
    public readonly TempBaseFolder Base = new();
    public readonly StepEngine Engine = StepEngine.Create();
    public readonly InsideMsgRecorder Heard = new("main");
    private TQPackBed _packs;

    public TQShippedBed()
    {
        UISystem.Install(Engine.Loop);
        Engine.Loop.Scenes.Register("Tarnquill", _ => { });
        Engine.Loop.Scenes.LoadSceneNow("Tarnquill");
    }

    /// <summary>The packs built from the shipped content, opened on first use (with the game data of <see cref="TQPackBed"/>).</summary>
    public TQPackBed Packs
    {
        get
        {
            if (_packs == null)
            {
                _packs = TQPackBed.Open(TQPackBed.Build(Path.Combine(Base.Root, "pack")));
                InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(Heard);
            }
            return _packs;
        }
    }

    /// <summary>How often the message was heard.</summary>
    public int Count(string msg) => Heard.Received.Count(r => r.Msg == msg);

    /// <summary>A screen canvas to place views under.</summary>
    public Transform Canvas()
    {
        var canvas = new SceneObject("UI Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        return canvas.Transform;
    }

    public void Dispose()
    {
        _packs?.Dispose();
        UISystem.Reset();
        Engine.Dispose();
        Base.Dispose();
    }
}
