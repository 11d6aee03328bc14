namespace Norva.Engine;

/// <summary>The encoding of a clip's bytes.</summary>
public enum AudioClipFormat
{
    Wav,
    Ogg,
}

/// <summary>
/// A sound: its name, length, channels and rate, read from the header of its WAV or OGG bytes so that lengths are right
/// without an audio device. The bytes are decoded only by a backend that plays them.
/// </summary>
public sealed class AudioClip
{
    /// <summary>
    /// Clips at least this long play from a stream decoded as it goes; shorter ones are decoded once. A device keeps a
    /// decoded clip in its own format for as long as the clip lives (stereo 32-bit samples, about 375 KiB a second at
    /// 48 kHz, eight times a mono 16-bit 22 kHz file), so a screen's music loops stream and only its short effects,
    /// which start at once and overlap, are kept decoded.
    /// </summary>
    public const float StreamingThreshold = 4f;

    private readonly byte[] _bytes;

    private AudioClip(string name, byte[] bytes, AudioHeader header)
    {
        Name = name ?? string.Empty;
        _bytes = bytes;
        Format = header.Format;
        Channels = header.Channels;
        Frequency = header.Frequency;
        Samples = header.Samples;
        Streaming = Length >= StreamingThreshold;
    }

    public string Name { get; }

    public AudioClipFormat Format { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one frame holds a sample of every channel).</summary>
    public long Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSeconds;

    internal double LengthSeconds => Frequency > 0 ? (double)Samples / Frequency : 0;

    /// <summary>The encoded file as it was given.</summary>
    public ReadOnlyMemory<byte> EncodedBytes => _bytes;

    internal byte[] Bytes => _bytes;

    /// <summary>The file type a decoder is told (".wav", ".ogg").</summary>
    internal string FileType => Format == AudioClipFormat.Ogg ? ".ogg" : ".wav";

    /// <summary>Whether a device backend streams the clip (long music) rather than decoding it whole (effects).</summary>
    public bool Streaming { get; set; }

    /// <summary>A clip from the bytes of a WAV or OGG (Vorbis) file; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip FromBytes(string name, byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            throw new InvalidDataException("empty audio data");
        }
        AudioHeader header;
        if (WavFormat.IsWav(bytes))
        {
            header = WavFormat.Read(bytes);
        }
        else if (OggFormat.IsOgg(bytes))
        {
            header = OggFormat.Read(bytes);
        }
        else
        {
            throw new InvalidDataException("neither a WAV nor an OGG file");
        }
        return new AudioClip(name, bytes, header);
    }

    /// <summary>A clip of interleaved samples in -1..1 (kept as 16-bit PCM).</summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels, int frequency)
    {
        if (samples == null)
        {
            throw new ArgumentNullException(nameof(samples));
        }
        if (channels <= 0 || frequency <= 0 || samples.Length % channels != 0)
        {
            throw new ArgumentException("samples do not fit the channel count and rate");
        }
        byte[] bytes = WavFormat.Encode(samples, channels, frequency);
        return new AudioClip(name, bytes, new AudioHeader(AudioClipFormat.Wav, channels, frequency, samples.Length / channels));
    }

    public override string ToString() => $"{Name} ({Format}, {Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
