using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.active;

/// <summary>
/// Mediator base of the reel-slot games: builds the eight treasure-dig panels when the event's base info arrives and
/// drives them from the event's messages, after the command has updated the event data; everything else goes on to
/// the slot mediator.
/// </summary>
public partial class Slot_Active_LogicMediator : S_GameLogicMediator
{
    /// <summary>The canvas layer the event panels live on.</summary>
    public const int PANEL_ORDER = 40;

    public const string UI_ROOT = "UI_Root";
    public const string ICON_ATLAS = "ithd_icon";

    /// <summary>The event panels' templates in asset group 2, in building order.</summary>
    public static readonly string[] PanelTemplates =
    {
        "Ithd_EnterPanel", "Ithd_MainPanel", "Ithd_BullPanel", "Ithd_SettlementPanel",
        "Ithd_GuidePanel", "Ithd_RankPanel", "Ithd_RulePanel", "Ithd_MsgPanel",
    };

    public IIthdEnterPanel m_ithdEnterPanel;
    public IIthdMainPanel m_ithdMainPanel;
    public IIthdRankPanel m_ithdRankPanel;
    public IIthdRulePanel m_ithdRulePanel;
    public IIthdGuidePanel m_ithdGuidePanel;
    public IIthdSettlementPanel m_ithdSettlementPanel;
    public IIthdBullPanel m_ithdBullPanel;
    public IIthdMsgPanel m_ithdMsgPanel;

    // panel objects whose buttons are bound: a repeated base info must not bind them again
    private readonly HashSet<object> _bound = new(ReferenceEqualityComparer.Instance);

    protected static new Slot_Active_TableItem m_table => Slot_Active_SceneData.Table;

    protected static new Slot_Active_PlayerNode m_playerNode => Slot_Active_SceneData.Player;

    protected static new Slot_Active_GlobalParams m_global => Slot_Active_SceneData.Global;

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        if (strSocketDispatcherKey == Slot_Active_GlobalParams.ms_strHttpKey)
        {
            if (iMsgType == Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK)
            {
                HandleIthdRankNotice(pMsg);
            }
            else if (iMsgType == Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL)
            {
                HandleGetSlotActBull();
            }
            return;
        }
        switch (iMsgType)
        {
            case Slot_Active_GameMsg.SLOT_ACT_BASE_INFO_NOTICE:
                HandleIthdBaseNotice(PANEL_ORDER);
                break;
            case Slot_Active_GameMsg.WABAO_ACT_GAME_ENTER_NOTICE:
                HandleIthdEnter();
                break;
            case Slot_Active_GameMsg.WABAO_ACT_GAME_START_NOTICE:
                HandleIthdOpenBkNotice();
                break;
            case Slot_Active_GameMsg.SLOT_ACT_GAME_COIN_NOTICE:
                // the keys fly when the reels stop
                break;
            default:
                base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
                break;
        }
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case Slot_Active_GameDefine.IthdPlayBkImgAppearEnd:
                m_ithdMainPanel?.PlayBkImgAppearEnd((int)msgContent);
                break;
            case Slot_Active_GameDefine.IthdPlaySettlementEnd:
                SetShown(m_ithdSettlementPanel, false);
                m_ithdMainPanel?.PlayTransition(2);
                break;
            case Slot_Active_GameDefine.IthdCollectCoin:
                RefreshTopGold();
                break;
            case Slot_Active_GameDefine.IthdOpenRankPanel:
                m_ithdRankPanel?.ShowUI();
                break;
            case Slot_Active_GameDefine.IthdOpenRulePanel:
                m_ithdRulePanel?.ShowUI((int)msgContent);
                break;
            case Slot_Active_GameDefine.IthdChangeBet:
                HandleIthdChangeBet();
                break;
            case Slot_Active_GameDefine.IthdPlayMsgTip:
                m_ithdMsgPanel?.PlayTip((string)msgContent);
                break;
            case Slot_Active_GameDefine.IthdPlayBkHuangEnd:
                m_ithdMainPanel?.PlayBkImgAppear((int)msgContent);
                break;
            case Slot_Active_GameDefine.IthdPlayBull:
                m_ithdBullPanel?.StartPlay();
                break;
            case Slot_Active_GameDefine.IthdPlayGuide:
                HandleIthdPlayGuide((int)msgContent);
                break;
            case Slot_Active_GameDefine.IthdPlayGuideEnd:
                m_ithdMainPanel?.PlayTransition(1);
                break;
            case Slot_Active_GameDefine.ExitWaBao:
                ExitWaBao();
                break;
            case Slot_Active_GameDefine.IthdPlayBkImgFlyEnd:
                m_ithdMainPanel?.PlayBkImgFlyEnd((int)msgContent);
                break;
            case Slot_Active_GameDefine.IthdPlaySettlement:
                PlaySettlement();
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    public override void EnterRoom()
    {
        base.EnterRoom();
        IthdTableData table = m_table?.m_ithdData;
        if (table != null && table.m_iState == 1)
        {
            m_ithdEnterPanel?.PlayInletTip();
        }
    }

