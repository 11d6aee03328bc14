/*
 * Measures the screen in design units, halves its difference from the design size on each axis,
 * scales that by the rates and adds it to the node's local position. Start runs this through
 * SetLocalPosition when the flag allows. The offset is added to the current position, so each
 * further call moves the node again.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>Moves a node towards a side or corner by half the extra design-space width and height, once when it starts.</summary>
public class UIStretch : Component
{
    public enum Side
    {
        BottomLeft = 0,
        Left = 1,
        TopLeft = 2,
        Top = 3,
        TopRight = 4,
        Right = 5,
        BottomRight = 6,
        Bottom = 7,
        Center = 8,
    }

    public Side side = Side.Center;
    public int defaultScreenWidth = 1280;
    public int defaultScreenHeight = 720;
    public float stretchWidthRate = 1f;
    public float stretchHeightRate = 1f;
    /// <summary>
    /// Read only in Start; a direct SetLocalPosition call ignores it.
    /// </summary>
    public bool started = true;

    public override void Start()
    {
        if (started)
        {
            SetLocalPosition();
        }
    }

    public void SetLocalPosition()
    {
        int w = Screen.Width;
        int h = Screen.Height;
        int dW = defaultScreenWidth;
        int dH = defaultScreenHeight;
        int sw = dW;
        int sh = dH;
        if (w <= 0 || h <= 0 || dW <= 0 || dH <= 0)
        {
            return;
        }
        // The design's orientation picks the division for both ratios; a square design uses height
        // over width.
        float screenRatio = dW > dH ? w / (float)h : h / (float)w;
        float designRatio = dW > dH ? dW / (float)dH : dH / (float)dW;
        if (screenRatio >= designRatio)
        {
            // A 1280x720 design on a 2340x1080 screen gives sw 1560 and sh 590, so dx is 140 and
            // dy -65.
            sw = (int)((long)dH * w / h);
            sh = (int)((long)dW * h / w);
        }
        int dx = (sw - dW) / 2;
        int dy = (sh - dH) / 2;
        float x = dx * stretchWidthRate;
        float y = dy * stretchHeightRate;
        Vector2 move = side switch
        {
            Side.BottomLeft => new Vector2(-x, -y),
            Side.Left => new Vector2(-x, 0),
            Side.TopLeft => new Vector2(-x, y),
            Side.Top => new Vector2(0, y),
            Side.TopRight => new Vector2(x, y),
            Side.Right => new Vector2(x, 0),
            Side.BottomRight => new Vector2(x, -y),
            Side.Bottom => new Vector2(0, -y),
            _ => Vector2.Zero,
        };
        if (move != Vector2.Zero)
        {
            Transform.LocalPosition += new Vector3(move, 0f);
        }
    }
}
