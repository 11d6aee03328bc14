using System.Numerics;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>One frame of a sprite sheet.</summary>
public struct Frames
{
    /// <summary>The frame's key in the sheet, file extension included.</summary>
    public string name;

    /// <summary>Where the frame lies in the texture, in pixels from the top edge; as stored (swapped when rotated).</summary>
    public RectF frame;
    public Vector2 offset;

    /// <summary>The frame is stored turned by 90 degrees.</summary>
    public bool rotated;
    public RectF sourceColorRect;
    public Vector2 sourceSize;
}
