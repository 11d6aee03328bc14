using System.Globalization;
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>The eight-ball table: sixteen balls, its models, and the tray at the table's end where pocketed balls line up.</summary>
public class EB_3D_Table : BLD_3D_Table
{
    /// <summary>Where a pocketed ball enters the tray.</summary>
    public static readonly Vector3 m_ptBPBegin = new(-1.1145f, -0.141f, 0.495f);

    /// <summary>The tray's far end: where the first pocketed ball rests.</summary>
    public static readonly Vector3 m_ptBPEnd = new(-1.2046f, -0.141f, -0.5891f);

    protected override int BallCount => 16;

    protected override Vector3 ChannelBegin => m_ptBPBegin;

    protected override Vector3 ChannelEnd => m_ptBPEnd;

    protected override Vector3 ChannelCornerEnd => EB_3D_CommBall.m_ptBPCornerEnd;

    protected override string TableAsset => EB_TableModels.TABLE;

    protected override string GroundAsset => EB_TableModels.GROUND;

    protected override string LightAsset => EB_TableModels.LIGHT;

    protected override string AimAsset => BLD_AimModels.AIM;

    protected override string ShadowAsset => EB_TableModels.SHADOW;

    protected override string GlowAsset => EB_TableModels.GLOW;

    protected override string BallAsset(int iBallID) => string.Format(CultureInfo.InvariantCulture, EB_TableModels.BALL_FORMAT, iBallID);

    protected override void PlaceGround(SceneObject ground) =>
        ground.Transform.LocalPosition = new Vector3(-0.02f, ground.Transform.LocalPosition.Y, 0.111f);

    protected override BLD_3D_CommBall AddBall(SceneObject o) => o.AddComponent<EB_3D_CommBall>();

    // the cue aims through the scene's cameras and physics
    protected override BLD_3D_Stick AddStick(SceneObject node, PhysicsManager pm)
    {
        var stick = node.AddComponent<EB_3D_Stick>();
        var cameras = SceneObject.Find(EB_GameScene.OBJECT_NAME)?.GetComponent<EB_CameraController>();
        stick.Init(new BLD_StickHost(cameras, pm, EB_LogicMediator.GetInstance()), ASSET_GROUP);
        return stick;
    }

    protected override BLD_3D_WhiteBall AddWhiteBall(SceneObject o) => o.AddComponent<EB_3D_WhiteBall>();

    /// <summary>The table light.</summary>
    public SceneObject m_goZVKLight => m_goLight;

    public new EB_3D_CommBall GetBall(int iBallID) => (EB_3D_CommBall)base.GetBall(iBallID);

    public new EB_3D_Stick GetStick() => (EB_3D_Stick)m_stick;

    public new EB_3D_WhiteBall GetWhiteBall() => (EB_3D_WhiteBall)m_whiteBall;
}
