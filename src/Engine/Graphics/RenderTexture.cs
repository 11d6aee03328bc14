namespace Norva.Engine.Graphics;

/// <summary>
/// A texture that cameras draw into (<see cref="Camera3D.TargetTexture"/>) and that images show like any other. The
/// backend's target is made at first use and freed by <see cref="Release"/> (used again, it is made anew) or for
/// good by <see cref="Dispose"/> or a destroy.
/// </summary>
public sealed class RenderTexture : Texture, IDisposable
{
    private static readonly List<RenderTexture> PendingBlits = new();

    private ITextureHandle _handle;
    private IGraphics _owner;
    private Texture _blitSource;

    static RenderTexture()
    {
        ProcessState.Register(ResetOrder.Engine, () =>
        {
            lock (PendingBlits)
            {
                PendingBlits.Clear();
            }
        });
    }

    /// <param name="depth">Bits of the depth buffer (0, 16, 24 or 32); cameras need one to hide what lies behind.</param>
    public RenderTexture(int width, int height, int depth = 24, string name = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        }
        Width = width;
        Height = height;
        Depth = depth;
        Name = name ?? string.Empty;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Bits of the depth buffer.</summary>
    public int Depth { get; }

    /// <summary>True while the backend holds a target for it.</summary>
    public bool IsCreated => _handle != null;

    public override ITextureHandle GetHandle(IGraphics graphics)
    {
        if (IsDestroyed || graphics is not IGraphics3D g3)
        {
            return null;
        }
        if (_handle != null && ReferenceEquals(_owner, graphics))
        {
            return _handle;
        }
        _handle?.Dispose();
        _handle = g3.CreateRenderTarget(Width, Height, Depth);
        _owner = graphics;
        return _handle;
    }

    /// <summary>Frees the backend's target; the texture stays usable and is made again when next drawn into or shown.</summary>
    public void Release()
    {
        _handle?.Dispose();
        _handle = null;
        _owner = null;
    }

    public void Dispose()
    {
        Release();
        lock (PendingBlits)
        {
            PendingBlits.Remove(this);
        }
        IsDestroyed = true;
    }

    /// <summary>
    /// Fills <paramref name="target"/> with <paramref name="source"/> scaled to its size, at the start of the next frame's
    /// drawing (before any camera); a later blit into the same target before then replaces this one.
    /// </summary>
    public static void Blit(Texture source, RenderTexture target)
    {
        if (source == null || target == null || target.IsDestroyed)
        {
            return;
        }
        lock (PendingBlits)
        {
            if (target._blitSource == null)
            {
                PendingBlits.Add(target);
            }
            target._blitSource = source;
        }
    }

    /// <summary>Carries out the blits asked for since the last frame (the 3D pass calls it first).</summary>
    internal static void RunBlits(IGraphics graphics)
    {
        RenderTexture[] due;
        Texture[] sources;
        lock (PendingBlits)
        {
            if (PendingBlits.Count == 0)
            {
                return;
            }
            due = PendingBlits.ToArray();
            sources = due.Select(t => t._blitSource).ToArray();
            foreach (RenderTexture t in due)
            {
                t._blitSource = null;
            }
            PendingBlits.Clear();
        }
        if (graphics is not IGraphics3D g3)
        {
            return;
        }
        for (int i = 0; i < due.Length; i++)
        {
            ITextureHandle target = due[i].GetHandle(graphics);
            ITextureHandle source = sources[i].GetHandle(graphics);
            if (target == null || source == null)
            {
                continue;
            }
            try
            {
                g3.Blit(source, target);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
