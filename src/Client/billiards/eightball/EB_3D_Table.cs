using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The rendered table: the static models copied from the packs, the 16 rendered balls bound to the physics balls,
/// the highlights of the balls that may be hit, and the tray at the table's end where pocketed balls line up.
/// </summary>
public class EB_3D_Table : Component
{
    public const int ASSET_GROUP = 2;

    /// <summary>Where a pocketed ball enters the tray.</summary>
    public static readonly Vector3 m_ptBPBegin = new(-1.1145f, -0.141f, 0.495f);

    /// <summary>The tray's far end: where the first pocketed ball rests.</summary>
    public static readonly Vector3 m_ptBPEnd = new(-1.2046f, -0.141f, -0.5891f);

    public List<int> m_arrBPOrder = new();
    public EB_3D_CommBall[] m_allBalls = new EB_3D_CommBall[16];
    public bool m_bAddStaticTable;
    public bool m_AddGamingModel;
    public SceneObject m_goGamingRootNode;
    public SceneObject m_goZVKLight;
    public EB_3D_Stick m_stick;
    public EB_3D_WhiteBall m_whiteBall;

    /// <summary>The physics table whose balls move the rendered ones; the scene's table unless set.</summary>
    public PhysicsManager m_physics;

    private float BallRadius => (m_physics ?? PhysicsManager.Instance)?.m_fBallRadius ?? 0.028f;

    public override void OnDestroy() => m_bAddStaticTable = false;

    /// <summary>The table, the floor, the play models' node and the light; once per table, the play models hidden.</summary>
    public void AddStaticTable()
    {
        if (m_bAddStaticTable)
        {
            return;
        }
        m_bAddStaticTable = true;
        Copy(EB_TableModels.TABLE, "Table_2D", Transform);
        var ground = Copy(EB_TableModels.GROUND, "Ground_2D", Transform);
        if (ground != null)
        {
            ground.Transform.LocalPosition = new Vector3(-0.02f, ground.Transform.LocalPosition.Y, 0.111f);
        }
        m_goGamingRootNode = new SceneObject("GamingModel");
        m_goGamingRootNode.Transform.SetParent(Transform, false);
        // the light is the loaded object itself, moved under the table
        m_goZVKLight = AssetUtil.GetAsset(ASSET_GROUP, EB_TableModels.LIGHT) as SceneObject;
        m_goZVKLight?.Transform.SetParent(Transform, false);
        HideGaming3DModel();
    }

    private static SceneObject Copy(string asset, string name, Transform parent) => BLD_TableModels.Copy(ASSET_GROUP, asset, name, parent);

    /// <summary>The balls (bound to the physics balls on the first call), shown with their shadows and no tray roll.</summary>
    public void ShowGaming3DModel()
    {
        if (m_goGamingRootNode == null)
        {
            return;
        }
        if (!m_AddGamingModel)
        {
            m_AddGamingModel = true;
            var balls = new SceneObject("Balls");
            balls.Transform.SetParent(m_goGamingRootNode.Transform, false);
            var aim = Copy(EB_AimModels.AIM, "AimBall", m_goGamingRootNode.Transform);
            aim?.Transform.SetParent(balls.Transform, false);
            var pm = m_physics ?? PhysicsManager.Instance;
            for (int id = 0; id < m_allBalls.Length; id++)
            {
                var o = Copy(string.Format(CultureInfo.InvariantCulture, EB_TableModels.BALL_FORMAT, id), "ball_" + id, balls.Transform) ?? new SceneObject("ball_" + id);
                o.Transform.SetParent(balls.Transform, false);
                var ball = o.AddComponent<EB_3D_CommBall>();
                ball.m_fRadius = BallRadius;
                // children of the ball, so that they go with it when it is hidden; their turn is set in world space
                ball.m_goShadow = Copy(EB_TableModels.SHADOW, "ball_shadow", o.Transform);
                ball.m_effLight = Copy(EB_TableModels.GLOW, "eff_light", o.Transform);
                ball.m_effLight?.SetActive(false);
                m_allBalls[id] = ball;
                var body = pm?.GetBallByID(id);
                if (body != null)
                {
                    body.SetTargetBall(o);
                    body.SyncToTargetImmediately();
                }
            }
            AddStick(pm);
            m_whiteBall = m_allBalls[0].GameObject.AddComponent<EB_3D_WhiteBall>();
            m_whiteBall.m_physics = m_physics;
            m_whiteBall.SetAimBall(aim);
        }
        foreach (var ball in m_allBalls)
        {
            if (ball != null)
            {
                ball.NeedShowShadow = true;
                ball.BPRolling = false;
            }
        }
        m_goGamingRootNode.SetActive(true);
        m_goZVKLight?.SetActive(true);
    }

