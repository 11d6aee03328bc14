namespace Norva.Engine;

/// <summary>Where the 3D view's ambient light comes from.</summary>
public enum AmbientMode
{
    /// <summary>One colour from every side: the light's own ambient, or white with no light.</summary>
    Flat,

    /// <summary>Sky colour from above, equator colour from the side, ground colour from below, blended by the surface's facing.</summary>
    Trilight,
}

/// <summary>The scene's sky and light settings that every 3D camera uses; a new loop puts them back to their defaults.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        ProcessState.Register(ResetOrder.Engine, Reset);
        Reset();
    }

    /// <summary>The sky material that cameras clearing to skybox draw first; null: they clear to their background colour.</summary>
    public static Material Skybox { get; set; }

    /// <summary>The light that lights the 3D view; null: the first enabled directional light of the scene.</summary>
    public static DirectionalLight Sun { get; set; }

    public static AmbientMode AmbientMode { get; set; }

    public static Color AmbientSkyColor { get; set; }

    public static Color AmbientEquatorColor { get; set; }

    public static Color AmbientGroundColor { get; set; }

    public static void Reset()
    {
        Skybox = null;
        Sun = null;
        AmbientMode = AmbientMode.Flat;
        AmbientSkyColor = new Color(0.212f, 0.227f, 0.259f, 1f);
        AmbientEquatorColor = new Color(0.114f, 0.125f, 0.133f, 1f);
        AmbientGroundColor = new Color(0.047f, 0.043f, 0.035f, 1f);
    }
}
