/*
 * Places the social panels of the table and stores them on the mediator: chat panel, chat bubbles,
 * thrown props and player detail card. PlaceSocial is static and works only through the mediator
 * it is given. Three panels come from templates, while AddFaceAniLayer builds the props' container
 * in code.
 */
using Norva.Client.billiards.physics;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.eightball;

// The chat panel and its bubbles, the thrown props and the player detail card.
public partial class EB_GameScene
{
    public const string CHAT_SHEET = "8ball_Chat_ui_res";
    public const string CHAT_TEMPLATE = "8ball_Chat_UI";
    public const string CHAT_NAME = "Chat_Layer";
    public const string CHAT_TIP_TEMPLATE = "8ball_ChatTextTip";
    public const string FACE_LAYER_NAME = "Face_Ani_Layer";
    public const string DETAIL_TEMPLATE = "8ball_GameUserInfo_Layer";

    partial void PlaceChatPropsAndDetail(EB_LogicMediator mediator) => PlaceSocial(mediator);

    internal static void PlaceSocial(EB_LogicMediator mediator)
    {
        UISpriteAtlas.AddSpriteAtlas(CHAT_SHEET, ASSET_TYPE);
        mediator.m_chatLayer = PlacePanel<EB_ChatLayer>("50", CHAT_TEMPLATE, CHAT_NAME, false);
        EB_ChatAniLayer bubbles = PlacePanel<EB_ChatAniLayer>("10", CHAT_TIP_TEMPLATE, CHAT_TIP_TEMPLATE, false);
        // The bubbles are switched on at once, unlike the chat panel and detail card, which are
        // only placed here. Their base order of 10 matches the layer "10" they sit in.
        if (bubbles != null)
        {
            bubbles.BaseOrder = 10;
            bubbles.GameObject.SetActive(true);
        }
        // Assigned outside the check, so a failed placement leaves null on the mediator.
        mediator.m_chatAniLayer = bubbles;
        mediator.m_faceAniLayer = AddFaceAniLayer();
        mediator.m_playerDetailInfoLayer = PlacePanel<EB_PlayerDetailLayer>("40", DETAIL_TEMPLATE, DETAIL_TEMPLATE, false);
    }

    // the props' container is no template: a full-screen object of its own
    private static BLD_FaceAniLayer AddFaceAniLayer()
    {
        Transform parent = Layer("20");
        // Without the parent layer no container is created, and the mediator's m_faceAniLayer
        // becomes null.
        if (parent == null)
        {
            return null;
        }
        var o = new SceneObject(FACE_LAYER_NAME, ui: true);
        o.Transform.SetParent(parent, false);
        o.RectTransform.AnchorMin = System.Numerics.Vector2.Zero;
        o.RectTransform.AnchorMax = System.Numerics.Vector2.One;
        o.RectTransform.SizeDelta = System.Numerics.Vector2.Zero;
        BLD_FaceAniLayer layer = o.AddComponent<BLD_FaceAniLayer>();
        // Matches the parent layer "20"; change both together so the props keep their place among
        // the panels.
        layer.BaseOrder = 20;
        return layer;
    }
}
