#if NORVA_TEST_TOOLS
using Norva.Client.billiards.table;
using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>The eight-ball scene as the test overlay drives it: its quality manager, its cameras and its sender.</summary>
public sealed class EB_TestOverlayTargets : IBilliardsTestTargets
{
    private readonly EB_CameraController m_cameraController;

    public EB_TestOverlayTargets(EB_CameraController cameraController) => m_cameraController = cameraController;

    public string ChangeQuality(int iAddLevel)
    {
        BLD_QualityManage quality = BLD_QualityManage.Instance;
        if (!EngineObject.IsAlive(quality))
        {
            return null;
        }
        quality.ChangeQuality(iAddLevel);
        return quality.CurQualityLevel.ToString();
    }

    public bool HasCameraController => EngineObject.IsAlive(m_cameraController);

    public void SetPostProcessingType(int iType) => m_cameraController?.SetPostProcessingType(iType);

    // the cue ball's aim line asks TestScript.IsLongAimLine whenever it is drawn, so there is nothing to push
    public void RefreshAimLine()
    {
    }

    public void TestSendHitBall() => EB_SendMsg.GetInstance().TestSendHitBall();

    public void TestSendGameEnd() => EB_SendMsg.GetInstance().TestSendGameEnd();

    public void TestSendLeave() => EB_SendMsg.GetInstance().TestSendLeave();
}
#endif
