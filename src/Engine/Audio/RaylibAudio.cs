/*
 * Plays clips through Raylib's single audio device. TryOpen claims the process-wide slot and
 * creates the object; CreateVoice then hands out one voice per playback, and Update must run every
 * frame to refill streams and notice ends. Decoded sounds are cached here and shared by the voices
 * through aliases, while a streaming voice owns its music stream and the bytes behind it. Time in
 * a decoded sound is reckoned from a shared stopwatch and booked by Settle before pause or pitch
 * changes. Dispose frees voices, then sounds, then the device, and gives the slot back.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Norva.Engine;

/// <summary>
/// Sound output on Raylib's audio device: short clips are decoded once and played through sound aliases, long ones
/// stream. One device per process; every call on the thread that opened it.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio
{
    /// <summary>
    /// 1 while a device is open or being opened, else 0. It is changed atomically because TryOpen
    /// may be called from any thread.
    /// </summary>
    [KeptAcrossLoops("the native audio device, open once per process")]
    private static int s_open;

    /// <summary>
    /// The one clock against which voices measure their play position.
    /// </summary>
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    /// <summary>
    /// Decoded sounds owned by this object. Keys compare by reference, so two clip objects with the
    /// same bytes are decoded separately.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Clips the decoder refused, remembered so that each is tried and warned about once until it
    /// is unloaded.
    /// </summary>
    private readonly HashSet<AudioClip> _undecodable = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Voices of both kinds, from creation to disposal; stopped ones stay in it.
    /// </summary>
    private readonly List<IAudioVoice> _voices = new();
    /// <summary>
    /// The device-wide pause. Each voice has a pause of its own besides, and sounds only when
    /// neither is set.
    /// </summary>
    private bool _paused;
    private bool _disposed;

    /// <summary>
    /// The constructing thread becomes the owner, so TryOpen has to be called on the thread that
    /// will make the later calls.
    /// </summary>
    private RaylibAudio()
    {
        OwnerThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The managed thread that opened the device.</summary>
    public int OwnerThreadId { get; }

    /// <summary>
    /// Opens the default output device; null when none opens (no sound card, no library, one already open), in which
    /// case the caller goes on silently.
    /// </summary>
    public static RaylibAudio TryOpen()
    {
        // Claims the slot in one step: of two callers at once, only one sees 0 and goes on.
        if (Interlocked.CompareExchange(ref s_open, 1, 0) != 0)
        {
            Log.Warning("an audio device is already open in this process");
            return null;
        }
        try
        {
            // no device is one answer, which is said here once: neither Raylib's warning nor ALSA's search is printed
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            bool ready = AlsaQuiet.While(() =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            });
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (ready)
            {
                // The slot stays claimed on this path; Dispose gives it back.
                return new RaylibAudio();
            }
            Log.Info("no audio device: sound is off");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("audio library unavailable, sound is off: " + ex.Message);
        }
        // Reached when no device was ready or the library could not be used. Freeing the slot lets
        // a later call try again.
        Volatile.Write(ref s_open, 0);
        return null;
    }

    public string Name => "raylib";

    public bool IsSilent => false;

    public int VoiceCount => _voices.Count;

    private double Now => _watch.Elapsed.TotalSeconds;

    /// <summary>Voices the device itself reports as playing (for checks of the real device).</summary>
    internal int DevicePlayingCount
    {
        get
        {
            CheckThread();
            return _voices.Count(v => v is RaylibVoice rv && rv.DevicePlaying);
        }
    }

    /// <summary>How often decoded loops were started again at their end.</summary>
    internal int LoopRestarts { get; private set; }

    public bool Paused
    {
        get => _paused;
        set
        {
            CheckThread();
            if (_paused == value)
            {
                return;
            }
            // Played time is booked while the old state still holds. Once the flag changes,
            // Running would answer for the new state, and time before a pause would be lost or
            // time spent paused would be counted.
            foreach (var v in _voices)
            {
                (v as SilentVoice)?.Settle();
                (v as RaylibVoice)?.Settle();
            }
            _paused = value;
            // Raylib voices need a native pause or resume; silent ones read the flag through the
            // delegate they were given.
            foreach (var v in _voices)
            {
                (v as RaylibVoice)?.ApplyHold();
            }
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        CheckOpen();
        IAudioVoice voice;
        var rv = clip == null ? null : new RaylibVoice(this, clip);
        // Loading at once shows whether the clip can be played. A voice that fails here holds no
        // device data and was not listed, so it can simply be dropped.
        if (rv != null && rv.Load())
        {
            voice = rv;
        }
        else
        {
            // a clip the decoder refuses still takes its length, so flows that wait for its end go on
            voice = new SilentVoice(clip, () => Now, () => _paused, v => _voices.Remove(v));
        }
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        CheckOpen();
        // Walks a copy, so a voice that leaves the list meanwhile does not break the enumeration.
        foreach (var v in _voices.ToArray())
        {
            (v as RaylibVoice)?.Update();
            (v as SilentVoice)?.Settle();
        }
    }

    public void Unload(AudioClip clip)
    {
        // Unloading after disposal does nothing, unlike CreateVoice and Update, which throw.
        if (clip == null || _disposed)
        {
            return;
        }
        CheckThread();
        foreach (var v in _voices)
        {
            if (ReferenceEquals(v.Clip, clip))
            {
                if (v is RaylibVoice rv)
                {
                    // Aliases share the base sound's samples, so they must be released before that
                    // sound is unloaded below. The voice stays listed and loads again on its next
                    // Play.
                    rv.Release();
                }
                else
                {
                    v.Stop();
                }
            }
        }
        if (_sounds.Remove(clip, out var sound))
        {
            Raylib.UnloadSound(sound);
        }
        // Forgets a refusal too, so the next use of the clip tries to decode it again.
        _undecodable.Remove(clip);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        CheckThread();
        // Disposing a voice removes it from the list, hence the copy. Voices go before the sounds
        // their aliases depend on, and all of them before the device closes.
        foreach (var v in _voices.ToArray())
        {
            v.Dispose();
        }
        foreach (var s in _sounds.Values)
        {
            Raylib.UnloadSound(s);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _disposed = true;
        // Given back last, so no other TryOpen can start a device while this one is still closing.
        Volatile.Write(ref s_open, 0);
    }

    /// <summary>The decoded clip that aliases share; false when the decoder refuses the bytes.</summary>
    private bool TryBaseSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound))
        {
            return true;
        }
        if (_undecodable.Contains(clip))
        {
            return false;
        }
        Wave wave = Raylib.LoadWaveFromMemory(clip.FileType, clip.Bytes);
        if (Raylib.IsWaveValid(wave))
        {
            sound = Raylib.LoadSoundFromWave(wave);
            // The sound has its own copy of the samples by now, so the decoded wave can go.
            Raylib.UnloadWave(wave);
            if (Raylib.IsSoundValid(sound))
            {
                _sounds[clip] = sound;
                return true;
            }
        }
        _undecodable.Add(clip);
        Log.Warning("audio clip " + clip.Name + " could not be decoded; it plays silently");
        return false;
    }

    /// <summary>
    /// For calls that need a live device: disposal is reported before a wrong thread.
    /// </summary>
    private void CheckOpen()
    {
        if (_disposed)
        {
            throw new ObjectDisposedException(nameof(RaylibAudio));
        }
        CheckThread();
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != OwnerThreadId)
        {
            throw new InvalidOperationException("Raylib audio calls belong to the thread that opened the device");
        }
    }

    /// <summary>A clip on the device: a sound alias for clips decoded once, a music stream for long ones or for a seek.</summary>
    private sealed class RaylibVoice : IAudioVoice
    {
        /// <summary>
        /// Tells which native data the voice holds: an alias in _sound, or _music together with
        /// _streamBytes. It is set only after loading succeeded, and Release relies on it to free
        /// the right thing.
        /// </summary>
        private enum Mode
        {
            Unloaded,
            Sound,
            Stream,
        }

        private readonly RaylibAudio _audio;
        private Mode _mode;
        private Sound _sound;
        private Music _music;
        /// <summary>
        /// Unmanaged copy of the file bytes, owned by this voice while it is in stream mode.
        /// </summary>
        private IntPtr _streamBytes;
        /// <summary>
        /// Stays true while the voice is paused; only a stop, an end or a release clears it.
        /// </summary>
        private bool _playing;
        private bool _paused;
        /// <summary>
        /// Clip seconds played up to _mark. It serves decoded sounds only, as a stream reports its
        /// own position.
        /// </summary>
        private double _position;
        private double _mark;
        private float _volume = 1f;
        private float _pitch = 1f;
        private bool _loop;
        private bool _disposed;

        public RaylibVoice(RaylibAudio audio, AudioClip clip)
        {
            _audio = audio;
            Clip = clip;
        }

        public AudioClip Clip { get; }

        public bool IsPlaying
        {
            get
            {
                // Polling first makes the answer right between two updates. Reading this can
                // therefore end the voice or restart its loop.
                Poll();
                return _playing && !_paused;
            }
        }

        public bool IsPaused => _playing && _paused;

        public float Time
        {
            get
            {
                if (!_playing)
                {
                    return 0f;
                }
                if (_mode == Mode.Stream)
                {
                    return Raylib.GetMusicTimePlayed(_music);
                }
                Settle();
                // The clock may run a little past the end before Poll notices it, so a 2 s clip at
                // 2.01 reports 2.
                return (float)Math.Min(_position, Clip.LengthSeconds);
            }
        }

        public float Volume
        {
            get => _volume;
            set
            {
                _audio.CheckThread();
                float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
                // sources set their volume every frame; the device hears only changes
                if (v != _volume)
                {
                    _volume = v;
                    ApplyVolume();
                }
            }
        }

        public float Pitch
        {
            get => _pitch;
            set
            {
                _audio.CheckThread();
                float p = float.IsNaN(value) ? 1f : Math.Max(0f, value);
                if (p != _pitch)
                {
                    // Time so far counts at the old speed: 2 s at pitch 1, then 1 s at pitch 2,
                    // makes position 4.
                    Settle();
                    _pitch = p;
                    ApplyPitch();
                }
            }
        }

        public bool Loop
        {
            get => _loop;
            set
            {
                _loop = value;
                // A stream loops by its own flag, while a decoded sound is restarted by Poll.
                // Without a stream this sets a field of an empty struct, and OpenStream passes
                // _loop on later.
                _music.Looping = value;
            }
        }

        private bool Running => _playing && !_paused && !_audio._paused;

        public bool DevicePlaying => _mode switch
        {
            Mode.Sound => Raylib.IsSoundPlaying(_sound),
            Mode.Stream => Raylib.IsMusicStreamPlaying(_music),
            _ => false,
        };

        /// <summary>Loads the clip the way it plays by default (stream or decoded sound); false when it cannot be decoded.</summary>
        public bool Load() => LoadAs(Clip.Streaming ? Mode.Stream : Mode.Sound);

        /// <summary>
        /// Keeps a playback untouched when the mode already fits. Otherwise Release clears the
        /// playing state and position, so a caller that switches in mid-play must restore them.
        /// </summary>
        private bool LoadAs(Mode mode)
        {
            if (_mode == mode)
            {
                return true;
            }
            Release();
            if (mode == Mode.Stream ? OpenStream() : OpenSound())
            {
                _mode = mode;
                // A newly loaded alias or stream starts with Raylib's defaults, so the voice's own
                // settings are sent again.
                ApplyVolume();
                ApplyPitch();
                return true;
            }
            return false;
        }

        private bool OpenSound()
        {
            if (!_audio.TryBaseSound(Clip, out var baseSound))
            {
                return false;
            }
            // An alias costs no second copy of the samples but has its own volume, pitch and
            // playback, so one clip can overlap itself.
            _sound = Raylib.LoadSoundAlias(baseSound);
            return true;
        }

        private bool OpenStream()
        {
            // the decoder reads the file bytes while it plays, so they live outside the moving heap until unloaded
            byte[] bytes = Clip.Bytes;
            IntPtr data = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
            Marshal.Copy(bytes, 0, data, bytes.Length);
            Music music;
            // Raylib expects a C string, hence the explicit zero at the end.
            ReadOnlySpan<byte> type = Clip.Format == AudioClipFormat.Ogg ? ".ogg\0"u8 : ".wav\0"u8;
            fixed (byte* t = type)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)data, bytes.Length);
            }
            if (!Raylib.IsMusicValid(music))
            {
                // Nothing has been stored in the voice yet, so the copy must be freed here;
                // Release would not know of it.
                NativeMemory.Free((void*)data);
                Log.Warning("audio clip " + Clip.Name + " could not be opened as a stream");
                return false;
            }
            music.Looping = _loop;
            _music = music;
            _streamBytes = data;
            return true;
        }

        /// <summary>Frees the device data; the voice stops and loads again when played.</summary>
        public void Release()
        {
            // The stream is unloaded before its bytes are freed because its decoder reads from
            // them. Volume, pitch and loop are kept for the next load.
            switch (_mode)
            {
                case Mode.Sound:
                    Raylib.StopSound(_sound);
                    Raylib.UnloadSoundAlias(_sound);
                    break;
                case Mode.Stream:
                    Raylib.StopMusicStream(_music);
                    Raylib.UnloadMusicStream(_music);
                    NativeMemory.Free((void*)_streamBytes);
                    _streamBytes = IntPtr.Zero;
                    break;
            }
            _mode = Mode.Unloaded;
            _sound = default;
            _music = default;
            _playing = false;
            _paused = false;
            _position = 0;
        }

        public void Play()
        {
            _audio.CheckOpen();
            // Load asks for the clip's default mode, so a short clip that Seek turned into a
            // stream becomes a decoded sound again.
            if (_disposed || !Load())
            {
                return;
            }
            if (_mode == Mode.Sound)
            {
                Raylib.PlaySound(_sound);
            }
            else
            {
                // Stopping first rewinds the stream, so Play on a running voice starts over.
                Raylib.StopMusicStream(_music);
                Raylib.PlayMusicStream(_music);
            }
            _playing = true;
            _paused = false;
            _position = 0;
            _mark = _audio.Now;
            // A voice started during the device-wide pause is held at once but counts as playing.
            ApplyHold();
        }

        /// <summary>
        /// Rewinds but keeps the device data loaded, so the next Play is cheap.
        /// </summary>
        public void Stop()
        {
            _audio.CheckThread();
            if (_mode == Mode.Sound)
            {
                Raylib.StopSound(_sound);
            }
            else if (_mode == Mode.Stream)
            {
                Raylib.StopMusicStream(_music);
            }
            _playing = false;
            _paused = false;
            _position = 0;
        }

        public void Pause()
        {
            _audio.CheckThread();
            if (!_playing || _paused)
            {
                return;
            }
            // Must come before _paused is set, since Settle adds time only while the voice runs.
            Settle();
            _paused = true;
            NativePause();
        }

        public void Resume()
        {
            _audio.CheckThread();
            if (!_paused)
            {
                return;
            }
            // Still paused here, so this adds nothing and only moves the mark: paused at 10 and
            // resumed at 25, the 15 s between are not counted.
            Settle();
            _paused = false;
            // Under the device-wide pause this keeps the voice held; it sounds once that is
            // lifted.
            ApplyHold();
        }

        public void Seek(float seconds)
        {
            _audio.CheckThread();
            if (!_playing)
            {
                return;
            }
            double length = Clip.LengthSeconds;
            double t = Math.Max(0, seconds);
            if (t >= length)
            {
                // A looping clip wraps round: 7 s into a 3 s clip lands at 1 s. The length check
                // keeps the remainder from dividing by zero.
                if (!_loop || length <= 0)
                {
                    Stop();
                    return;
                }
                t %= length;
            }
            if (_mode == Mode.Sound)
            {
                // Going to the very start needs no stream, so the decoded sound is just started
                // again. Play clears the pause, which is why it is put back.
                if (t < 0.001)
                {
                    bool paused = _paused;
                    Play();
                    if (paused)
                    {
                        Pause();
                    }
                    return;
                }
                // a decoded sound always starts at its beginning; a stream can start anywhere
                bool wasPaused = _paused;
                // Loading releases the sound and clears both state flags, so they are set again
                // below. If no stream opens, the voice returns to its decoded sound, stopped.
                if (!LoadAs(Mode.Stream))
                {
                    LoadAs(Mode.Sound);
                    return;
                }
                Raylib.PlayMusicStream(_music);
                _playing = true;
                _paused = wasPaused;
                if (wasPaused)
                {
                    NativePause();
                }
            }
            Raylib.SeekMusicStream(_music, (float)t);
            ApplyHold();
        }

        /// <summary>Once a frame: refills a stream, notices the end, restarts a decoded loop.</summary>
        public void Update()
        {
            // A held stream needs no new data, so it is refilled only while running.
            if (_mode == Mode.Stream && Running)
            {
                Raylib.UpdateMusicStream(_music);
            }
            Poll();
        }

        private void Poll()
        {
            // A paused voice is silent on the device as well, so without this check a pause would
            // pass for the end.
            if (!Running)
            {
                return;
            }
            if (_mode == Mode.Sound)
            {
                if (Raylib.IsSoundPlaying(_sound))
                {
                    return;
                }
                // The alias does not repeat by itself, so the loop is made here, and its clock
                // starts again from zero.
                if (_loop)
                {
                    _audio.LoopRestarts++;
                    Raylib.PlaySound(_sound);
                    _position = 0;
                    _mark = _audio.Now;
                    return;
                }
            }
            else if (_mode == Mode.Stream && Raylib.IsMusicStreamPlaying(_music))
            {
                return;
            }
            // The device went silent without a pause and without a loop to restart: the voice has
            // ended.
            _playing = false;
            _position = 0;
        }

        /// <summary>
        /// Books the time since the last mark, scaled by pitch: 2 s at pitch 1.5 add 3 s of clip.
        /// The mark moves even when the voice is not running, so idle time is never booked later.
        /// </summary>
        public void Settle()
        {
            double now = _audio.Now;
            if (Running)
            {
                _position += Math.Max(0, now - _mark) * _pitch;
            }
            _mark = now;
        }

        /// <summary>Holds or frees the native playback by the device-wide pause and this voice's own.</summary>
        public void ApplyHold()
        {
            // A voice with its own pause is already held natively and must stay so when the
            // device-wide pause ends.
            if (!_playing || _paused)
            {
                return;
            }
            if (_audio._paused)
            {
                NativePause();
            }
            else if (_mode == Mode.Sound)
            {
                Raylib.ResumeSound(_sound);
            }
            else if (_mode == Mode.Stream)
            {
                Raylib.ResumeMusicStream(_music);
            }
        }

        /// <summary>
        /// Touches only the device; callers keep _paused, which tells a voice's own pause from the
        /// device-wide one.
        /// </summary>
        private void NativePause()
        {
            if (_mode == Mode.Sound)
            {
                Raylib.PauseSound(_sound);
            }
            else if (_mode == Mode.Stream)
            {
                Raylib.PauseMusicStream(_music);
            }
        }

        /// <summary>
        /// Does nothing while unloaded; LoadAs calls it again once there is something to set.
        /// </summary>
        private void ApplyVolume()
        {
            if (_mode == Mode.Sound)
            {
                Raylib.SetSoundVolume(_sound, _volume);
            }
            else if (_mode == Mode.Stream)
            {
                Raylib.SetMusicVolume(_music, _volume);
            }
        }

        private void ApplyPitch()
        {
            // the device ignores a pitch of 0; the slowest it takes stands in
            float p = Math.Max(0.01f, _pitch);
            if (_mode == Mode.Sound)
            {
                Raylib.SetSoundPitch(_sound, p);
            }
            else if (_mode == Mode.Stream)
            {
                Raylib.SetMusicPitch(_music, p);
            }
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }
            _audio.CheckThread();
            // Set before the release, so a later Play returns without loading anything.
            _disposed = true;
            Release();
            // Changes the owner's list, so code that disposes voices in a loop has to walk a copy.
            _audio._voices.Remove(this);
        }
    }
}
