using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// Ties one connection to a scene's game logic: builds and registers the transport and its fan-out under the
/// connection key, connects, and every 50 ms hands the received messages, then the status events, to the commands
/// and mediators before their own 50 ms update.
/// </summary>
public class SimpleMsgDispatch : Component
{
    public List<IGameLogicMediator> m_lisGameLogicMediator = new();
    public List<IGameLogicCommand> m_lisGameLogicCommand = new();
    public DispatcherInfo m_dispatcherInfo;
    public IDispatcher m_dispatcher;
    public IHandleMsgDispatcher m_handleMsgDispatcher;

    public void Init(DispatcherInfo dispatcherInfo)
    {
        m_dispatcherInfo = dispatcherInfo;
    }

    public void AddCommand(IGameLogicCommand command)
    {
        m_lisGameLogicCommand.Add(command);
    }

    public void AddCommand(List<IGameLogicCommand> commands)
    {
        if (commands != null)
        {
            m_lisGameLogicCommand.AddRange(commands);
        }
    }

    public void AddMediator(IGameLogicMediator mediator)
    {
        m_lisGameLogicMediator.Add(mediator);
    }

    public void AddMediator(List<IGameLogicMediator> mediators)
    {
        if (mediators != null)
        {
            m_lisGameLogicMediator.AddRange(mediators);
        }
    }

    public void StartAction(bool bIsDefault)
    {
        DispatcherInfo info = m_dispatcherInfo ?? new DispatcherInfo();
        string key = info.m_dispatcherKey;
        // the fan-out copies both lists now: handlers added later get the update but no messages
        m_handleMsgDispatcher = new BaseHandleMsgDispatcher(m_lisGameLogicMediator, m_lisGameLogicCommand, key);

        switch (info.m_type)
        {
            case DispatcherInfo.DispathcerType.SINGLE:
                if (info.m_virtualServer == null)
                {
                    // how a scene without a game connection describes itself (the pre-loading scene): not a fault
                    Log.Info("single mode: virtual server is null");
                    m_handleMsgDispatcher = null;
                    return;
                }
                m_dispatcher = new SingleDispatcher(info.m_virtualServer);
                m_dispatcher.Connect(info.m_strIp, info.m_iPort, null, false);
                break;
            case DispatcherInfo.DispathcerType.HTTP:
            {
                HttpDispatcher http = GameObject.AddComponent<HttpDispatcher>();
                http.m_bUseDPlus = info.m_bUseDPlus;
                http.SetDPlusIP(info.m_dicDPlusIP);
                http.Init(key, info.m_aesDec, info.m_httpDataPack, info.m_logicDataBale);
                HttpDispatcher.GetIpAddrInfo = PlatformAPI.GetV6IP;
                m_dispatcher = http;
                http.Connect(info.m_strURL, info.m_strBakURL);
                break;
            }
            default:
            {
                var socket = new SocketDispatcher(key, info.m_aesDec, info.m_dataBale, info.m_logicDataBale);
                socket.SetProxyServerInfo(info.m_vcProxyInfo, info.m_strIntranetIp, (int)info.m_iIntranetPort);
                SocketDispatcher.GetIpAddrInfo = PlatformAPI.GetV6IP;
                m_dispatcher = socket;
                socket.Connect(info.m_strIp, info.m_iPort, null, false);
                break;
            }
        }

        if (bIsDefault)
        {
            InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(m_handleMsgDispatcher);
            DispatcherUtil.RegisterDefaultDispatcher(key, m_dispatcher);
        }
        else
        {
            InsideMsgUtil.RegisterHandleMsgDispatcher(m_handleMsgDispatcher);
            DispatcherUtil.RegisterDispatcher(key, m_dispatcher);
        }

        CancelInvoke(nameof(UpdateFiftyMS));
        InvokeRepeating(nameof(UpdateFiftyMS), 0f, 0.05f);
    }

    /// <summary>One tick: messages, then status events, then the commands' and the mediators' updates.</summary>
    public void UpdateFiftyMS()
    {
        RefreshNetMsg();
        for (int i = 0; i < m_lisGameLogicCommand.Count; i++)
        {
            m_lisGameLogicCommand[i]?.UpdateFiftyMs();
        }
        for (int i = 0; i < m_lisGameLogicMediator.Count; i++)
        {
            m_lisGameLogicMediator[i]?.UpdateFiftyMs();
        }
    }

    /// <summary>Drains the transport: every queued message first, then every status event, in queue order.</summary>
    public void RefreshNetMsg()
    {
        if (m_dispatcher == null || m_handleMsgDispatcher == null)
        {
            return;
        }
        Decompression msg;
        while ((msg = m_dispatcher.GetMsg()) != null)
        {
            m_handleMsgDispatcher.HandleMsgDispatcher(msg.iMsgType, msg.pMsg, msg.iLen);
        }
        SocketStatusInfo status;
        while ((status = m_dispatcher.GetSocketStatus()) != null)
        {
            m_handleMsgDispatcher.HandleInteralMsgDispatcher(status.m_strMsgType, status.m_content);
        }
    }
}
