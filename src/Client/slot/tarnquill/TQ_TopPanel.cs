/*
 * Shows the player's counters and turns button clicks into inside messages, leaving the opening of
 * panels and views to whoever receives them. TQ_TopPanel starts in a neutral state, and
 * InitGameInfo then fills it from the player's node, so that node must exist first. The island id
 * decides between hammers and stars and whether the rank button shows. TQ_Menu sends its own
 * messages, with the menu's closing ahead of the chosen action. TQ_GamePanel swaps the slot and
 * island views, separately from the top bar's own home and forging buttons.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// Tarnquill's top bar: coins, and hammers (stars once every island is done) as rolling counters; the shop, home,
/// forging, ranking, map, news and menu buttons, a flag when a building can be forged or repaired and one for unread
/// news. While the game is busy a click only shows a short busy tip.
/// </summary>
public class TQ_TopPanel : BasePanel
{
    public const float TIP_SECONDS = 1.5f;
    public const float COIN_TEXT_WIDTH = 245f;

    public UIDigitalScroll textMoney;
    public UIDigitalScroll textStar;
    public UIDigitalScroll textHammer;
    public Image imageForgingFlag;
    public Image imageNewsFlag;
    public Image imageTips;
    public Button btnBuy;
    public Button btnHome;
    public Button btnForging;
    public Button btnRank;
    public Button btnMap;
    public Button btnNews;
    public Button btnMore;
    public TQ_Menu menu;
    public SceneObject m_objSpeedUpNode;
    /// <summary>
    /// Only a flag: the buttons keep their look, and OnClick reads it together with the game
    /// status.
    /// </summary>
    public bool bButtonEnabled = true;

    // the game-speed control is made once, whatever number of base infos come
    private Slot_Base_Eff_SpeedUp m_speedUp;

    private static TQ_PlayerNode Me => TQ_SceneData.Player;

    private static SoundFactory Sound => SoundFactory.GetInstance();

    public override void Start()
    {
        RegisterButtonClick();
        btnBuy.GameObject.SetActive(AgentProfiles.GetIfShowGooglePay() > 0);
        btnHome.GameObject.SetActive(false);
        btnForging.GameObject.SetActive(true);
        // Hammers are the starting choice; SetHammerOrStarActive decides again once the island id
        // is read.
        Parent(textStar)?.SetActive(false);
        Parent(textHammer)?.SetActive(true);
        imageForgingFlag?.GameObject.SetActive(false);
        imageNewsFlag?.GameObject.SetActive(false);
        imageTips?.GameObject.SetActive(false);
        textMoney?.SetCallBack(OnDigitalScroll);
    }

    /// <summary>
    /// A counter is shown or hidden through its parent object, so everything under that parent goes
    /// with the digits. Null when the counter or its parent is missing, which callers skip with
    /// "?.".
    /// </summary>
    private static SceneObject Parent(Component c) => c?.Transform.Parent?.GameObject;

    /// <summary>
    /// Hiding the panel also cancels the pending HideTips, so the tip is not left showing for the
    /// next time.
    /// </summary>
    public override void ShowUI(bool value, int depth, object objEx)
    {
        if (!value)
        {
            SetTipsActive(false);
        }
        base.ShowUI(value, depth, objEx);
    }

    /// <summary>
    /// Reads the player's node without a null check, so call it only once the node is registered.
    /// The counters are set outright rather than rolled, and repeated calls just refresh them.
    /// </summary>
    public void InitGameInfo()
    {
        TQ_PlayerNode me = Me;
        SetRankMapNewsPosition();
        SetHammerOrStarActive();
        SetMoney(me.iMoney);
        SetStar(me.iStar, false);
        SetHammer(me.iHammer, false);
        SetForgingFlag(me.iHammer);
        Slot_Base_UseCocos.GetCocosRes_kwvo_frame_ui();
        if (m_speedUp == null && m_objSpeedUpNode != null)
        {
            m_speedUp = Slot_Base_SpeedUp.GetInstance().CreateSpeedUp(m_objSpeedUpNode, "TQ_SpeedUp");
        }
    }

    /// <summary>
    /// The id must pass the last island: at MAX_MAP_NUM itself this is still false, at MAX_MAP_NUM
    /// + 1 it is true.
    /// </summary>
    private static bool AllIslandsDone => Me.iMapID > TQ_MapProfiles.MAX_MAP_NUM;

    public void SetRankMapNewsPosition()
    {
        bool rank = AllIslandsDone;
        btnRank.GameObject.SetActive(rank);
        // Without the rank button both others sit 100 higher: the map goes from 373 to 473 and
        // news from 273 to the map's 373.
        btnMap.Transform.LocalPosition = new Vector3(302f, rank ? 373f : 473f, 0f);
        btnNews.Transform.LocalPosition = new Vector3(302f, rank ? 273f : 373f, 0f);
    }

    public void SetHammerOrStarActive()
    {
        bool stars = AllIslandsDone;
        Parent(textHammer)?.SetActive(!stars);
        Parent(textStar)?.SetActive(stars);
    }

    public void SetMoney(long iMoney) => textMoney?.SetNum(iMoney, 1);

    public void AddMoney(long iAdd) => textMoney?.AddNum(iAdd, 1);

    public void SetStar(int iStar, bool bAdd) => Count(textStar, iStar, bAdd);

    public void SetHammer(int iHammer, bool bAdd) => Count(textHammer, iHammer, bAdd);

    /// <summary>
    /// The value is the new total, not the gain. With 12 shown, a total of 15 and bAdd set, 3 is
    /// added; a total of 10, or bAdd unset, sets the number directly.
    /// </summary>
    private static void Count(UIDigitalScroll counter, long value, bool bAdd)
    {
        if (counter == null)
        {
            return;
        }
        long shown = counter.GetNum();
        if (bAdd && value > shown)
        {
            counter.AddNum(value - shown, 0);
        }
        else
        {
            counter.SetNum(value, 0);
        }
    }

    /// <summary>The flag shows when the hammers forge or repair some building; the first forging's guide may start.</summary>
    public void SetForgingFlag(int iHammer)
    {
        // Hidden first, so each early return below leaves the flag off.
        imageForgingFlag?.GameObject.SetActive(false);
        TQ_PlayerNode me = Me;
        if (TQ_MapProfiles.GetMapInfo(me.iMapID) is not TQ_MapInfo map)
        {
            return;
        }
        bool can = false;
        // Stops at the first building the hammers are enough for; one is all the flag needs.
        for (int i = 0; i < TQ_MapProfiles.MAP_BUILD_NUM && !can; i++)
        {
            int level = me.iMapBuild[i];
            TQ_BuildInfo build = map.pBuildInfo[i];
            // Repair costs start at level 1, hence the index level - 1, while forging costs are
            // indexed by the present level. At level 3 a broken building reads iFixUseHammer[2],
            // an intact one iForgingUseHammer[3].
            if (level >= 1 && (me.iMapBuildStatus[i] & TQ_PlayerNode.BUILD_STATUS_BROKEN) != 0)
            {
                can = iHammer >= build.iFixUseHammer[level - 1];
            }
            else
            {
                // The level test comes first because level 4 is the last one with a forging step;
                // beyond it the cost array is not read.
                can = level <= 4 && iHammer >= build.iForgingUseHammer[level];
            }
        }
        if (!can)
        {
            return;
        }
        imageForgingFlag?.GameObject.SetActive(true);
        // The guide needs island 1 with only the first building begun, at level 4, and nothing
        // broken. The hammers are checked again, from the node, because the flag may be on for
        // another building's cheaper step.
        if (me.iGuideStep == 0 && me.iMapID == 1 && me.iMapBuild.SequenceEqual(new[] { 4, 0, 0, 0, 0 })
            && me.iMapBuildStatus.All(s => s == 0) && me.iHammer >= map.pBuildInfo[0].iForgingUseHammer[4])
        {
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.GUIDEFORGING, new object[] { 1, btnForging });
        }
    }

    public void SetNewsFlagActive(bool bActive) => imageNewsFlag?.GameObject.SetActive(bActive);

    /// <summary>The busy tip for 1.5 s from the last call; false takes it away.</summary>
    public void SetTipsActive(bool bActive)
    {
        if (imageTips == null)
        {
            return;
        }
        imageTips.GameObject.SetActive(false);
        // Dropping the earlier timer gives a repeated click its full time: calls at 0 s and 1 s
        // hide the tip at 2.5 s, not 1.5 s.
        CancelInvoke(nameof(HideTips));
        if (bActive)
        {
            imageTips.GameObject.SetActive(true);
            Invoke(nameof(HideTips), HideTips, TIP_SECONDS);
        }
    }

    private void HideTips() => imageTips?.GameObject.SetActive(false);

    /// <summary>On the island: the home button.</summary>
    public void ShowHome()
    {
        // Named for the button it shows, not the place: this belongs with the island view, whereas
        // TQ_GamePanel.ShowHome shows the slot view.
        btnHome.GameObject.SetActive(true);
        btnForging.GameObject.SetActive(false);
    }

    /// <summary>At home: the forging button.</summary>
    public void ShowForging()
    {
        btnForging.GameObject.SetActive(true);
        btnHome.GameObject.SetActive(false);
    }

    /// <summary>
    /// A toggle driven by the menu object's own active state; the side buttons are hidden for as
    /// long as it is open.
    /// </summary>
    public void ShowMenu()
    {
        bool open = !menu.GameObject.ActiveSelf;
        menu.GameObject.SetActive(open);
        if (open)
        {
            btnRank.GameObject.SetActive(false);
            btnMap.GameObject.SetActive(false);
            btnNews.GameObject.SetActive(false);
            return;
        }
        ShowSideButtons();
    }

    /// <summary>
    /// Unlike ShowMenu this never opens the menu, so calling it on a closed one only restores the
    /// side buttons.
    /// </summary>
    public void CloseMenu()
    {
        menu.GameObject.SetActive(false);
        ShowSideButtons();
    }

    private void ShowSideButtons()
    {
        btnMap.GameObject.SetActive(true);
        btnNews.GameObject.SetActive(true);
        btnRank.GameObject.SetActive(AllIslandsDone);
    }

    public void SetButtonEnabled(bool bEnabled) => bButtonEnabled = bEnabled;

    /// <summary>A coin text wider than its room is shrunk to fit.</summary>
    public void OnDigitalScroll(bool rolling)
    {
        Text text = textMoney?.m_pTextNum;
        if (text == null)
        {
            return;
        }
        float width = text.PreferredWidth;
        // A width of 490 gives a scale of 0.5; at 245 or less the scale returns to 1, so a shorter
        // number regains full size.
        text.Transform.LocalScale = new Vector3(width > COIN_TEXT_WIDTH ? COIN_TEXT_WIDTH / width : 1f);
    }

    public override void OnClick(SceneObject go)
    {
        // Both conditions must hold: with a game status other than 0, clicks go through even while
        // the buttons are disabled.
        if (!bButtonEnabled && Me.iGameStatus == 0)
        {
            SetTipsActive(true);
            return;
        }
        (string sound, string msg, object arg) = go switch
        {
            _ when Is(go, btnBuy) => ("ui_button_open", TQ_GameDefine.OPEN_PANEL, (object)"ShopPanel"),
            _ when Is(go, btnHome) => ("ui_switch", TQ_GameDefine.OPEN_HOME, null),
            _ when Is(go, btnForging) => ("ui_switch", TQ_GameDefine.OPEN_FORGING, null),
            _ when Is(go, btnRank) => ("ui_button_open", TQ_GameDefine.OPEN_PANEL, "RankPanel"),
            _ when Is(go, btnMap) => ("ui_button_open", TQ_GameDefine.OPEN_MAP, null),
            _ when Is(go, btnNews) => ("ui_button_open", TQ_GameDefine.OPEN_PANEL, "NewsPanel"),
            _ when Is(go, btnMore) => ("ui_button_open", TQ_GameDefine.OPEN_PANEL, "MorePanel"),
            _ => (null, null, null),
        };
        // An object that is none of the buttons above ends here, without sound or message.
        if (msg == null)
        {
            return;
        }
        Sound.PlayEffectSound(sound);
        InsideMsgUtil.SendInsideMsg(msg, arg);
    }

    /// <summary>
    /// The null check keeps an unassigned button from being dereferenced; it simply matches
    /// nothing.
    /// </summary>
    private static bool Is(SceneObject go, Button button) => button != null && go == button.GameObject;
}

/// <summary>The top bar's small menu: settings and leaving the game; a click around it closes it.</summary>
public class TQ_Menu : Component
{
    public Button btnSetting;
    public Button btnExit;

    /// <summary>The area around the menu, whose click closes it.</summary>
    public Button btnMask;

    public override void Start()
    {
        btnSetting?.OnClick.AddListener(OnClickSetting);
        btnExit?.OnClick.AddListener(OnClickExit);
        btnMask?.OnClick.AddListener(OnPointerClick);
    }

    public void OnClickSetting()
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_open");
        // The close goes out before the open, so the menu's closing is asked for ahead of the
        // settings panel.
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CLOSE_MENU, null);
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.OPEN_PANEL, "SettingPanel");
    }

    public void OnClickExit()
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_open");
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CLOSE_MENU, null);
        InsideMsgUtil.SendInsideMsg(GameDefine.EXIT, null);
    }

    public void OnPointerClick()
    {
        // A click arriving while the menu or one of its parents is hidden sends nothing.
        if (GameObject.ActiveInHierarchy)
        {
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CLOSE_MENU, null);
        }
    }
}

/// <summary>The world-space canvas's panel: the slot view at home, the island-building view on the island.</summary>
public class TQ_GamePanel : BasePanel
{
    public TQ_SlotGame slotGame;
    public TQ_ForgingGame forgingGame;

    /// <summary>
    /// Start selects the slot view, so a ShowForging made before it is undone.
    /// </summary>
    public override void Start() => ShowHome();

    public void ShowHome()
    {
        slotGame?.GameObject.SetActive(true);
        forgingGame?.GameObject.SetActive(false);
    }

    public void ShowForging()
    {
        slotGame?.GameObject.SetActive(false);
        forgingGame?.GameObject.SetActive(true);
    }

    public TQ_SlotGame GetSlotGame() => slotGame;

    public TQ_ForgingGame GetForgingGame() => forgingGame;
}
