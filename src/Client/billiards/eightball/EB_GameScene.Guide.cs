using Norva.Client.assets;
using Norva.Client.billiards.physics;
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

#if NORVA_TEST_TOOLS
    public const string TEST_OVERLAY = "8ball_TestScript";
    public const string TEST_OVERLAY_LAYER = "90";

    // The testers' overlay: it removes itself unless the agent profile is the test one; the physics reads it only while it lives.
    partial void PlaceTestOverlay(EB_LogicMediator mediator)
    {
        if (TestScript.IsHaveInstance() || AssetUtil.GetAsset(ASSET_TYPE, TEST_OVERLAY) is not SceneObject)
        {
            return;
        }
        TestScript overlay = PlacePanel<TestScript>(TEST_OVERLAY_LAYER, TEST_OVERLAY, "TestScript", false);
        if (overlay == null)
        {
            return;
        }
        overlay.m_targets = new EB_TestOverlayTargets(GetComponent<EB_CameraController>());
        overlay.GameObject.SetActive(true);
        if (TestScript.Instance == overlay && Transform.Find(PHYSICS_NAME)?.GameObject.GetComponent<PhysicsManager>() is { } pm)
        {
            pm.m_testOverlay = overlay;
        }
    }
#endif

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
