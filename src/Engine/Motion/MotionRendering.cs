namespace Norva.Engine;

/// <summary>Drawing helpers of the motion stand-ins (skeletons, particles).</summary>
internal static class MotionRendering
{
    /// <summary>The view a stand-in is drawn through: the drawing pass's (a camera, or the canvas it is under), else the default one.</summary>
    internal static IScreenView View(Component c) => c.GameObject?.Loop.CurrentView ?? Camera.DefaultView;

    /// <summary>A filled, outlined rectangle with a label: what art that is not there yet looks like.</summary>
    internal static void Placeholder(IGraphics g, RectF r, string label, Color tint)
    {
        g.FillRect(r, new Color(0.35f, 0.55f, 0.8f, 0.35f * tint.A) * new Color(tint.R, tint.G, tint.B, 1f));
        g.DrawRectLines(r, 1f, new Color(0.9f, 0.9f, 1f, tint.A));
        if (!string.IsNullOrEmpty(label))
        {
            float size = Math.Clamp(r.Height / 5f, 8f, 18f);
            var m = g.MeasureText(label, size);
            g.DrawText(label, r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - m.Y) / 2f, size, new Color(1f, 1f, 1f, tint.A));
        }
    }
}

/// <summary>A motion drawing that a UI pass fades with the canvas groups above it.</summary>
internal interface IGroupFaded
{
    /// <summary>Alpha of the groups above while the UI pass draws it; 1 elsewhere.</summary>
    float DrawAlpha { get; set; }
}