    public void HideGaming3DModel()
    {
        m_goGamingRootNode?.SetActive(false);
        m_goZVKLight?.SetActive(false);
    }

    // the cue on "StickNode" under the play models, aiming through the scene's cameras and physics
    private void AddStick(PhysicsManager pm)
    {
        var node = new SceneObject("StickNode");
        node.Transform.SetParent(m_goGamingRootNode.Transform, false);
        m_stick = node.AddComponent<EB_3D_Stick>();
        var cameras = SceneObject.Find(EB_GameScene.OBJECT_NAME)?.GetComponent<EB_CameraController>();
        m_stick.Init(new EB_StickHost(cameras, pm, EB_LogicMediator.GetInstance()), ASSET_GROUP);
    }

    public EB_3D_Stick GetStick() => m_stick;

    public void OneGameStart()
    {
        ShowGaming3DModel();
        m_stick?.OneGameRestart();
        m_whiteBall?.SetShowAimLine(false);
        m_arrBPOrder.Clear();
    }

    public void OneGameEnd() => HideGaming3DModel();

    public EB_3D_WhiteBall GetWhiteBall() => m_whiteBall;

    public EB_3D_CommBall GetBall(int iBallID) => iBallID is >= 0 and < 16 ? m_allBalls[iBallID] : null;

    /// <summary>The tray slot of the n-th pocketed ball (n from 0): 2R n along +z from the far end.</summary>
    public Vector3 TraySlot(int n)
    {
        float step = 2f * BallRadius * n;
        var cornerEnd = EB_3D_CommBall.m_ptBPCornerEnd;
        float dx = step / (cornerEnd.Z - m_ptBPEnd.Z) * (cornerEnd.X - m_ptBPEnd.X);
        return m_ptBPEnd + new Vector3(dx, 0f, step);
    }

    /// <summary>A pocketed ball into the tray: rolling in (sounding at its arrival unless it is the game's first) or placed at once.</summary>
    public void SetBallIntoPocket(int iBallID, bool bAni, int iOrder)
    {
        if (iBallID is < 1 or > 15 || m_arrBPOrder.Contains(iBallID) || m_allBalls[iBallID] == null)
        {
            return;
        }
        int n = m_arrBPOrder.Count;
        var end = TraySlot(n);
        var ball = m_allBalls[iBallID];
        if (bAni)
        {
            var begin = m_ptBPBegin;
            float r3 = 3f * BallRadius;
            if (n > 0 && m_allBalls[m_arrBPOrder[^1]] is { } last && last.Transform.Position.X + r3 >= m_ptBPBegin.X)
            {
                // the previous ball has not cleared the entry yet: start behind it
                begin.X = last.Transform.Position.X + r3;
            }
            ball.OutFromPocketAni(ref begin, ref end, iOrder > 1);
        }
        else
        {
            ball.OutFromPocket(ref end);
        }
        m_arrBPOrder.Add(iBallID);
    }

    public void SetBallCanShooted(int iBallID)
    {
        if (iBallID is >= 1 and <= 15)
        {
            m_allBalls[iBallID]?.SetLightEff(true);
        }
    }

    public void ClearAllBallLightEff()
    {
        foreach (var ball in m_allBalls)
        {
            ball?.SetLightEff(false);
        }
    }
}
