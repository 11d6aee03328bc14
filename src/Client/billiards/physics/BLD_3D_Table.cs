using System.Numerics;
using Norva.Client.assets;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The rendered table of a billiards game: the static models copied from the packs, the rendered balls bound to the
/// physics balls, the highlights of the balls that may be hit, and the channel beside the table where pocketed
/// balls roll down and line up. Each game names its models, its ball count and its channel, and makes its own ball,
/// cue and cue-ball components.
/// </summary>
public abstract class BLD_3D_Table : Component
{
    public const int ASSET_GROUP = 2;

    public List<int> m_arrBPOrder = new();
    public BLD_3D_CommBall[] m_allBalls;
    public bool m_bAddStaticTable;
    public bool m_AddGamingModel;
    public SceneObject m_goGamingRootNode;
    public SceneObject m_goLight;
    public BLD_3D_Stick m_stick;
    public BLD_3D_WhiteBall m_whiteBall;

    /// <summary>The physics table whose balls move the rendered ones; the scene's table unless set.</summary>
    public PhysicsManager m_physics;

    protected BLD_3D_Table()
    {
        m_allBalls = new BLD_3D_CommBall[BallCount];
    }

    /// <summary>Balls on the table, the cue ball included.</summary>
    protected abstract int BallCount { get; }

    /// <summary>Where a pocketed ball enters the channel.</summary>
    protected abstract Vector3 ChannelBegin { get; }

    /// <summary>The channel's closed end: where the first pocketed ball rests.</summary>
    protected abstract Vector3 ChannelEnd { get; }

    /// <summary>Where the channel's quarter turn ends on its long leg.</summary>
    protected abstract Vector3 ChannelCornerEnd { get; }

    protected abstract string TableAsset { get; }

    /// <summary>The floor under the table, when the game has one.</summary>
    protected virtual string GroundAsset => null;

    protected abstract string LightAsset { get; }

    protected abstract string AimAsset { get; }

    protected abstract string ShadowAsset { get; }

    protected abstract string GlowAsset { get; }

    /// <summary>The model a ball id is shown by.</summary>
    protected abstract string BallAsset(int iBallID);

    /// <summary>The game's ball component on a rendered ball.</summary>
    protected abstract BLD_3D_CommBall AddBall(SceneObject o);

    /// <summary>The game's cue on its node, attached to the scene's cameras, physics and match flow.</summary>
    protected abstract BLD_3D_Stick AddStick(SceneObject node, PhysicsManager pm);

    /// <summary>The game's cue-ball component on the rendered cue ball.</summary>
    protected abstract BLD_3D_WhiteBall AddWhiteBall(SceneObject o);

    /// <summary>How far the "Balls" node stands from the table's root.</summary>
    protected virtual Vector3 BallsOffset => Vector3.Zero;

    /// <summary>Places the floor copied under the table.</summary>
    protected virtual void PlaceGround(SceneObject ground)
    {
    }

    /// <summary>Whether a pocketed ball takes a place in the channel; a game whose balls come back to the table keeps them out.</summary>
    protected virtual bool StaysInChannel(int iBallID, bool bAgainLogin) => true;

    protected PhysicsManager Table => m_physics ?? PhysicsManager.Instance;

    public float BallRadius => Table?.m_fBallRadius ?? 0.028f;

    public override void OnDestroy() => m_bAddStaticTable = false;

    /// <summary>The table, the floor, the play models' node and the light; once per table, the play models hidden.</summary>
    public void AddStaticTable()
    {
        if (m_bAddStaticTable)
        {
            return;
        }
        m_bAddStaticTable = true;
        Copy(TableAsset, "Table_2D", Transform);
        if (GroundAsset != null && Copy(GroundAsset, "Ground_2D", Transform) is { } ground)
        {
            PlaceGround(ground);
        }
        m_goGamingRootNode = new SceneObject("GamingModel");
        m_goGamingRootNode.Transform.SetParent(Transform, false);
        // the light is the loaded object itself, moved under the table
        m_goLight = AssetUtil.GetAsset(ASSET_GROUP, LightAsset) as SceneObject;
        m_goLight?.Transform.SetParent(Transform, false);
        HideGaming3DModel();
    }

    protected static SceneObject Copy(string asset, string name, Transform parent) => BLD_TableModels.Copy(ASSET_GROUP, asset, name, parent);

