using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>A video clip as the player stand-in plays it: a length, a frame rate, pictures shown in turn and a sound.</summary>
public sealed class VideoClip : EngineObject
{
    private readonly string[] _pictures;
    private readonly Texture2D[] _resolved;

    public VideoClip(VideoData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = data.Name ?? string.Empty;
        Length = double.IsFinite(data.Length) && data.Length >= 0 ? data.Length : 0;
        FrameRate = float.IsFinite(data.FrameRate) && data.FrameRate > 0f ? data.FrameRate : 30f;
        _pictures = (data.Frames ?? new List<string>()).Where(f => !string.IsNullOrEmpty(f)).ToArray();
        _resolved = new Texture2D[_pictures.Length];
        Audio = data.Audio;
    }

    /// <summary>Seconds.</summary>
    public double Length { get; }

    public float FrameRate { get; }

    public ulong FrameCount => (ulong)Math.Max(0, (long)Math.Round(Length * FrameRate));

    /// <summary>Names of the pictures shown in turn; empty: the player shows a card with the frame number.</summary>
    public IReadOnlyList<string> Pictures => _pictures;

    /// <summary>The sound clip of audio track 0 (null: silent).</summary>
    public string Audio { get; }

    /// <summary>The picture of a frame, from the open packs; null when the clip has none or it is in no open pack.</summary>
    public Texture2D PictureAt(long frame)
    {
        if (_pictures.Length == 0)
        {
            return null;
        }
        ulong count = Math.Max(1UL, FrameCount);
        int i = (int)Math.Clamp(frame * _pictures.Length / (long)count, 0, _pictures.Length - 1);
        if (_resolved[i] is { IsDestroyed: false } known)
        {
            return known;
        }
        object found = ViewTemplate.AssetResolver?.Invoke(_pictures[i], typeof(Texture2D))
            ?? (ViewTemplate.AssetResolver?.Invoke(_pictures[i], typeof(Sprite)) as Sprite)?.Texture;
        _resolved[i] = found as Texture2D;
        if (_resolved[i] == null)
        {
            MotionData.WarnOnce("video picture " + _pictures[i], "video " + Name + ": picture " + _pictures[i] + " is in no open pack");
        }
        return _resolved[i];
    }
}
