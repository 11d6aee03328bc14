using System.Diagnostics;
using System.Numerics;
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
        _windowHoldsKept = false;
        // drawn straight to the window: the kept frame no longer shows what is on screen
        _keptValid = false;
        _prefixValid = false;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(_recording.Clear));
        Replay(_recording);
    }

    private void Replay(FrameRecord frame, (int X0, int Y0, int X1, int Y1)? within = null, int from = 0, int to = -1)
    {
        if (to < 0)
        {
            to = frame.Commands.Count;
        }
        for (int i = from; i < to; i++)
        {
            DrawCommand c = frame.Commands[i];
            // drawn again in a part: draws that lie wholly outside it leave it as it is
            if (within is var (x0, y0, x1, y1) && c.Op is not (Op.Scissor or Op.NoScissor))
            {
                RectF b = _bounds[i];
                if (b.X >= x1 || b.Y >= y1 || b.Right <= x0 || b.Bottom <= y0)
                {
                    continue;
                }
            }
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
        FramePhases.Enter(_live ? FramePhase.Submit : FramePhase.Compare);
        if (!_live)
        {
            bool same = _shownValid && _recording.SameAs(_shown);
            bool hold = same && Stopwatch.GetElapsedTime(_lastPresent, now).TotalSeconds < MaxHoldSeconds;
            if (hold)
            {
                FramesSkipped++;
                FramePhases.Enter(FramePhase.Swap);
                Raylib.PollInputEvents();
                WaitForFrameRate(now);
                _lastFrameEnd = Stopwatch.GetTimestamp();
                return;
            }
            if (PartialRedraws && !same)
            {
                bool small = _shownValid && ChangedParts();
                if (!_shownValid || _sameFirst < _prefixLen)
                {
                    _prefixValid = false;
                }
                CountSteadyFirst();
                FramePhases.Enter(FramePhase.Submit);
                if (small)
                {
                    if (_parts.Count == 0 || !DrawOverKeptScreen || !PresentOverPrefix(small: true))
                    {
                        PresentKept(false);
                    }
                    return;
                }
                if (_shownValid && DrawOverKeptScreen && PresentOverPrefix(small: false))
                {
                    return;
                }
            }
            else if (PartialRedraws)
            {
                FramePhases.Enter(FramePhase.Submit);
                PresentKept(same);
                return;
            }
            FramePhases.Enter(FramePhase.Submit);
            GoLive();
            _shownValid = true;
        }
        EndScissorIfSet();
        FramePhases.Enter(FramePhase.Swap);
        // also polls the window's input events and waits for the target frame rate
        Raylib.EndDrawing();
        FramesPresented++;
        _lastPresent = _lastFrameEnd = Stopwatch.GetTimestamp();
        (_shown, _recording) = (_recording, _shown);
    }

    // ---- partial redraws ----

    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    // the bound read framebuffer's pixels into the draw framebuffer, nearest texel (the binding leaves out its
    // arguments); they go to GL as they are, so each area is its two corners, left bottom and right top, in GL's rows
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>
    /// A frame's pixels copied into the window's as they are (their rows lie in the same order), alpha too: a software
    /// renderer copies memory for this, where drawing the frame as a texture cost it as much as the rest of a small change.
    /// </summary>
    private static void CopyToWindow(RenderTexture2D frame, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, frame.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
    }

    /// <summary>
    /// The parts (in pixels, rows from the top) of one framebuffer's pixels copied as they are into another's (0: the
    /// window's); both bindings are left at the window's.
    /// </summary>
    private static void CopyParts(uint from, uint to, List<(int X0, int Y0, int X1, int Y1)> parts, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        foreach ((int X0, int Y0, int X1, int Y1) p in parts)
        {
            BlitFramebuffer(p.X0, h - p.Y1, p.X1, h - p.Y0, p.X0, h - p.Y1, p.X1, h - p.Y0, GlColorBufferBit);
        }
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        if (to != 0)
        {
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        }
    }

    // pictures of the frame's 3D views made ready before drawing into the kept frame: making one binds targets of its own
    private void PrepareViewPictures()
    {
        foreach (DrawCommand c in _recording.Commands)
        {
            if (c.Op == Op.View3D)
            {
                PictureArea((ViewSlot)c.Ref, prepare: true);
            }
        }
    }

    // where each command of the written-down frame draws, for replaying it in parts
    private void MeasureBounds()
    {
        _bounds.Clear();
        foreach (DrawCommand c in _recording.Commands)
        {
            _bounds.Add(c.Op is Op.Scissor or Op.NoScissor ? default : Bounds(c, _recording));
        }
    }

    // the parts of a frame drawn again in part, counted
    private void CountParts()
    {
        FrameParts += _parts.Count;
        foreach (var p in _parts)
        {
            FramePartPixels += Pixels(p);
        }
    }

    // a frame changed in less than this share of its pixels is drawn again only there, into the frame kept
    private const float PartialShare = 0.5f;

    // at most this many parts of a frame are drawn again; two parts are drawn as the one around both while that adds
    // at most this share of the frame
    private const int MaxParts = 8;
    private const float PartMergeShare = 1f / 256;

    private RenderTexture2D _kept;
    private bool _hasKept;
    private bool _keptValid;
    // while only a part is drawn again: that part in pixels (left, top, right, bottom)
    private (int X0, int Y0, int X1, int Y1)? _clip;
    // the parts of the frame to draw again, and where each command of the written-down frame draws
    private readonly List<(int X0, int Y0, int X1, int Y1)> _parts = new();
    private readonly List<RectF> _bounds = new();
    // the parts of the kept frame drawn again this frame, to copy into the window; whether the window's back buffer
    // holds the kept frame as it was before them (it was last presented from it without a swap)
    private readonly List<(int X0, int Y0, int X1, int Y1)> _windowParts = new();
    private bool _windowHoldsKept;

    /// <summary>A frame that differs from the one shown in a small part is drawn again only there (on by default).</summary>
    public bool PartialRedraws { get; set; } = true;

    /// <summary>
    /// Whether a frame drawn in part is shown in the window only in those parts, without a swap, where the window
    /// system can (on by default); otherwise the whole kept frame is copied into the window and swapped in.
    /// </summary>
    public bool PresentInParts { get; set; } = true;

    /// <summary>Frames presented of which only a changed part was drawn again (for diagnostics and tests).</summary>
    public long FramesDrawnInPart { get; private set; }

    /// <summary>The parts those frames were drawn again in, all told.</summary>
    public long FrameParts { get; private set; }

    /// <summary>The pixels of those parts, all told.</summary>
    public long FramePartPixels { get; private set; }

    /// <summary>
    /// The parts of the frame (in whole pixels) where the written-down frame differs from the one shown, into
    /// <see cref="_parts"/>, when they are small; false otherwise. The two frames are matched from both ends: the
    /// commands between the same first ones and the same last ones changed (those that differ, when both frames have as
    /// many there; else those left over by the longest run of commands the two have in the same order, and the draws
    /// of that run that lie under another scissor in each), each where it draws inside the scissor it draws under. When
    /// the parts are known but too big, <see cref="_partsKnown"/> is still set and they stay in <see cref="_parts"/>.
    /// </summary>
    private bool ChangedParts()
    {
        _parts.Clear();
        _sameFirst = 0;
        _partsKnown = false;
        FrameRecord now = _recording, shown = _shown;
        if (!now.Clear.Equals(shown.Clear) || now.Width != shown.Width || now.Height != shown.Height)
        {
            return false;
        }
        int n = now.Commands.Count, m = shown.Commands.Count;
        int first = 0;
        while (first < n && first < m && SameAt(now, first, shown, first))
        {
            first++;
        }
        _sameFirst = first;
        int last = 0;
        while (last < n - first && last < m - first && SameAt(now, n - 1 - last, shown, m - 1 - last))
        {
            last++;
        }
        _partSlack = (long)(PartMergeShare * now.Width * now.Height);
        // frames with as many draws are told draw by draw at first; when that finds a scissor or a kind of draw
        // changed (a draw taken out and another put in), or the frames have other numbers of draws, by what the
        // longest run of the same draws in the same order leaves over
        var how = n == m ? Matched.Pairwise : Matched.ByOrder;
        while (true)
        {
            if (how == Matched.ByOrder && !MatchMiddle(now, shown, first, n - last, m - last))
            {
                how = Matched.None;
            }
            bool byOrder = how == Matched.ByOrder;
            if (AddChanged(now, shown, first, byOrder ? n : n - last, how, _leftNow) && AddChanged(shown, now, first, byOrder ? m : m - last, how, _leftShown))
            {
                break;
            }
            _parts.Clear();
            if (how != Matched.Pairwise)
            {
                return false;
            }
            how = Matched.ByOrder;
        }
        _partsKnown = true;
        // no parts when nothing drawn differs: the frame is presented again as it was
        _partPixels = MergeParts();
        return _partPixels <= PartialShare * now.Width * now.Height;
    }

    // how the changed commands between the same first and last ones are told: each against the one at its place, by
    // what the longest run in the same order leaves over, or all of them
    private enum Matched : byte
    {
        Pairwise,
        ByOrder,
        None,
    }

    // whether _parts holds where the written-down frame changed (also when that is too much to draw only there), and
    // the pixels it covers
    private bool _partsKnown;
    private long _partPixels;

    // the commands of each frame's changed middle that the other frame does not have at their place in the same order
    private bool[] _leftNow = new bool[64], _leftShown = new bool[64];

    // at most this many commands left over in both frames together are looked for; past it all of the middle changed
    private const int MaxLeftOver = 96;
    private readonly int[] _diagonals = new int[(MaxLeftOver + 1) * (2 * MaxLeftOver + 3)];

    /// <summary>
    /// Matches the commands of the written-down frame from "from" to "toNow" with those of the shown one from "from"
    /// to "toShown" by the longest run of the same commands in the same order (fewest left over, the greedy
    /// shortest edit path): the ones left over in each go into <see cref="_leftNow"/> and <see cref="_leftShown"/>.
    /// A pixel that none of the left-over commands reach is drawn by the same commands in the same order in both frames,
    /// so it did not change. False when more than <see cref="MaxLeftOver"/> are left over.
    /// </summary>
    // compiled optimised from the first call: the first frames that change in their number of draws (a cascade's) run
    // its loops thousands of times, and quick first code was compiled again in the middle of them on the main thread,
    // two or three times over (15-17 ms in one frame); ahead-of-time builds compile it on a worker when the window opens
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private bool MatchMiddle(FrameRecord now, FrameRecord shown, int from, int toNow, int toShown)
    {
        int a = toNow - from, b = toShown - from;
        if (Math.Abs(a - b) > MaxLeftOver)
        {
            return false;
        }
        int n = now.Commands.Count, m = shown.Commands.Count;
        Grow(ref _leftNow, n);
        Grow(ref _leftShown, m);
        Array.Clear(_leftNow, 0, n);
        Array.Clear(_leftShown, 0, m);
        const int row = 2 * MaxLeftOver + 3, mid = MaxLeftOver + 1;
        Span<int> v = _diagonals;
        // v[d * row + mid + k]: how far along the written-down frame the furthest path with d left over reaches on diagonal k
        int found = -1;
        for (int d = 0; d <= MaxLeftOver && found < 0; d++)
        {
            Span<int> cur = v.Slice(d * row, row);
            ReadOnlySpan<int> prev = d > 0 ? v.Slice((d - 1) * row, row) : default;
            for (int k = -d; k <= d; k += 2)
            {
                int x = d == 0 ? 0 : k == -d || k != d && prev[mid + k - 1] < prev[mid + k + 1] ? prev[mid + k + 1] : prev[mid + k - 1] + 1;
                int y = x - k;
                while (x < a && y < b && SameAt(now, from + x, shown, from + y))
                {
                    x++;
                    y++;
                }
                cur[mid + k] = x;
                if (x >= a && y >= b)
                {
                    found = d;
                    break;
                }
            }
        }
        if (found < 0)
        {
            return false;
        }
        // back along the path: each step off a diagonal leaves a command of one frame over
        int px = a, py = b;
        for (int d = found; d > 0; d--)
        {
            ReadOnlySpan<int> prev = v.Slice((d - 1) * row, row);
            int k = px - py;
            bool down = k == -d || k != d && prev[mid + k - 1] < prev[mid + k + 1];
            int pk = down ? k + 1 : k - 1;
            int sx = prev[mid + pk], sy = sx - pk;
            if (down)
            {
                _leftShown[from + sy] = true;
            }
            else
            {
                _leftNow[from + sx] = true;
            }
            (px, py) = (sx, sy);
        }
        // a draw both frames have can lie under another scissor in each, when a scissor was left over: it changed
        int i = 0, j = 0;
        RectF? si = null, sj = null;
        while (i < n && j < m)
        {
            if (_leftNow[i])
            {
                si = ScissorAfter(si, now.Commands[i++]);
                continue;
            }
            if (_leftShown[j])
            {
                sj = ScissorAfter(sj, shown.Commands[j++]);
                continue;
            }
            DrawCommand c = now.Commands[i];
            if (c.Op is not (Op.Scissor or Op.NoScissor) && si != sj)
            {
                _leftNow[i] = _leftShown[j] = true;
            }
            si = ScissorAfter(si, c);
            sj = ScissorAfter(sj, shown.Commands[j]);
            i++;
            j++;
        }
        return true;
    }

    private static RectF? ScissorAfter(RectF? scissor, in DrawCommand c) => c.Op switch
    {
        Op.Scissor => c.A,
        Op.NoScissor => null,
        _ => scissor,
    };

    private static void Grow(ref bool[] flags, int count)
    {
        if (flags.Length < count)
        {
            flags = new bool[Math.Max(count, 2 * flags.Length)];
        }
    }

    // the commands of f from "from" to "to" that changed, each where it draws (a pixel of margin for edges that blend
    // into their neighbours), into the parts; false for a changed scissor
    private bool AddChanged(FrameRecord f, FrameRecord other, int from, int to, Matched how, bool[] left)
    {
        bool pairwise = how == Matched.Pairwise;
        (int X0, int Y0, int X1, int Y1)? scissor = null;
        for (int i = 0; i < to; i++)
        {
            DrawCommand c = f.Commands[i];
            bool changed = how switch
            {
                Matched.Pairwise => i >= from && !SameAt(f, i, other, i),
                Matched.ByOrder => left[i],
                _ => i >= from,
            };
            // a scissor left over changes only the draws under it, which the matching above told
            if (changed && (c.Op is Op.Scissor or Op.NoScissor ? how != Matched.ByOrder : pairwise && c.Op != other.Commands[i].Op))
            {
                return false;
            }
            if (c.Op == Op.Scissor)
            {
                scissor = ((int)MathF.Round(c.A.X), (int)MathF.Round(c.A.Y), (int)MathF.Round(c.A.Right), (int)MathF.Round(c.A.Bottom));
            }
            else if (c.Op == Op.NoScissor)
            {
                scissor = null;
            }
            else if (changed)
            {
                RectF r = Bounds(c, f);
                int x0 = Math.Max(0, (int)MathF.Floor(r.X) - 2);
                int y0 = Math.Max(0, (int)MathF.Floor(r.Y) - 2);
                int x1 = Math.Min(f.Width, (int)MathF.Ceiling(r.Right) + 2);
                int y1 = Math.Min(f.Height, (int)MathF.Ceiling(r.Bottom) + 2);
                if (scissor is var (sx0, sy0, sx1, sy1))
                {
                    (x0, y0, x1, y1) = (Math.Max(x0, sx0), Math.Max(y0, sy0), Math.Min(x1, sx1), Math.Min(y1, sy1));
                }
                if (x1 > x0 && y1 > y0)
                {
                    AddPart((x0, y0, x1, y1));
                }
            }
        }
        return true;
    }

    // the same command in both frames (drawn triangles by their vertices, wherever they lie in each frame's list)
    private static bool SameAt(FrameRecord x, int i, FrameRecord y, int j)
    {
        DrawCommand a = x.Commands[i];
        DrawCommand b = y.Commands[j];
        if (a.Op != Op.Triangles)
        {
            return a.Same(b);
        }
        if (!(a with { First = 0 }).Same(b with { First = 0 }))
        {
            return false;
        }
        ReadOnlySpan<Vertex2D> va = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(x.Vertices).Slice(a.First, a.Count);
        ReadOnlySpan<Vertex2D> vb = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(y.Vertices).Slice(b.First, b.Count);
        for (int k = 0; k < va.Length; k++)
        {
            if (va[k] != vb[k])
            {
                return false;
            }
        }
        return true;
    }

    // parts gathered before they are taken together: a burst of many small draws (coins of a big win) goes into the
    // part nearest each, so the pairing below stays cheap
    private const int GatheredParts = 2 * MaxParts;
    private long _partSlack;

    private void AddPart((int X0, int Y0, int X1, int Y1) p)
    {
        int best = -1;
        long least = long.MaxValue;
        for (int i = 0; i < _parts.Count; i++)
        {
            long added = Pixels(Around(_parts[i], p)) - Pixels(_parts[i]);
            if (added < least)
            {
                (least, best) = (added, i);
            }
        }
        if (best >= 0 && (least <= _partSlack || _parts.Count >= GatheredParts))
        {
            _parts[best] = Around(_parts[best], p);
        }
        else
        {
            _parts.Add(p);
        }
    }

    /// <summary>Takes parts together while that adds little (or while there are more than allowed); the pixels they cover.</summary>
    private long MergeParts() => BoxMerge.Merge(_parts, Around, Pixels, _partSlack, MaxParts);

    private static (int X0, int Y0, int X1, int Y1) Around((int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b) =>
        (Math.Min(a.X0, b.X0), Math.Min(a.Y0, b.Y0), Math.Max(a.X1, b.X1), Math.Max(a.Y1, b.Y1));

    private static long Pixels((int X0, int Y0, int X1, int Y1) p) => (long)(p.X1 - p.X0) * (p.Y1 - p.Y0);

    // where a command draws, at least (text by its measure with room for overhangs)
    private RectF Bounds(in DrawCommand c, FrameRecord f)
    {
        switch (c.Op)
        {
            case Op.Fill:
            case Op.Lines:
                return Normal(c.A);
            case Op.Text:
            {
                Vector2 size = MeasureText((string)c.Ref, c.Value);
                float pad = 2f + c.Value * 0.25f;
                return new RectF(c.A.X - pad, c.A.Y - pad, size.X + 2 * pad, MathF.Max(size.Y, c.Value) + 2 * pad);
            }
            case Op.Texture:
                return Normal(c.B);
            case Op.Triangles:
            {
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                foreach (Vertex2D v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(f.Vertices).Slice(c.First, c.Count))
                {
                    x0 = MathF.Min(x0, v.Position.X);
                    y0 = MathF.Min(y0, v.Position.Y);
                    x1 = MathF.Max(x1, v.Position.X);
                    y1 = MathF.Max(y1, v.Position.Y);
                }
                return new RectF(x0, y0, x1 - x0, y1 - y0);
            }
            case Op.View3D:
                return PictureArea((ViewSlot)c.Ref, prepare: false);
            default:
                return new RectF(0, 0, f.Width, f.Height);
        }
    }

    private static RectF Normal(RectF r) => new(MathF.Min(r.X, r.Right), MathF.Min(r.Y, r.Bottom), MathF.Abs(r.Width), MathF.Abs(r.Height));

    /// <summary>
    /// Presents the written-down frame through the frame kept from the last one: only the changed part is drawn again
    /// into it (all of it when the kept frame is out of date), then it is copied to the window.
    /// </summary>
    private void PresentKept(bool same)
    {
        int w = _recording.Width, h = _recording.Height;
        if (EnsureSize(ref _kept, ref _hasKept, w, h))
        {
            _keptValid = false;
            if (!_hasKept)
            {
                _live = false;
                GoLive();
                _shownValid = true;
                FinishPresent();
                return;
            }
        }
        if (!_keptValid)
        {
            _parts.Clear();
            _parts.Add((0, 0, w, h));
        }
        else if (same)
        {
            _parts.Clear();
        }
        if (_parts.Count > 0)
        {
            PrepareViewPictures();
            bool inPart = _keptValid;
            if (inPart)
            {
                MeasureBounds();
            }
            Raylib.BeginTextureMode(_kept);
            try
            {
                foreach ((int X0, int Y0, int X1, int Y1) part in _parts)
                {
                    _clip = part;
                    ClipOrNone();
                    Raylib.ClearBackground(ToRl(_recording.Clear));
                    Replay(_recording, inPart ? part : null);
                    EndScissorIfSet();
                }
            }
            finally
            {
                _clip = null;
            }
            Raylib.EndTextureMode();
            _windowParts.Clear();
            _windowParts.AddRange(_parts);
            if (inPart)
            {
                FramesDrawnInPart++;
                CountParts();
            }
            _parts.Clear();
        }
        _keptValid = true;
        ShowKept(same, w, h);
    }

    /// <summary>The kept frame shown in the window: the parts of it drawn again this frame, or all of it.</summary>
    private void ShowKept(bool same, int w, int h)
    {
        Raylib.BeginDrawing();
        if (!PresentInParts || !WindowSwap.CanCopyParts())
        {
            CopyToWindow(_kept, w, h);
            FramePhases.Enter(FramePhase.Swap);
            _shownValid = true;
            _windowHoldsKept = false;
            FinishPresent();
            return;
        }
        // the back buffer still holds the last frame shown through here: only the parts drawn again are copied into
        // it and shown (a refresh shows it all again); else all of it, and from then on it holds the frame
        if (!_windowHoldsKept)
        {
            _windowParts.Clear();
            _windowParts.Add((0, 0, w, h));
        }
        CopyParts(_kept.Id, 0, _windowParts, h);
        FramePhases.Enter(FramePhase.Swap);
        if (same || !_windowHoldsKept)
        {
            WindowSwap.Present(0, 0, w, h);
        }
        else
        {
            foreach ((int X0, int Y0, int X1, int Y1) p in _windowParts)
            {
                WindowSwap.Present(p.X0, h - p.Y1, p.X1 - p.X0, p.Y1 - p.Y0);
            }
        }
        _windowParts.Clear();
        _windowHoldsKept = true;
        _shownValid = true;
        // presented without a swap: the input polled and the frame rate kept as for a frame not drawn again
        long now = Stopwatch.GetTimestamp();
        Raylib.PollInputEvents();
        WaitForFrameRate(now);
        FramesPresented++;
        _lastPresent = _lastFrameEnd = Stopwatch.GetTimestamp();
        (_shown, _recording) = (_recording, _shown);
    }

    // ---- a changing top over an unchanged screen ----

    // the commands the frame on screen shares with the one before it, from the first on
    private int _sameFirst;
    // the picture of the first commands of the frame on screen (while valid), drawn alone
    private RenderTexture2D _prefixPicture;
    private bool _hasPrefixPicture;
    private bool _prefixValid;
    private int _prefixLen;

    // a frame drawn over the kept picture changed in less than this share of its pixels is drawn over it only there
    private const float OverKeptPartShare = 0.8f;

    // frames in a row whose first draws stayed the same (at least _steadyFirst of them) before a frame changed in a
    // small part makes a kept picture of them
    private const int SteadyFramesForPicture = 30;
    private int _steadyFirst;
    private int _steadyFrames;

    // counts the changed frames in a row whose first draws stayed the same, after they were told for this one
    private void CountSteadyFirst()
    {
        if (!_shownValid || _sameFirst <= 0)
        {
            _steadyFrames = 0;
        }
        else
        {
            // all frames of the run kept at least as many first draws as this one
            _steadyFirst = _steadyFrames == 0 ? _sameFirst : Math.Min(_steadyFirst, _sameFirst);
            _steadyFrames++;
        }
    }

    /// <summary>A frame changed from some draw on is drawn over the kept picture of the draws before it (on by default).</summary>
    public bool DrawOverKeptScreen { get; set; } = true;

    /// <summary>Frames presented as the kept picture of their unchanged first draws with only the rest drawn over it.</summary>
    public long FramesDrawnOverKept { get; private set; }

    /// <summary>
    /// Presents a frame that changed in a large part, but only from some draw on (an overlay over the whole screen, a
    /// dimming layer whose alpha moves), through the kept picture of the draws before: it is drawn once while they stay
    /// the same, copied as it is into the kept frame each frame, and only the draws after it are drawn over it. Draws
    /// blend over pixels as they would over those drawn just before, so the frame is the one drawn whole. Where the
    /// changed parts are known (and leave enough as it was) that happens only in them. A small change (with parts) goes
    /// this way only while the picture holds, or once the first draws stood still long enough to make it. False when no
    /// draw at the start stayed the same, or a small change does not go this way (the frame is then drawn otherwise).
    /// </summary>
    private bool PresentOverPrefix(bool small)
    {
        int w = _recording.Width, h = _recording.Height;
        int first = _sameFirst;
        if (first <= 0 || first >= _recording.Commands.Count)
        {
            return false;
        }
        // a small change is drawn over the kept picture only where the draws beneath it stood still a while: the
        // picture, drawn whole when it is made, is worth it then
        if (small && !_keptValid)
        {
            return false;
        }
        if (small && !_prefixValid)
        {
            if (_steadyFrames < SteadyFramesForPicture)
            {
                return false;
            }
            first = _steadyFirst;
        }
        if (EnsureSize(ref _kept, ref _hasKept, w, h))
        {
            _keptValid = false;
        }
        if (EnsureSize(ref _prefixPicture, ref _hasPrefixPicture, w, h))
        {
            _prefixValid = false;
        }
        if (!_hasKept || !_hasPrefixPicture)
        {
            _prefixValid = false;
            return false;
        }
        PrepareViewPictures();
        if (!_prefixValid)
        {
            Raylib.BeginTextureMode(_prefixPicture);
            Raylib.ClearBackground(ToRl(_recording.Clear));
            Replay(_recording, null, 0, first);
            EndScissorIfSet();
            Raylib.EndTextureMode();
            (_prefixLen, _prefixValid) = (first, true);
        }
        else if (first > _prefixLen && !small)
        {
            // more draws stayed the same than when the picture was made: they are drawn into it, over the ones it has
            Raylib.BeginTextureMode(_prefixPicture);
            IssueScissorAt(_prefixLen);
            Replay(_recording, null, _prefixLen, first);
            EndScissorIfSet();
            Raylib.EndTextureMode();
            _prefixLen = first;
        }
        int len = _prefixLen;
        // where the frame changed is known and leaves enough of the kept frame as it is: the kept picture is copied,
        // and the draws after it drawn, only there
        bool inPart = _keptValid && _partsKnown && _parts.Count > 0 && (small || _partPixels <= OverKeptPartShare * w * h);
        if (inPart)
        {
            MeasureBounds();
        }
        else
        {
            _parts.Clear();
            _parts.Add((0, 0, w, h));
        }
        CopyParts(_prefixPicture.Id, _kept.Id, _parts, h);
        Raylib.BeginTextureMode(_kept);
        try
        {
            foreach ((int X0, int Y0, int X1, int Y1) part in _parts)
            {
                _clip = inPart ? part : null;
                ClipOrNone();
                IssueScissorAt(len);
                Replay(_recording, inPart ? part : null, len, -1);
                EndScissorIfSet();
            }
        }
        finally
        {
            _clip = null;
        }
        Raylib.EndTextureMode();
        _keptValid = true;
        if (small)
        {
            FramesDrawnInPart++;
        }
        else
        {
            FramesDrawnOverKept++;
        }
        if (inPart)
        {
            CountParts();
        }
        _windowParts.Clear();
        _windowParts.AddRange(_parts);
        _parts.Clear();
        ShowKept(false, w, h);
        return true;
    }

    // the scissor the written-down frame draws under at its command "at", set
    private void IssueScissorAt(int at)
    {
        RectF? scissor = null;
        for (int i = 0; i < at; i++)
        {
            scissor = ScissorAfter(scissor, _recording.Commands[i]);
        }
        if (scissor is { } sc)
        {
            IssueScissor(sc);
        }
    }

    /// <summary>
    /// The window's back buffer as it stands, while it holds the kept frame (it was presented in parts from it, not
    /// swapped); null otherwise. For tests: it must show what <see cref="ReadKeptFrame"/> does.
    /// </summary>
    internal ImageData ReadWindow()
    {
        CheckUsable();
        if (!_windowHoldsKept || _inFrame)
        {
            return null;
        }
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            return new ImageData(image.Width, image.Height, ImageBytes(image));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The frame kept for partial redraws as it stands (what the window shows after such a frame); null when there is none.</summary>
    public ImageData ReadKeptFrame()
    {
        CheckUsable();
        return _hasKept && _keptValid && !_inFrame ? ReadTexture(_kept.Texture) : null;
    }

    private void FinishPresent()
    {
        _windowHoldsKept = false;
        EndScissorIfSet();
        FramePhases.Enter(FramePhase.Swap);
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
