using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.slot.slotbase;
using Norva.Engine;
using Norva.Peers.slot;
using Norva.Testing;
using Norva.Testing.Scenes;

namespace Norva.Client.Tests.slot.active;

/// <summary>
/// A reel-slot scene on the active-slot bases against the slot peer running the treasure-dig event: the game socket,
/// the platform API and the event's own HTTP service on loopback, the eight event panels as fakes in asset group 2.
/// </summary>
internal sealed class ActiveSceneBed : IDisposable
{
    public readonly SlotSceneBed Slot = new();
    public readonly SlotActPeer Event;
    public readonly Dictionary<string, FakeIthdPanel> Panels = new();
    public ActiveScene Scene;

    /// <param name="config">The event from the clock's time; null for one running since an hour.</param>
    /// <param name="eventUrl">The event service's address in the slot server file; null for the peer's.</param>
    public ActiveSceneBed(Func<DateTime, SlotActConfig> config = null, string eventUrl = null)
    {
        Event = Peer.StartEvent((config ?? (now => SlotActConfig.Running(now)))(Slot.Engine.Clock.UtcNow));
        Event.StartHttp();
        Slot.Base.Write("StreamingAssets/slot_common_res/slot_server.conf", "[release]\nslot_act_http_url = " + (eventUrl ?? Event.Http.Url) + "\n");
        foreach (string name in Slot_Active_LogicMediator.PanelTemplates)
        {
            var go = new SceneObject(name);
            Panels[name] = go.AddComponent<FakeIthdPanel>();
            AssetUtil.SetAsset(Slot_Base_GameScene.ASSET_TYPE, name, go);
        }
    }

    public SlotPeer Peer => Slot.Peer;

    public StepEngine Engine => Slot.Engine;

    public ActiveCommand Command => Scene.Command;

    public ActiveMediator Mediator => Scene.Mediator;

    public static IthdPlayerData Me => GDUtil.MyPlay<Slot_Active_PlayerNode>().m_ithdData;

    public static IthdTableData Table => GDUtil.TableItem<Slot_Active_TableItem>().m_ithdData;

    /// <summary>Starts the scene and steps until it is logged in and has the event's base info.</summary>
    public ActiveSceneBed Started()
    {
        Scene = new SceneObject("ActiveScene").AddComponent<ActiveScene>();
        try
        {
            Slot.LoggedIn(second: false);
        }
        catch
        {
            Console.WriteLine(string.Join("\n", Engine.Logs.Select(l => l.Kind + " " + l.Message)));
            throw;
        }
        Assert.True(Engine.StepUntilReal(() => Command != null && Command.Handled(Slot_Active_GameMsg.SLOT_ACT_BASE_INFO_NOTICE) >= 1), "no event base info");
        return this;
    }

    public SlotPlayer Player => Peer.Locked(() => Peer.Player(SlotSceneBed.UserID));

    /// <summary>The peer sends one message; returns once the command has handled it.</summary>
    public void FromServer(int msgType, params object[] records)
    {
        int before = Command.Handled(msgType);
        Assert.True(Peer.Locked(() => Player.Send(msgType, records)));
        WaitHandled(msgType, before);
    }

    public void WaitHandled(int msgType, int before) =>
        Assert.True(Engine.StepUntilReal(() => Command.Handled(msgType) > before), "message " + msgType + " not handled");

    /// <summary>Opens the board through the entry request and waits for the board's notice.</summary>
    public void EnterBoard()
    {
        int before = Command.Handled(Slot_Active_GameMsg.WABAO_ACT_GAME_ENTER_NOTICE);
        Slot_Active_GameSendMsg.SendEnterIthdReq();
        WaitHandled(Slot_Active_GameMsg.WABAO_ACT_GAME_ENTER_NOTICE, before);
    }

    /// <summary>Sends an open request and waits for its result.</summary>
    public void Open(int iPos)
    {
        int before = Command.Handled(Slot_Active_GameMsg.WABAO_ACT_GAME_START_NOTICE);
        Slot_Active_GameSendMsg.SendOpenBkReq(iPos);
        WaitHandled(Slot_Active_GameMsg.WABAO_ACT_GAME_START_NOTICE, before);
    }

    private readonly List<int> _opens = new();

    /// <summary>Records the shell of every open request the peer receives.</summary>
    public void RecordOpens()
    {
        Peer.MessageReceived += (_, _, type, msg) =>
        {
            if (type == Slot_Active_GameMsg.WABAO_ACT_GAME_START_REQ)
            {
                int offset = 0;
                RecordReader.TryRead(msg, msg.Length, ref offset, out WaBaoActGameStartReqDef req);
                lock (_opens)
                {
                    _opens.Add(req.iPos);
                }
            }
        };
    }

    public int[] Opens()
    {
        lock (_opens)
        {
            return _opens.ToArray();
        }
    }

    /// <summary>Event HTTP requests of the type the service accepted.</summary>
    public int Accepted(int msgType) => Event.Http.Accepted.Count(c => c.MsgType == msgType);

    public void Dispose() => Slot.Dispose();
}

/// <summary>The active-slot scene with no game of its own: one quick pack, the splash that makes the canvas layers.</summary>
internal sealed class ActiveScene : Slot_Active_GameScene
{
    public ActiveCommand Command;
    public readonly ActiveMediator Mediator = new();
    private ScriptedPackLoad _pack;
    private VOV_AssetLoadXmlMode _mode;

