using System.Globalization;
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// The snooker table: seventeen balls and the return channel along the baulk end. A colour that will be spotted
/// again takes no place in the channel (while a red stands, or in the clearance when it is not the colour on) and
/// leaves it when it is back on the table; only balls in play are lit for the shooter.
/// </summary>
public class SNK_3D_Table : BLD_3D_Table
{
    /// <summary>Where a pocketed ball enters the return channel.</summary>
    public static readonly Vector3 m_ptBPBegin = new(-2.0051f, -0.141f, 0.6827f);

    /// <summary>The channel's closed end, where the first ball comes to rest.</summary>
    public static readonly Vector3 m_ptBPEnd = new(-2.086f, -0.141f, -1.1415f);

    /// <summary>The "Balls" node's offset from the table's root.</summary>
    public static readonly Vector3 BALLS_OFFSET = new(0f, 0f, -0.265f);

    /// <summary>The ball on: 0 a red, 1 any colour, 2 to 7 yellow to black; the table record's unless a test sets it.</summary>
    public Func<int> m_nextBallIndex = () => SNK_TableItem.Instance?.iPlayerNextBallIndex ?? SNK_TableItem.INDEX_RED;

    /// <summary>Whether a ball starting down the channel rolls on (the mediator stops a colour that comes back).</summary>
    public Func<int, bool, bool> m_enterRoll = (iBallID, bRolling) => SNK_LogicMediator.GetInstance().CallBack_BallEnterRoll(iBallID, bRolling);

    protected override int BallCount => SNK_TableItem.LAST_COLOR_ID + 1;

    protected override Vector3 ChannelBegin => m_ptBPBegin;

    protected override Vector3 ChannelEnd => m_ptBPEnd;

    protected override Vector3 ChannelCornerEnd => SNK_3D_CommBall.m_ptBPCornerEnd;

    protected override string TableAsset => SNK_TableModels.TABLE;

    protected override string GroundAsset => SNK_TableModels.GROUND;

    protected override string LightAsset => SNK_TableModels.LIGHT;

    protected override string AimAsset => SNK_TableModels.AIM;

    protected override string ShadowAsset => BLD_TableModels.SHADOW;

    protected override string GlowAsset => BLD_TableModels.GLOW;

    protected override Vector3 BallsOffset => BALLS_OFFSET;

    protected override string BallAsset(int iBallID) => SNK_TableModels.BallAsset(SNK_TableModels.BallModel(iBallID));

    protected override BLD_3D_CommBall AddBall(SceneObject o) => o.AddComponent<SNK_3D_CommBall>();

    protected override BLD_3D_Stick AddStick(SceneObject node, PhysicsManager pm)
    {
        var stick = node.AddComponent<SNK_3D_Stick>();
        var cameras = SceneObject.Find(SNK_GameScene.OBJECT_NAME)?.GetComponent<SNK_CameraController>();
        stick.Init(new BLD_StickHost(cameras, pm, SNK_LogicMediator.GetInstance()), ASSET_GROUP);
        return stick;
    }

    protected override BLD_3D_WhiteBall AddWhiteBall(SceneObject o) => o.AddComponent<SNK_3D_WhiteBall>();

    public SceneObject m_goURPLight => m_goLight;

    /// <summary>
    /// A colour outside a reconnect stays out of the channel while a red stands, on any colour, and in the clearance
    /// when it is not the colour on: it will be spotted again.
    /// </summary>
    protected override bool StaysInChannel(int iBallID, bool bAgainLogin)
    {
        if (!SNK_TableItem.IsColorBall(iBallID) || bAgainLogin)
        {
            return true;
        }
        int iIndex = m_nextBallIndex();
        return !IsTableHaveRedBall() && iIndex != SNK_TableItem.INDEX_ANY_COLOR && !(iIndex >= 2 && iBallID != iIndex + 9);
    }

    protected override void OnBallEnterRoll(BLD_3D_CommBall ball) => ball.BPRolling = m_enterRoll(BallId(ball), ball.BPRolling);

    private int BallId(BLD_3D_CommBall ball) => Array.IndexOf(m_allBalls, ball);

    public new SNK_3D_CommBall GetBall(int iBallID) => (SNK_3D_CommBall)base.GetBall(iBallID);

    /// <summary>Only a ball in play is lit: a potted one waiting to come back is not.</summary>
    public override void SetBallCanShooted(int iBallID)
    {
        if (iBallID >= 1 && iBallID < m_allBalls.Length && Table?.GetBallByID(iBallID) is { Body.IsKinematic: false })
        {
            m_allBalls[iBallID]?.SetLightEff(true);
        }
    }

    /// <summary>Whether a red is still on the table (not in a pocket).</summary>
    public bool IsTableHaveRedBall()
    {
        for (int id = SNK_TableItem.FIRST_RED_ID; id <= SNK_TableItem.LAST_RED_ID; id++)
        {
            if (Table?.GetBallByID(id) is { HitPocketId: -1 })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A colour back on a spot: its own when free, else a higher colour's in turn, else along its line towards the baulk; then shown there.</summary>
    public void ResetColorBallPosition(int iBallID)
    {
        if (Table is Snooker snooker)
        {
            Vector3 pos = snooker.RespotColorBall(iBallID);
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ResetColorBallPosition {0}: ({1:0.0000}, {2:0.0000}, {3:0.0000})", iBallID, pos.X, pos.Y, pos.Z));
        }
        ShowBallOnTable(iBallID);
    }

    /// <summary>Puts a colour on the spot of another colour; false when that spot is taken.</summary>
    public bool SetBallPosition(int iBallID, int iAimBallPosition) => Table is Snooker snooker && snooker.ResetColorBall(iBallID, iAimBallPosition);

    /// <summary>A ball the physics put back on the table, shown there with its shadow, out of the channel.</summary>
    public void ShowBallOnTable(int iBallID)
    {
        if (GetBall(iBallID) is not { } ball)
        {
            return;
        }
        m_arrBPOrder.Remove(iBallID);
        ball.BPRolling = false;
        ball.GameObject.SetActive(true);
        ball.NeedShowShadow = true;
        Table?.GetBallByID(iBallID)?.SyncToTargetImmediately();
    }

    /// <summary>After a shot every ball in play is shown on the table again.</summary>
    public void SetAllBallsActive()
    {
        for (int id = 0; id < m_allBalls.Length; id++)
        {
            if (m_allBalls[id] is { } ball && Table?.GetBallByID(id) is { HitPocketId: -1, Body.IsKinematic: false } && !m_arrBPOrder.Contains(id))
            {
                ball.GameObject.SetActive(true);
            }
        }
    }
}

/// <summary>A snooker rendered ball, rolling round the quarter turn at the head of the return channel.</summary>
public class SNK_3D_CommBall : BLD_3D_CommBall
{
    public static readonly Vector3 m_ptBPCornerBegin = new(-2.0351f, -0.141f, 0.6827f);
    public static readonly Vector3 m_ptBPCornerEnd = new(-2.086f, -0.141f, 0.6327f);

    protected override Vector3 CornerBegin => m_ptBPCornerBegin;

    protected override Vector3 CornerEnd => m_ptBPCornerEnd;

    protected override bool CarryLeftover => true;
}
