using System.Numerics;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Desktop;

/// <summary>What a script waits for and taps in Tarnquill: the idle spin button, the dig sites, the attack's buildings, the target list, the building view, the news, the menu.</summary>
public static partial class ScriptConditions
{
    // only while a Tarnquill scene runs (the mediator logs when asked for without one)
    private static TQ_GameLogicMediator Tarnquill => TQ_GameController.GetInstance().gameScene is TQ_GameScene scene && EngineObject.IsAlive(scene)
        ? TQ_GameLogicMediator.GetInstance() : null;

    private static bool TarnquillHolds(string name)
    {
        TQ_GameLogicMediator m = Tarnquill;
        if (m == null || GDUtil.MyPlay<TQ_PlayerNode>() is not TQ_PlayerNode me)
        {
            return false;
        }
        return name switch
        {
            // the spin button free: idle at home after the camera's entry flight (idle before it too, but only for a
            // few frames), no raid, dialog or box over it
            "spin" => me.pGameStatus == S_GameStatus.Idle && m.gameContain?.GetSlotContain()?.m_pSlotCamera?.EntryStarted == true && !m.InRaid && Shown(m.gamePanel?.GetSlotGame()?.GetSlotSpin()?.btnSpin)
                && m.topPanel?.bButtonEnabled == true && NoBox() && !DialogOpen(m),
            "dig" => DigSite(m) != null,
            "attack" => AttackMarker(m) != null && !Shown(m.attackPanel.attackResult),
            "targets" => Shown(m.targetPanel) && m.targetPanel.lisTargetInfo.Count > 0,
            "build" => Shown(m.gamePanel?.GetForgingGame()) && me.pGameStatus == S_GameStatus.Idle && NoBox(),
            "island2" => me.iMapID >= 2,
            // the top bar's menu open, its entries clear of the news banner that a raid notice brings over them
            "menu" => Shown(m.topPanel?.menu) && !Shown(m.bullPanel) && NoBox(),
            "unread" => Shown(m.topPanel?.imageNewsFlag),
            "news" => Shown(m.newsPanel) && m.newsPanel.lisNewsInfo.Count == (GDUtil.GlobalParams<TQ_GlobalParams>()?.lisGameStealAttackData.Count ?? -1),
            _ => false,
        };
    }

    private static bool DialogOpen(TQ_GameLogicMediator m) =>
        new Component[] { m.newsPanel, m.rankPanel, m.rulePanel, m.shopPanel, m.settingPanel, m.targetPanel }.Any(Shown);

    // the next site not dug yet, once its marker has popped in
    private static Button DigSite(TQ_GameLogicMediator m) => Shown(m.stolePanel)
        ? m.stolePanel.stoleTarget.FirstOrDefault(t => t.iStealNum == 0 && Shown(t.btnStole) && Shown(t.img_target))?.btnStole
        : null;

    private static Button AttackMarker(TQ_GameLogicMediator m) => Shown(m.attackPanel)
        ? m.attackPanel.attackTarget.FirstOrDefault(t => Shown(t) && t.btnAttack is { Interactable: true })?.btnAttack
        : null;

    private static Button TargetRow(TQ_GameLogicMediator m) => Shown(m.targetPanel) && m.targetPanel.lisTargetInfo.FirstOrDefault() is TQ_TargetInfo row
        ? (Shown(row.btnRevenge) ? row.btnRevenge : row.btnAttack)
        : null;

    // the first building's forge or repair button that takes a click (a building an attack broke is repaired before
    // it forges on); the forging guide's own button while the guide is up
    private static Button BuildButton(TQ_GameLogicMediator m)
    {
        return Guided(m) ?? (Shown(m.gamePanel?.GetForgingGame())
            ? m.gamePanel.GetForgingGame().forging.Where(Shown).Select(f => Clickable(f.btnForging) ?? Clickable(f.btnRepair)).FirstOrDefault(b => b != null)
            : null);
    }

    private static Button Clickable(Button button) => Shown(button) && button.Interactable ? button : null;

    // the forging guide's copy of the button it points at, which takes the click while the guide is up
    private static Button Guided(TQ_GameLogicMediator m) => m.guidePanel is { } guide && Shown(guide) && Shown(guide.btnForging) ? guide.btnForging : null;

    private static TQ_DialogPanel OpenDialog(TQ_GameLogicMediator m) =>
        new TQ_DialogPanel[] { m.newsPanel, m.rankPanel, m.rulePanel, m.shopPanel, m.settingPanel, m.targetPanel }.FirstOrDefault(Shown);

    /// <summary>The window point (pixels, y down) of a script's tap target (<see cref="InputScript.Targets"/>), null when it is not on screen.</summary>
    public static Vector2? Where(string name)
    {
        TQ_GameLogicMediator m = Tarnquill;
        Selectable button = m == null ? null : name switch
        {
            "dig" => DigSite(m),
            "marker" => AttackMarker(m),
            "row" => TargetRow(m),
            "spin" => m.gamePanel?.GetSlotGame()?.GetSlotSpin()?.btnSpin,
            "build" => BuildButton(m),
            "forging" => Guided(m) ?? m.topPanel?.btnForging,
            "home" => m.topPanel?.btnHome,
            "newsbutton" => m.topPanel?.btnNews,
            "more" => m.topPanel?.btnMore,
            "setting" => m.topPanel?.menu?.btnSetting,
            "exit" => m.topPanel?.menu?.btnExit,
            "low" => Shown(m.settingPanel) ? m.settingPanel.toggleLow : null,
            "close" => OpenDialog(m)?.btnClose,
            "revenge" => Shown(m.attackPanel?.attackPlayer) ? m.attackPanel.attackPlayer.btnRevenge : null,
            "ok" => Shown(m.attackPanel?.attackResult) ? m.attackPanel.attackResult.btnOK : SceneObject.FindObjectOfType<MsgBoxPanel>() is { } box && box.IsVisible() ? box.confirmBtn : null,
            _ => null,
        };
        return button?.Transform is RectTransform rect ? WindowPoint(rect) : null;
    }

    // an overlay canvas lays out in screen pixels with y up from the bottom left; the pointer counts y down
    private static Vector2? WindowPoint(RectTransform rect)
    {
        Vector3[] corners = rect.GetWorldCorners();
        Vector3 centre = (corners[0] + corners[2]) / 2;
        Canvas canvas = rect.GameObject.GetComponentInParent<Canvas>();
        Vector2 screen = canvas?.RenderMode == RenderMode.WorldSpace && canvas.WorldCamera != null
            ? RectTransformUtility.WorldToScreenPoint(canvas.WorldCamera, centre)
            : new Vector2(centre.X, centre.Y);
        return new Vector2(screen.X, Screen.Height - screen.Y);
    }
}
