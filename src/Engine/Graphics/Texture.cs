namespace Norva.Engine.Graphics;

/// <summary>Something the backends can draw from: a picture of CPU pixels or a render texture that cameras draw into.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>The backend's texture, made on demand; null when there is nothing to draw (released, empty, or a backend without it).</summary>
    public abstract ITextureHandle GetHandle(IGraphics graphics);
}
