using Norva.Engine;

namespace Norva.Testing;

/// <summary>One call the client made into the host.</summary>
public sealed record HostCall(string ClassName, string MethodName, string[] Args)
{
    public string Arg(int i) => i < Args.Length ? Args[i] : null;

    public override string ToString() => ClassName + "." + MethodName + "(" + string.Join(", ", Args) + ")";
}

/// <summary>
/// A host for tests: records every call, answers from a script (null for calls without one, or a
/// <see cref="HostException"/> when <see cref="Strict"/>), and sends host messages to the client.
/// Installed as the process's host on creation; disposing removes it.
/// </summary>
public sealed class FakeHost : IHost, IDisposable
{
    /// <summary>The host method by which the client names the object and method that receive host messages.</summary>
    public const string CallbackMethod = "SetCallBack";

    private readonly object _gate = new();
    private readonly List<HostCall> _calls = new();
    private readonly Dictionary<(string, string), Func<string[], string>> _answers = new();

    public FakeHost(bool install = true)
    {
        if (install)
        {
            TestCollections.ThrowIfParallel("the host");
            HostBridge.Host = this;
        }
    }

    /// <summary>When set, a call with no scripted answer fails as a missing host method would.</summary>
    public bool Strict { get; set; }

    public IReadOnlyList<HostCall> Calls
    {
        get
        {
            lock (_gate)
            {
                return _calls.ToArray();
            }
        }
    }

    public IEnumerable<HostCall> CallsTo(string methodName) => Calls.Where(c => c.MethodName == methodName);

    public HostCall LastCall(string methodName) => CallsTo(methodName).LastOrDefault();

    public void ClearCalls()
    {
        lock (_gate)
        {
            _calls.Clear();
        }
    }

    public FakeHost Answer(string className, string methodName, string answer) => Answer(className, methodName, _ => answer);

    public FakeHost Answer(string className, string methodName, Func<string[], string> answer)
    {
        lock (_gate)
        {
            _answers[(className, methodName)] = answer;
        }
        return this;
    }

    /// <summary>Makes that call fail as a missing host method does.</summary>
    public FakeHost Fail(string className, string methodName) => Answer(className, methodName, _ => throw new HostException("no method " + methodName + " on " + className));

    public string Call(string className, string methodName, params string[] args)
    {
        Func<string[], string> answer;
        lock (_gate)
        {
            _calls.Add(new HostCall(className, methodName, (string[])(args ?? Array.Empty<string>()).Clone()));
            _answers.TryGetValue((className, methodName), out answer);
        }
        if (answer != null)
        {
            return answer(args);
        }
        if (Strict)
        {
            throw new HostException("no method " + methodName + " on " + className);
        }
        return null;
    }

    /// <summary>Sends a host message to an object's method; it arrives at the start of the next frame.</summary>
    public void SendMessage(string objectName, string methodName, string message) => HostBridge.SendMessage(objectName, methodName, message);

    /// <summary>Sends a host message to the receiver of the latest "SetCallBack" call; false when none registered.</summary>
    public bool SendToCallback(string message)
    {
        var reg = LastCall(CallbackMethod);
        if (reg == null || reg.Args.Length < 2)
        {
            return false;
        }
        SendMessage(reg.Args[0], reg.Args[1], message);
        return true;
    }

    public void Dispose()
    {
        if (ReferenceEquals(HostBridge.Host, this))
        {
            HostBridge.Reset();
        }
    }
}
