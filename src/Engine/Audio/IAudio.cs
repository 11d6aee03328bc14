namespace Norva.Engine;

/// <summary>Sound output: a Raylib one when a device opens, a silent one otherwise. Main thread only.</summary>
public interface IAudio : IDisposable
{
    /// <summary>"raylib" or "silent".</summary>
    string Name { get; }

    /// <summary>True when nothing is heard; clips still take their length to play.</summary>
    bool IsSilent { get; }

    /// <summary>Holds every voice where it is (the listener's pause); voices keep counting as playing.</summary>
    bool Paused { get; set; }

    /// <summary>Voices not yet disposed.</summary>
    int VoiceCount { get; }

    /// <summary>One playback of a clip; a source owns one for its clip and one per one-shot.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Once a frame: feeds streams, notices voices that ended, restarts loops.</summary>
    void Update();

    /// <summary>Frees what the backend decoded for a clip; its voices stop and load it again when played.</summary>
    void Unload(AudioClip clip);
}

/// <summary>One playing (or ready) instance of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    /// <summary>Started and not yet ended or stopped, and not paused by <see cref="Pause"/>.</summary>
    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Play position in seconds (0 when stopped or ended).</summary>
    float Time { get; }

    /// <summary>0 to 1, as finally heard (the source has multiplied in its category and the listener).</summary>
    float Volume { get; set; }

    float Pitch { get; set; }

    bool Loop { get; set; }

    /// <summary>Starts from the beginning (again).</summary>
    void Play();

    void Stop();

    void Pause();

    void Resume();

    /// <summary>Moves the play position of a started voice; past the end of a clip that does not loop, it ends.</summary>
    void Seek(float seconds);
}
