using Norva.Client.assets;

namespace Norva.Testing;

/// <summary>A pack-load listener that keeps every report, for tests to read back.</summary>
public sealed class RecordingLoadEvent : IAssetLoadEvent
{
    public readonly record struct Progress(int Type, int Current, int Total, float Value);

    private readonly List<Progress> _progress = new();

    public IReadOnlyList<Progress> Reports => _progress;

    public List<string> Errors { get; } = new();

    public int Finals { get; private set; }

    public bool Ended => Finals > 0 || Errors.Count > 0;

    /// <summary>Runs inside LoadAssetError (a scene that reloads at once, for example).</summary>
    public Action<string> OnError { get; set; }

    public Action<Progress> OnProgress { get; set; }

    public void SetCurrentProcess(int iType, int iCurrentNum, int iTotalNum, float fProgress)
    {
        var p = new Progress(iType, iCurrentNum, iTotalNum, fProgress);
        _progress.Add(p);
        OnProgress?.Invoke(p);
    }

    public void LoadAssetError(string error)
    {
        Errors.Add(error);
        OnError?.Invoke(error);
    }

    public void LoadAssetFinal() => Finals++;

    /// <summary>The distinct progress types in the order they first appeared.</summary>
    public IReadOnlyList<int> Types => _progress.Select(p => p.Type).Distinct().ToList();

    public void Clear()
    {
        _progress.Clear();
        Errors.Clear();
        Finals = 0;
    }
}
