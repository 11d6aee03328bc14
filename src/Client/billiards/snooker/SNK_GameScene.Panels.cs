using System.Globalization;
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.billiards.snooker;

// The HUD, the banners, the match and result panels, chat, thrown faces and the player card of the snooker table.
public partial class SNK_GameScene
{
    public const string DETAIL_TEMPLATE = "snooker_GameUserInfo_Layer";
    public const string CHAT_TEMPLATE = "snooker_Chat_UI";
    public const string CHAT_NAME = "Chat_Layer";
    public const string CHAT_TIP_TEMPLATE = "snooker_ChatTextTip";
    public const string FACE_LAYER_NAME = "Face_Ani_Layer";
    public const string RESULT_MANAGE_NAME = "Game_Result_Manage";
    public const string ANI_LAYER = "60";
    public const string POPUPS_SHEET = "8ball_Popups_ui_res";

    // each panel the packs have takes the stand-in's place; one they lack leaves the stand-in playing it
    partial void PlaceHudAndPanels(SNK_LogicMediator mediator)
    {
        // the shared result and match panels draw from the popups' sheet
        UISpriteAtlas.AddSpriteAtlas(POPUPS_SHEET, ASSET_TYPE);
        if (PlacePanel<SNK_GameMainUI>("0", SNK_GameMainUI.TEMPLATE, SNK_GameMainUI.PANEL_NAME, false) is { } hud)
        {
            hud.Build();
            mediator.m_gameMainUI = hud;
        }
        if (AddFullScreen<SNK_GameAniLayer>(ANI_LAYER, BLD_GameAniLayer.OBJECT_NAME) is { } ani)
        {
            ani.Build();
            mediator.m_gameAniLayer = ani;
        }
        if (PlacePanel<SNK_MatchLayer>("50", "8ball_Match_Layer", "Match_Layer", false) is { } match)
        {
            match.m_mediator = mediator;
            match.Hide();
            mediator.m_matchLayer = match;
        }
        if (AddFullScreen<SNK_GameResultManage>("50", RESULT_MANAGE_NAME) is { } results)
        {
            mediator.m_gameResultManage = results;
        }
        if (PlacePanel<SNK_ChatLayer>("50", CHAT_TEMPLATE, CHAT_NAME, false) is { } chat)
        {
            mediator.m_chatLayer = chat;
        }
        if (PlacePanel<SNK_ChatAniLayer>("10", CHAT_TIP_TEMPLATE, CHAT_TIP_TEMPLATE, false) is { } bubbles)
        {
            bubbles.BaseOrder = 10;
            bubbles.GameObject.SetActive(true);
            mediator.m_chatAniLayer = bubbles;
        }
        if (AddFullScreen<SNK_FaceAniLayer>("20", FACE_LAYER_NAME) is { } faces)
        {
            faces.BaseOrder = 20;
            mediator.m_faceAniLayer = faces;
        }
        if (PlacePanel<SNK_PlayerDetailLayer>("40", DETAIL_TEMPLATE, DETAIL_TEMPLATE, false) is { } detail)
        {
            mediator.m_playerDetailInfoLayer = detail;
        }
    }

    // a panel that is no template: a full-screen object of its own, last under its layer
    private static T AddFullScreen<T>(string layer, string name) where T : Component, new()
    {
        Transform parent = Layer(layer);
        if (parent == null)
        {
            return null;
        }
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(parent, false);
        o.Transform.SetAsLastSibling();
        o.RectTransform.AnchorMin = Vector2.Zero;
        o.RectTransform.AnchorMax = Vector2.One;
        o.RectTransform.SizeDelta = Vector2.Zero;
        T component = o.AddComponent<T>();
        CommonMethod.AjustOrder(o, int.Parse(layer, CultureInfo.InvariantCulture));
        return component;
    }
}
