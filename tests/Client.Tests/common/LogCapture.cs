using Norva.Engine;

namespace Norva.Client.Tests.common;

/// <summary>Collects log entries while alive; unsubscribes on dispose so tests leave the log as they found it.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, LogKind Kind)> _entries = new();

    public LogCapture()
    {
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Message, LogKind Kind)> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogKind kind)
    {
        lock (_entries)
        {
            _entries.Add((message, kind));
        }
    }
}
