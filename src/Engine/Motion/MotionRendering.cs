namespace Norva.Engine;

/// <summary>Drawing helpers of the motion stand-ins (skeletons, particles).</summary>
internal static class MotionRendering
{
    /// <summary>The view a stand-in is drawn through: the drawing pass's (a camera, or the canvas it is under), else the default one.</summary>
    internal static IScreenView View(Component c) => c.GameObject?.Loop.CurrentView ?? Camera.DefaultView;
}

/// <summary>A motion drawing that a UI pass fades with the canvas groups above it.</summary>
internal interface IGroupFaded
{
    /// <summary>Alpha of the groups above while the UI pass draws it; 1 elsewhere.</summary>
    float DrawAlpha { get; set; }
}