    public override void InitInfo()
    {
        base.InitInfo();
        m_iCurScreenOrientation = 0;
        Command = AddComponent<ActiveCommand>();
        _pack = new SceneObject("pack").AddComponent<ScriptedPackLoad>();
        _pack.Steps = 2;
        _mode = new VOV_AssetLoadXmlMode();
        _mode.Set_GameTag_Of_SkipZip("active");
    }

    public override void InitBefore()
    {
        GDUtil.init(typeof(ActivePlayerNode), typeof(Slot_Active_TableItem), typeof(Slot_Active_GlobalParams));
        GDUtil.globalParams.m_iLanguageType = 1;
        base.InitBefore();
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        var info = new SceneInitInfo { m_bLoadAsset = true };
        info.m_lisResourceDataInfos.Add(new ResourceData { assetLoad = _pack, assetLoadMode = _mode, wearhouses = new SceneObject("wearseHouse"), iType = ASSET_TYPE });
        FactoryGlobalParams globals = GDUtil.globalParams;
        info.dispatcherInfo = new DispatcherInfo
        {
            m_type = DispatcherInfo.DispathcerType.SOCKET,
            m_dispatcherKey = globals.m_strMainKey,
            m_strIp = globals.m_strIP,
            m_iPort = globals.m_iMainPort,
        };
        info.m_lisGameLogicCommand.Add(Command);
        info.m_lisGameLogicMediator.Add(Mediator);
        return info;
    }

    public override void CallBackLoadingBefor() => AddSplash(1, 1280, 720);

    public override void CallBackLoadingFinal() => RemoveSplash();
}

/// <summary>A game's player node: the player of the host's start record.</summary>
internal sealed class ActivePlayerNode : Slot_Active_PlayerNode
{
    public override void SyncData(string strSceneName)
    {
        NorvaUserLoginDataDef data = GlobeData.GetInstance().m_pNorvaUserLoginData;
        iUserID = data.iUserID;
        szNickName = data.szNickName;
        szUserToken = data.szUserToken;
        iMoney = data.liMoney;
    }
}

/// <summary>The active-slot command, counting the server messages it handled and the 50 ms updates.</summary>
internal sealed class ActiveCommand : Slot_Active_LogicCommand
{
    private readonly Dictionary<int, int> _handled = new();
    public int Updates;

    public int Handled(int msgType)
    {
        lock (_handled)
        {
            return _handled.GetValueOrDefault(msgType);
        }
    }

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
        lock (_handled)
        {
            _handled[iMsgType] = _handled.GetValueOrDefault(iMsgType) + 1;
        }
    }

    public override void UpdateFiftyMs()
    {
        Updates++;
        base.UpdateFiftyMs();
    }
}

/// <summary>The active-slot mediator with a game's quit, recording what reached it.</summary>
internal sealed class ActiveMediator : Slot_Active_LogicMediator
{
    public readonly List<string> Inside = new();
    public int Quits;

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        Inside.Add(strMsgType);
        base.HandleInsideMsg(strMsgType, msgContent);
    }

    public override void QuitGame() => Quits++;
}

/// <summary>One fake for the eight event panels: records each call with its argument.</summary>
internal sealed class FakeIthdPanel : Component, IIthdEnterPanel, IIthdMainPanel, IIthdRankPanel, IIthdRulePanel,
    IIthdGuidePanel, IIthdSettlementPanel, IIthdBullPanel, IIthdMsgPanel
{
    public readonly List<string> Calls = new();

    public int ShowStage = 1;

    int IIthdRankPanel.m_iShowStage => ShowStage;

    public int Count(string call) => Calls.Count(c => c == call);

    private void Note(string call) => Calls.Add(call);

    public void RegisterButtonClick() => Note("RegisterButtonClick");

    public void InitPanel() => Note("InitPanel");

    public void PlayInletTip() => Note("PlayInletTip");

    public void CloseInletTip() => Note("CloseInletTip");

    public void PlayOddsChange() => Note("PlayOddsChange");

    public void CheckPlayFlyKey() => Note("CheckPlayFlyKey");

    public void RefreshKeyNum(long lCount) => Note("RefreshKeyNum " + lCount);

    public void RefreshFlyKeyNum(long lKeyNum) => Note("RefreshFlyKeyNum " + lKeyNum);

    public void PlayEnter()
    {
        Note("PlayEnter");
        GameObject.SetActive(true);
    }

    public void ChangeBet() => Note("ChangeBet");

    public void RefreshRankNum() => Note("RefreshRankNum");

    public void OpenBkNotice() => Note("OpenBkNotice");

    public void PlayBkImgAppear(int iBkIndex) => Note("PlayBkImgAppear " + iBkIndex);

    public void PlayBkImgAppearEnd(int iBkIndex) => Note("PlayBkImgAppearEnd " + iBkIndex);

    public void PlayBkImgFlyEnd(int iBkIndex) => Note("PlayBkImgFlyEnd " + iBkIndex);

    public void PlayTransition(int iType) => Note("PlayTransition " + iType);

    public void ShowUI()
    {
        Note("ShowUI");
        GameObject.SetActive(true);
    }

    public void ShowInfo(int iStage) => Note("ShowInfo " + iStage);

    public void ShowUI(int iIndex) => Note("ShowUI " + iIndex);

    public void CalcStartPosAndEndPos() => Note("CalcStartPosAndEndPos");

    public void StartPlay() => Note("StartPlay");

    public void StopPlayBull() => Note("StopPlayBull");

    public void PlayTip(string str) => Note("PlayTip " + str);

    public void PauseAnim() => Note("PauseAnim");
}
