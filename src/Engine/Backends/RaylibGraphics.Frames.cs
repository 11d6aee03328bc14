using System.Diagnostics;
using Raylib_cs;

namespace Norva.Engine;

/// <summary>
/// Frames drawn straight to a visible window are first written down as a list of draw commands. A frame whose list
/// equals the one on screen is not drawn again: the window keeps showing it, input is polled and the frame rate kept,
/// which is what an idle screen costs a software renderer most (filling every pixel again). A view of the screen
/// whose 3D content did not change is written down as its kept picture; one that changed, and a view into a target,
/// draw the frame as it is issued from there on, since the 3D path needs the GL state as it goes.
/// </summary>
public sealed partial class RaylibGraphics
{
    // a shown frame is drawn again at least this often, in case the window system lost what it showed
    private const double MaxHoldSeconds = 0.5;

    private FrameRecord _recording = new();
    private FrameRecord _shown = new();
    private bool _record;
    private bool _live;
    private bool _shownValid;
    private long _lastPresent;
    private long _lastFrameEnd;

    /// <summary>Frames that were not drawn again because they equalled the one on screen (for diagnostics and tests).</summary>
    public long FramesSkipped { get; private set; }

    /// <summary>Frames that reached the window (drawn and presented).</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Unchanged frames of a visible window are not drawn again; on by default.</summary>
    public bool SkipUnchangedFrames { get; set; } = true;

    private enum Op : byte
    {
        Fill,
        Lines,
        Text,
        Texture,
        Triangles,
        Scissor,
        NoScissor,
        // a view's kept picture (First: the picture's version)
        View3D,
    }

    private readonly record struct DrawCommand(Op Op, RectF A, RectF B, Color Color, float Value, object Ref, int First, int Count)
    {
        public bool Same(in DrawCommand o) =>
            Op == o.Op && A == o.A && B == o.B && Color.Equals(o.Color) && Value.Equals(o.Value) && First == o.First && Count == o.Count
            && (ReferenceEquals(Ref, o.Ref) || Ref is string s && o.Ref is string t && string.Equals(s, t, StringComparison.Ordinal));
    }

    private sealed class FrameRecord
    {
        public readonly List<DrawCommand> Commands = new();
        public readonly List<Vertex2D> Vertices = new();
        public Color Clear;
        public int Width;
        public int Height;

        public void Reset(Color clear, int width, int height)
        {
            Commands.Clear();
            Vertices.Clear();
            Clear = clear;
            Width = width;
            Height = height;
        }

        public bool SameAs(FrameRecord o)
        {
            if (!Clear.Equals(o.Clear) || Width != o.Width || Height != o.Height || Commands.Count != o.Commands.Count || Vertices.Count != o.Vertices.Count)
            {
                return false;
            }
            for (int i = 0; i < Commands.Count; i++)
            {
                if (!Commands[i].Same(o.Commands[i]))
                {
                    return false;
                }
            }
            for (int i = 0; i < Vertices.Count; i++)
            {
                if (Vertices[i] != o.Vertices[i])
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Starts a frame meant for the window: nothing is drawn yet, the commands are written down.</summary>
    private void BeginRecordedFrame(Color clear)
    {
        _recording.Reset(clear, _window.Width, _window.Height);
        _record = SkipUnchangedFrames;
        _live = false;
        if (!_record)
        {
            GoLive();
        }
    }

    /// <summary>True when a draw call is to be written down rather than issued.</summary>
    private bool Recording => _record && !_live;

    private void Record(Op op, RectF a = default, RectF b = default, Color color = default, float value = 0f, object reference = null)
        => _recording.Commands.Add(new DrawCommand(op, a, b, color, value, reference, 0, 0));

    private void RecordTriangles(ITextureHandle texture, ReadOnlySpan<Vertex2D> vertices)
    {
        int first = _recording.Vertices.Count;
        foreach (Vertex2D v in vertices)
        {
            _recording.Vertices.Add(v);
        }
        _recording.Commands.Add(new DrawCommand(Op.Triangles, default, default, default, 0f, texture, first, vertices.Length));
    }

    /// <summary>From here on the frame is drawn as it is issued; what was written down so far is drawn first.</summary>
    private void GoLive()
    {
        if (_offScreen || _live)
        {
            return;
        }
        _live = true;
        _shownValid = false;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(_recording.Clear));
        Replay(_recording);
    }

    private void Replay(FrameRecord frame)
    {
        foreach (DrawCommand c in frame.Commands)
        {
            switch (c.Op)
            {
                case Op.Fill:
                    IssueFill(c.A, c.Color);
                    break;
                case Op.Lines:
                    IssueLines(c.A, c.Value, c.Color);
                    break;
                case Op.Text:
                    IssueText((string)c.Ref, c.A.X, c.A.Y, c.Value, c.Color);
                    break;
                case Op.Texture:
                    IssueTexture((RaylibTexture)c.Ref, c.A, c.B, c.Color);
                    break;
                case Op.Triangles:
                    IssueTriangles((RaylibTexture)c.Ref, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frame.Vertices).Slice(c.First, c.Count));
                    break;
                case Op.Scissor:
                    IssueScissor(c.A);
                    break;
                case Op.NoScissor:
                    IssueScissor(null);
                    break;
                case Op.View3D:
                    IssuePicture((ViewSlot)c.Ref);
                    break;
            }
        }
    }

    /// <summary>Ends a frame meant for the window: presents it, or keeps the one on screen when nothing changed.</summary>
    private void EndRecordedFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (!_live)
        {
            bool hold = _shownValid && _recording.SameAs(_shown)
                && Stopwatch.GetElapsedTime(_lastPresent, now).TotalSeconds < MaxHoldSeconds;
            if (hold)
            {
                FramesSkipped++;
                Raylib.PollInputEvents();
                WaitForFrameRate(now);
                _lastFrameEnd = Stopwatch.GetTimestamp();
                return;
            }
            GoLive();
            _shownValid = true;
        }
        EndScissorIfSet();
        // also polls the window's input events and waits for the target frame rate
        Raylib.EndDrawing();
        FramesPresented++;
        _lastPresent = _lastFrameEnd = Stopwatch.GetTimestamp();
        (_shown, _recording) = (_recording, _shown);
    }

    private void WaitForFrameRate(long now)
    {
        int fps = _window.TargetFrameRate;
        if (fps <= 0 || _lastFrameEnd == 0)
        {
            return;
        }
        double left = 1.0 / fps - Stopwatch.GetElapsedTime(_lastFrameEnd, now).TotalSeconds;
        if (left > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }
}