    public override void ChangeBet()
    {
        base.ChangeBet();
        m_ithdEnterPanel?.CloseInletTip();
        if (m_ithdMainPanel != null)
        {
            m_ithdEnterPanel?.PlayOddsChange();
        }
    }

    public override void AllRollStop()
    {
        base.AllRollStop();
        CheckEventKeys();
    }

    /// <summary>Flies the keys a spin brought (61184) to the entry button, once the event board exists.</summary>
    protected void CheckEventKeys()
    {
        if (m_ithdMainPanel != null)
        {
            m_ithdEnterPanel?.CheckPlayFlyKey();
        }
    }

    /// <summary>The board shows the gear the command has just set.</summary>
    public virtual void HandleIthdChangeBet()
    {
        m_ithdMainPanel?.ChangeBet();
    }

    /// <summary>Opens the board in landscape, over the slot screen's bars and entry button.</summary>
    public virtual void HandleIthdEnter()
    {
        if (Screen.Height > Screen.Width)
        {
            PlatformAPI.SetScreenOrientation("0");
        }
        m_ithdMainPanel?.PlayEnter();
        SetShown(m_ithdEnterPanel, false);
        SetSlotBarsShown(false);
    }

    /// <summary>Back to the slot screen with its bars and the entry button showing the keys held.</summary>
    public virtual void ExitWaBao()
    {
        SetShown(m_ithdEnterPanel, true);
        SetSlotBarsShown(true);
        m_ithdMsgPanel?.PauseAnim();
        m_ithdBullPanel?.StopPlayBull();
        long keys = m_playerNode?.m_ithdData?.m_lKeyNum ?? 0;
        m_ithdEnterPanel?.RefreshKeyNum(keys);
        m_ithdEnterPanel?.RefreshFlyKeyNum(keys);
        SetShown(m_ithdMainPanel, false);
    }

    /// <summary>
    /// Builds the event panels on the canvas layer of the order: each template of asset group 2 placed and hidden,
    /// the entry button drawn under the others; then the atlas, texts and sounds, and the panels' initialisation.
    /// A repeated notice places, hides and initialises the same objects again, binding no button twice.
    /// </summary>
    public virtual void HandleIthdBaseNotice(int iPanelOrder)
    {
        Transform layer = PanelLayer(iPanelOrder);
        if (layer == null)
        {
            Log.Error("HandleIthdBaseNotice no canvas layer " + iPanelOrder);
            return;
        }
        for (int i = 0; i < PanelTemplates.Length; i++)
        {
            if (!PlacePanel(layer, PanelTemplates[i], i))
            {
                break;
            }
        }
        UISpriteAtlas.AddSpriteAtlas(ICON_ATLAS, Slot_Base_GameScene.ASSET_TYPE);
        string language = GDUtil.globalParams.m_iLanguageType.ToString(CultureInfo.InvariantCulture);
        GlobeText.ReadBaseGameText("ithd_text_" + language, Slot_Base_GameScene.ASSET_TYPE);
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        for (int i = 0; i < (int)Ithd_SoundClip.max; i++)
        {
            string name = ((Ithd_SoundClip)i).ToString();
            sound.AddAudioClip(name, name, 0);
        }
        m_ithdEnterPanel?.InitPanel();
        m_ithdMainPanel?.InitPanel();
        m_ithdRankPanel?.InitPanel();
        m_ithdRulePanel?.InitPanel();
        m_ithdGuidePanel?.InitPanel();
        m_ithdSettlementPanel?.InitPanel();
        m_ithdBullPanel?.CalcStartPosAndEndPos();
    }

    public virtual void HandleIthdPlayGuide(int iIndex)
    {
        m_ithdGuidePanel?.ShowUI(iIndex);
    }

    /// <summary>The board's rank follows the reply; the ranking panel shows it when it is the stage on display.</summary>
    public virtual void HandleIthdRankNotice(byte[] pMsg)
    {
        if (!IsShown(m_ithdMainPanel))
        {
            return;
        }
        m_ithdMainPanel.RefreshRankNum();
        if (!IsShown(m_ithdRankPanel))
        {
            return;
        }
        if (Slot_Active_MsgReader.ReadRankRes(pMsg, pMsg?.Length ?? 0, out Slot_Active_HttpMsgStruct.GetSlotActRankResDef res, out _) != 0)
        {
            return;
        }
        int stage = res.iPeriod % 10;
        if (stage == m_ithdRankPanel.m_iShowStage)
        {
            m_ithdRankPanel.ShowInfo(stage);
        }
    }

