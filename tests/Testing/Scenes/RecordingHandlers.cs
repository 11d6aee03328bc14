/*
 * Turns handler calls into lines of a CallLog, so that one log given to several commands and
 * mediators shows the order in which they ran. The command also keeps the net messages and can run
 * a callback, while the mediator only logs.
 */
using Norva.Client.common;

namespace Norva.Testing.Scenes;

/// <summary>A command that writes every call into the log as "name.net(type)", "name.inside(msg)" or "name.tick".</summary>
public class RecordingCommand : IGameLogicCommand
{
    private readonly CallLog _log;

    public RecordingCommand(string name, CallLog log)
    {
        Name = name;
        _log = log;
    }

    public string Name { get; }

    /// <summary>
    /// Holds the arrays themselves, not copies, so a sender that reuses its buffer also changes
    /// what is recorded here.
    /// </summary>
    public List<(int Type, byte[] Bytes, string Key)> NetMessages { get; } = new();

    public Action<string, object> OnInside { get; set; }

    public virtual void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        NetMessages.Add((iMsgType, pMsg, strSocketDispatcherKey));
        _log.Add(Name + ".net(" + iMsgType + ")");
    }

    public virtual void HandleInsideMsg(string strMsgType, object msgContent)
    {
        _log.Add(Name + ".inside(" + strMsgType + ")");
        // Runs after the log entry, so calls that the callback sets off are listed below the
        // message that caused them.
        OnInside?.Invoke(strMsgType, msgContent);
    }

    public virtual void UpdateFiftyMs() => _log.Add(Name + ".tick");
}

/// <summary>The mediator twin of <see cref="RecordingCommand"/>.</summary>
public class RecordingMediator : IGameLogicMediator
{
    private readonly CallLog _log;

    public RecordingMediator(string name, CallLog log)
    {
        Name = name;
        _log = log;
    }

    public string Name { get; }

    public void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey) => _log.Add(Name + ".net(" + iMsgType + ")");

    public void HandleInsideMsg(string strMsgType, object msgContent) => _log.Add(Name + ".inside(" + strMsgType + ")");

    public void UpdateFiftyMs() => _log.Add(Name + ".tick");
}
