namespace Norva.Engine;

/// <summary>The ears of the scene: its object stands for the player; the static volume and pause act on every sound.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Volume of everything heard, 0 to 1.</summary>
    public static float Volume
    {
        get => AudioSystem.State.ListenerVolume;
        set => AudioSystem.State.ListenerVolume = value;
    }

    /// <summary>Holds every sound where it is; sources keep counting as playing.</summary>
    public static bool Pause
    {
        get => AudioSystem.Backend.Paused;
        set => AudioSystem.Backend.Paused = value;
    }
}
