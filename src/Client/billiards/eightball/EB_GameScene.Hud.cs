/*
 * Places the HUD and the announcement layer and hands both to the mediator, through which the
 * match flow reaches them. The HUD comes from a template and is skipped if it cannot be placed,
 * while the announcement layer is built in code.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

public partial class EB_GameScene
{
    public const string ANI_LAYER = "60";

    // The HUD over the shot controls placed before it, and the banner layer at the top of the table's panels.
    partial void PlaceHudAndBanners(EB_LogicMediator mediator)
    {
        EB_GameMainUI hud = PlacePanel<EB_GameMainUI>("0", EB_GameMainUI.TEMPLATE, EB_GameMainUI.PANEL_NAME, false);
        if (hud != null)
        {
            hud.Build();
            mediator.m_gameMainUI = hud;
        }
        var layer = new SceneObject(EB_GameAniLayer.OBJECT_NAME, ui: true);
        layer.Transform.SetParent(Layer(ANI_LAYER), false);
        layer.Transform.SetAsLastSibling();
        if (layer.GetComponent<RectTransform>() is { } rect)
        {
            // Anchors at opposite corners with a zero size delta stretch the layer over its whole
            // parent at any screen size.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
        }
        EB_GameAniLayer ani = layer.AddComponent<EB_GameAniLayer>();
        ani.Build();
        // The layer's name doubles as its sorting order, so "60" is parsed to 60 and the two
        // cannot drift apart.
        CommonMethod.AjustOrder(layer, int.Parse(ANI_LAYER, CultureInfo.InvariantCulture));
        mediator.m_gameAniLayer = ani;
    }
}