    /// <summary>The balls (bound to the physics balls on the first call), shown with their shadows and no channel roll.</summary>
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
            balls.Transform.LocalPosition = BallsOffset;
            var aim = Copy(AimAsset, "AimBall", m_goGamingRootNode.Transform);
            aim?.Transform.SetParent(balls.Transform, false);
            var pm = Table;
            for (int id = 0; id < m_allBalls.Length; id++)
            {
                var o = Copy(BallAsset(id), "ball_" + id, balls.Transform) ?? new SceneObject("ball_" + id);
                o.Transform.SetParent(balls.Transform, false);
                var ball = AddBall(o);
                ball.m_fRadius = BallRadius;
                // children of the ball, so that they go with it when it is hidden; their turn is set in world space
                ball.m_goShadow = Copy(ShadowAsset, "ball_shadow", o.Transform);
                ball.m_effLight = Copy(GlowAsset, "eff_light", o.Transform);
                ball.m_effLight?.SetActive(false);
                m_allBalls[id] = ball;
                var body = pm?.GetBallByID(id);
                if (body != null)
                {
                    body.SetTargetBall(o);
                    body.SyncToTargetImmediately();
                }
            }
            var node = new SceneObject("StickNode");
            node.Transform.SetParent(m_goGamingRootNode.Transform, false);
            m_stick = AddStick(node, pm);
            m_whiteBall = AddWhiteBall(m_allBalls[0].GameObject);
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
        m_goLight?.SetActive(true);
    }

    public void HideGaming3DModel()
    {
        m_goGamingRootNode?.SetActive(false);
        m_goLight?.SetActive(false);
    }

    public BLD_3D_Stick GetStick() => m_stick;

    public BLD_3D_WhiteBall GetWhiteBall() => m_whiteBall;

    public BLD_3D_CommBall[] GetAllBalls() => m_allBalls;

    public void OneGameStart()
    {
        ShowGaming3DModel();
        m_stick?.OneGameRestart();
        m_whiteBall?.SetShowAimLine(false);
        m_arrBPOrder.Clear();
    }

    public void OneGameEnd() => HideGaming3DModel();

    public BLD_3D_CommBall GetBall(int iBallID) => iBallID >= 0 && iBallID < m_allBalls.Length ? m_allBalls[iBallID] : null;

    /// <summary>The channel place of the n-th pocketed ball (n from 0): 2R n along +z from the closed end.</summary>
    public Vector3 TraySlot(int n)
    {
        float step = 2f * BallRadius * n;
        Vector3 end = ChannelEnd, cornerEnd = ChannelCornerEnd;
        float dx = step / (cornerEnd.Z - end.Z) * (cornerEnd.X - end.X);
        return end + new Vector3(dx, 0f, step);
    }

    /// <summary>
    /// A pocketed ball into the channel: rolling in (knocking at its arrival unless it is the frame's first) or placed
    /// at once. The cue ball and ids outside the table's balls, and a ball already listed, change nothing.
    /// </summary>
    public void SetBallIntoPocket(int iBallID, bool bAni, bool bAgainLogin, int iOrder)
    {
        if (iBallID < 1 || iBallID >= m_allBalls.Length || m_arrBPOrder.Contains(iBallID) || m_allBalls[iBallID] == null)
        {
            return;
        }
        int n = m_arrBPOrder.Count;
        var end = TraySlot(n);
        var ball = m_allBalls[iBallID];
        bool bStays = StaysInChannel(iBallID, bAgainLogin);
        // the list joins before the roll starts: a game may stop the roll of a ball that will come back at once
        if (bStays)
        {
            m_arrBPOrder.Add(iBallID);
        }
        if (bAni)
        {
            var begin = ChannelBegin;
            float r3 = 3f * BallRadius;
            if (n > 0 && m_allBalls[m_arrBPOrder[n - 1]] is { } last && last.Transform.Position.X + r3 >= begin.X)
            {
                // the previous ball has not cleared the entry yet: start behind it
                begin.X = last.Transform.Position.X + r3;
            }
            ball.OutFromPocketAni(ref begin, ref end, iOrder > 1);
            OnBallEnterRoll(ball);
        }
        else
        {
            ball.OutFromPocket(ref end);
        }
    }

    /// <summary>A ball has started down the channel.</summary>
    protected virtual void OnBallEnterRoll(BLD_3D_CommBall ball)
    {
    }

    public void SetBallIntoPocket(int iBallID, bool bAni, int iOrder) => SetBallIntoPocket(iBallID, bAni, false, iOrder);

    /// <summary>The highlight of a ball the shooter may hit.</summary>
    public virtual void SetBallCanShooted(int iBallID)
    {
        if (iBallID >= 1 && iBallID < m_allBalls.Length)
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
