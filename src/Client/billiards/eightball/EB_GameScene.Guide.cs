using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

// The first-play tutorial, placed only when it is still wanted, and the end of it, which connects the scene.
public partial class EB_GameScene
{
    public const string GUIDE_SHEET = "8ball_Guide_ui_res";
    public const string GUIDE_LAYER = "70";

    partial void PlaceGuideAndTestOverlay(EB_LogicMediator mediator)
    {
        UISpriteAtlas.AddSpriteAtlas(GUIDE_SHEET, ASSET_TYPE);
        if (EB_GuideLayer.IsNeedShowGuide())
        {
            EB_GuideLayer guide = PlacePanel<EB_GuideLayer>(GUIDE_LAYER, EB_GuideLayer.ASSET_NAME, EB_GuideLayer.ASSET_NAME, false);
            if (guide != null)
            {
                // a template loaded inactive wakes only when shown, and the tutorial counts from its creation
                guide.Create();
                mediator.m_guideLayer = guide;
            }
        }
        PlaceTestOverlay(mediator);
    }

    partial void PlaceTestOverlay(EB_LogicMediator mediator);

    /// <summary>The tutorial ended: its layer goes, and only now the scene connects to the game server.</summary>
    public void CallBack_GuideEnd()
    {
        if (EngineObject.IsAlive(EB_GuideLayer.Instance))
        {
            EB_GuideLayer.Instance.Hide(true);
        }
        CMsgBox.ShareMsgBox().Show(AG_GameText.GetBastText(Tips.loading), MsgBoxType.MESSAGE_TIP_ANI);
        InitMsgForwardCenter();
    }
}
