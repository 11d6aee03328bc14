using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Norva.Engine;

namespace Norva.Testing.Drawing;

/// <summary>
/// One thread that owns a hidden Raylib window: GL work from any other thread draws nothing, and xunit runs tests on
/// pool threads, so tests hand their drawing to this thread and wait for the result.
/// </summary>
public sealed class RenderThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly int _width;
    private readonly int _height;
    private readonly string _title;
    private ExceptionDispatchInfo _startError;
    private bool _disposed;

    public RenderThread(int width, int height, string title = "Norva drawing tests")
    {
        _width = width;
        _height = height;
        _title = title;
        using var ready = new ManualResetEventSlim();
        _thread = new Thread(() => Loop(ready)) { IsBackground = true, Name = "render" };
        _thread.Start();
        ready.Wait();
        if (_startError != null)
        {
            _thread.Join();
            _startError.Throw();
        }
    }

    public RaylibWindow Window { get; private set; }
    public RaylibGraphics Graphics { get; private set; }

    /// <summary>Runs the work on the render thread and returns its result; its exception is rethrown here.</summary>
    public T Run<T>(Func<RaylibGraphics, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Thread.CurrentThread == _thread)
        {
            return work(Graphics);
        }
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work(Graphics));
            }
            catch (Exception ex)
            {
                // a failed test must not leave its frame open for the next one
                if (Graphics.IsInFrame)
                {
                    Graphics.EndFrame();
                }
                done.SetException(ex);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<RaylibGraphics> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Run(g =>
        {
            work(g);
            return true;
        });
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(30));
        _work.Dispose();
    }

    private void Loop(ManualResetEventSlim ready)
    {
        try
        {
            Window = new RaylibWindow();
            Window.Open(_width, _height, _title, hidden: true);
            Graphics = new RaylibGraphics(Window);
        }
        catch (Exception ex)
        {
            _startError = ExceptionDispatchInfo.Capture(ex);
            if (Window is { IsOpen: true })
            {
                Window.Close();
            }
            ready.Set();
            return;
        }
        ready.Set();
        try
        {
            foreach (Action item in _work.GetConsumingEnumerable())
            {
                item();
            }
        }
        finally
        {
            Graphics.Dispose();
            Window.Close();
        }
    }
}