    /// <summary>The ticker starts with the winners once the guide of this event is over and it is not running.</summary>
    public virtual void HandleGetSlotActBull()
    {
        IthdPlayerData me = m_playerNode?.m_ithdData;
        IthdTableData table = m_table?.m_ithdData;
        if (me == null || table == null)
        {
            return;
        }
        if (me.ReadIthdGuideState(table.m_iId) == -1 && m_ithdBullPanel != null && !IsShown(m_ithdBullPanel))
        {
            m_ithdBullPanel.StartPlay();
        }
    }

    /// <summary>The open result on the board: shells of a paid round, a settlement, or both for several rounds.</summary>
    public virtual void HandleIthdOpenBkNotice()
    {
        IthdPlayerData me = m_playerNode?.m_ithdData;
        if (me == null || !IsShown(m_ithdMainPanel))
        {
            return;
        }
        switch (me.m_iGameState)
        {
            case 1:
                m_ithdMainPanel.OpenBkNotice();
                break;
            case 2:
                PlaySettlement();
                break;
            case 3:
                m_ithdMainPanel.OpenBkNotice();
                if (me.m_listOpen.Count > 0)
                {
                    PlaySettlement();
                }
                break;
        }
    }

    public virtual void PlaySettlement()
    {
        m_ithdSettlementPanel?.ShowUI();
    }

    /// <summary>The top bar shows the money the command has just added.</summary>
    public virtual void RefreshTopGold()
    {
        (m_topPanel as Component)?.GameObject.SendMessage("RefreshGold");
    }

    /// <summary>Shows or hides the slot's top and bottom bars.</summary>
    public virtual void SetSlotBarsShown(bool bShown)
    {
        (m_topPanel as Component)?.GameObject.SetActive(bShown);
        (m_bottomPanel as Component)?.GameObject.SetActive(bShown);
    }

    /// <summary>Whether the panel's object is shown.</summary>
    public static bool IsShown(object panel) => panel is Component c && EngineObject.IsAlive(c) && c.GameObject.ActiveInHierarchy;

    public static void SetShown(object panel, bool bShown)
    {
        if (panel is Component c && EngineObject.IsAlive(c))
        {
            c.GameObject.SetActive(bShown);
        }
    }

    /// <summary>
    /// The canvas layer of the order: under "UI_Root" when the scene has one; else the scene's own canvas root,
    /// which scenes without a scene file make themselves.
    /// </summary>
    public static Transform PanelLayer(int iPanelOrder)
    {
        string order = iPanelOrder.ToString(CultureInfo.InvariantCulture);
        Transform layer = SceneObject.Find(UI_ROOT)?.Transform.Find(SceneCanvas.UI_CANVAS + "/" + order);
        return layer ?? SceneObject.Find(SceneCanvas.UI_CANVAS)?.Transform.Find(order);
    }

    // the template itself goes under the layer, hidden; false (logged) when it is missing, leaving the rest unset
    private bool PlacePanel(Transform layer, string template, int index)
    {
        if (AssetUtil.GetAsset(Slot_Base_GameScene.ASSET_TYPE, template) is not SceneObject go)
        {
            Log.Error("HandleIthdBaseNotice template " + template + " missing from asset group " + Slot_Base_GameScene.ASSET_TYPE);
            return false;
        }
        TransformUtil.setChildParent(layer, go, false);
        IIthdPanel panel = index switch
        {
            0 => m_ithdEnterPanel = go.GetComponent<IIthdEnterPanel>(),
            1 => m_ithdMainPanel = go.GetComponent<IIthdMainPanel>(),
            2 => m_ithdBullPanel = go.GetComponent<IIthdBullPanel>(),
            3 => m_ithdSettlementPanel = go.GetComponent<IIthdSettlementPanel>(),
            4 => m_ithdGuidePanel = go.GetComponent<IIthdGuidePanel>(),
            5 => m_ithdRankPanel = go.GetComponent<IIthdRankPanel>(),
            6 => m_ithdRulePanel = go.GetComponent<IIthdRulePanel>(),
            _ => m_ithdMsgPanel = go.GetComponent<IIthdMsgPanel>(),
        };
        if (index == 0)
        {
            go.Transform.SetAsFirstSibling();
        }
        go.SetActive(false);
        if (panel == null)
        {
            Log.Error("HandleIthdBaseNotice template " + template + " has no event panel");
            return true;
        }
        if (_bound.Add(panel))
        {
            panel.RegisterButtonClick();
        }
        return true;
    }
}
