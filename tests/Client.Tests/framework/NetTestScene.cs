using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.framework;

/// <summary>
/// The test scene with its default connection on a real socket to a game server, and the net-logic bases as its
/// command and mediator; boxes go to a recording message box installed at set-up.
/// </summary>
public sealed class NetTestScene : TestScene
{
    /// <summary>What the next created scene uses (set by <see cref="Create"/> before the scene object is made).</summary>
    private static (string Host, int Port, RecordingMsgBox Box) s_next;

    public NetCommand NetCommand { get; private set; }

    public NetMediator NetMediator { get; } = new();

    public RecordingMsgBox Box { get; private set; }

    /// <summary>A scene whose main socket goes to host:port, as the scene base starts it.</summary>
    public static NetTestScene Create(string host, int port, RecordingMsgBox box)
    {
        s_next = (host, port, box);
        try
        {
            var uiRoot = new SceneObject("UI_Root", ui: true);
            new SceneObject("UI Canvas", ui: true).Transform.SetParent(uiRoot.Transform, false);
            return new SceneObject("NetTestScene").AddComponent<NetTestScene>();
        }
        finally
        {
            s_next = default;
        }
    }

    public override void InitInfo()
    {
        base.InitInfo();
        Box = s_next.Box;
        NetCommand = AddComponent<NetCommand>();
        GDUtil.globalParams.SetGameInfo(s_next.Host, (uint)s_next.Port, s_next.Host, (uint)s_next.Port);
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        SceneInitInfo info = base.GetSceneInitInfo();
        info.m_lisGameLogicCommand.Clear();
        info.m_lisGameLogicCommand.Add(NetCommand);
        info.m_lisGameLogicMediator.Clear();
        info.m_lisGameLogicMediator.Add(NetMediator);
        FactoryGlobalParams p = GDUtil.globalParams;
        info.dispatcherInfo = new DispatcherInfo
        {
            m_type = DispatcherInfo.DispathcerType.SOCKET,
            m_dispatcherKey = p.m_strMainKey,
            m_strIp = p.m_strIP,
            m_iPort = p.m_iMainPort,
            m_strIntranetIp = p.m_strIntranetIP,
            m_iIntranetPort = p.m_iIntranetMainPort,
        };
        return info;
    }

    protected override void InstallMsgBox() => CMsgBox.ShareMsgBox().ImpMsgBox(Box);
}

/// <summary>A command that counts its hooks.</summary>
public sealed class NetCommand : BaseGameLogicCommand
{
    public int AuthenOk;
    public readonly List<string> Calls = new();

    public override void CallBackAuthenResOK() => AuthenOk++;

    public override void CallBackHandleActiveMoney(int iType, int iActivityNum) => Calls.Add("money " + iType + " " + iActivityNum);

    public override void CallBackHandleActGameBaseTaskInfo(byte[] pMsg) => Calls.Add("task " + pMsg.Length);

    public override void CallBackHandleActGameBaseTaskTips(int iState, string szGameClientTips) => Calls.Add("tips " + iState + " " + szGameClientTips);
}

/// <summary>A mediator that records its hooks, the quit hooks included.</summary>
public sealed class NetMediator : BaseGameLogicMediator
{
    public int AuthenOk;
    public readonly List<string> Calls = new();

    public override void QuitGame() => Calls.Add("QuitGame");

    public override void QuitGameToLogin() => Calls.Add("QuitGameToLogin");

    public override void ExitGame() => Calls.Add("ExitGame");

    public override void CallBackAuthenResOK() => AuthenOk++;

    public override void CallBackHandleActiveMoney(int iType, int iActivityNum) => Calls.Add("money " + iType + " " + iActivityNum);

    public override void CallBackHandleActGameBaseTaskInfo(byte[] pMsg) => Calls.Add("task " + pMsg.Length);

    public override void CallBackHandleActGameBaseTaskTips(int iState, string szGameClientTips) => Calls.Add("tips " + iState + " " + szGameClientTips);
}

/// <summary>A message box that records each box it shows.</summary>
public sealed class RecordingMsgBox : MsgBoxLogic
{
    public readonly List<(string Text, MsgBoxType Type, SEL_MenuHandler Confirm)> Shown = new();

    public override void CallVisible(bool bVisible)
    {
        if (bVisible)
        {
            Shown.Add((m_strMsg, m_iMsgBoxType, m_confirmHandler));
        }
        base.CallVisible(bVisible);
    }

    public override void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName)
    {
    }

    public override void UpdateTimer()
    {
    }
}
