namespace Norva.Testing.Scenes;

/// <summary>An ordered record of calls, shared by the handlers and the scene of one test.</summary>
public sealed class CallLog
{
    private readonly List<string> _calls = new();

    public IReadOnlyList<string> Calls => _calls;

    public void Add(string call) => _calls.Add(call);

    public void Clear() => _calls.Clear();

    /// <summary>The calls that start with the prefix, in order.</summary>
    public List<string> Starting(string prefix) => _calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public int IndexOf(string call) => _calls.IndexOf(call);
}
