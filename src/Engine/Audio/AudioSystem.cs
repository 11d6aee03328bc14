using System.Runtime.CompilerServices;

namespace Norva.Engine;

/// <summary>Finds the sound backend of the running loop; keeps the loop's sound state (listener, shared categories, sources).</summary>
public static class AudioSystem
{
    [KeptAcrossLoops("kept per loop and gone with it")]
    private static readonly ConditionalWeakTable<EngineLoop, AudioState> States = new();
    private static readonly AudioState Detached = new();
    private static readonly SilentAudio DetachedAudio = new(() => 0);

    /// <summary>The running loop's backend (a silent one while no loop runs).</summary>
    public static IAudio Backend => EngineLoop.Current?.Audio ?? DetachedAudio;

    /// <summary>True when nothing is heard (no device opened).</summary>
    public static bool IsSilent => Backend.IsSilent;

    /// <summary>Frees what the backend decoded for a clip (a pack that closes); sources playing it stop.</summary>
    public static void Unload(AudioClip clip)
    {
        if (clip != null)
        {
            Backend.Unload(clip);
        }
    }

    internal static AudioState State => StateOf(EngineLoop.Current);

    internal static AudioState StateOf(EngineLoop loop) => loop == null ? Detached : States.GetValue(loop, _ => new AudioState());

    /// <summary>Once a frame, after the late updates: the backend's polling, then every source's volume and ended one-shots.</summary>
    internal static void Frame(EngineLoop loop)
    {
        try
        {
            loop.Audio.Update();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        AudioState state = StateOf(loop);
        if (state.Sources.Count == 0)
        {
            return;
        }
        // a sync may end a one-shot and take its source off the list: walk a copy, kept between frames
        List<AudioSource> syncing = state.Syncing;
        syncing.AddRange(state.Sources);
        try
        {
            for (int i = 0; i < syncing.Count; i++)
            {
                try
                {
                    syncing[i].Sync();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            syncing.Clear();
        }
    }
}

/// <summary>The sound state of one loop; a new loop starts with a fresh one.</summary>
internal sealed class AudioState
{
    private float _listenerVolume = 1f;

    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Dictionary<string, AudioCategory> Categories { get; } = new(StringComparer.Ordinal);

    /// <summary>Sources that hold voices, synced once a frame.</summary>
    public List<AudioSource> Sources { get; } = new();

    /// <summary>The sources being synced this frame.</summary>
    public List<AudioSource> Syncing { get; } = new();

    /// <summary>Sound-toolkit controllers in the order they were enabled; the last one answers.</summary>
    public List<AudioController> Controllers { get; } = new();
}
