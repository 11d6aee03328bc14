using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The physics table of the eight-ball game: builds the cloth, balls, cushions and pockets in the hand-stepped
/// world, simulates a shot far ahead of the screen, forces the cue ball's first contact to come out as the aim
/// line predicted, decides when every ball has stopped, and shows the recorded motion on the rendered balls.
/// One per game scene, reached through <see cref="Instance"/>.
/// </summary>
public partial class PhysicsManager : Component
{
    /// <summary>Position quantum of keyframes, metres.</summary>
    public static readonly float MIN_STEP_POS = 5e-5f;

    /// <summary>The fine simulation step and the time quantum of keyframes, seconds.</summary>
    public static readonly float MIN_STEP_TIME = 5e-4f;

    /// <summary>Angle quantum of keyframes, degrees.</summary>
    public static readonly float MIN_STEP_ANGLE = 0.012f;

    private static PhysicsManager m_pInstance;

    /// <summary>The asset group of the table's ball template and materials.</summary>
    public const int ASSET_TYPE = 2;

    /// <summary>Half length and half width of the playing area.</summary>
    internal const float BOARD_MAX_X = 1.038f;
    internal const float BOARD_MAX_Z = 0.519f;

    static PhysicsManager()
    {
        ProcessState.Register(ResetOrder.Client, () => m_pInstance = null);
    }

    public enum DragChangeTypeDef
    {
        NONE = 0,
        LINEAR = 1,
        SQUARE = 2,
        EXPONENTIAL_OF_2 = 3,
    }

    public enum StateOfOneShootSimulate
    {
        OSS_BEFOR_FIRST_HIT = 0,
        OSS_FIRST_HITING = 1,
        OSS_AFTER_FIRST_HIT = 2,
    }

    public enum SoundType
    {
        BALL_HIT_BALL = 0,
        BALL_HIT_BOARD = 1,
        BALL_HIT_POCKET = 2,
        BALL_HIT_POCKET_BOTTOM = 3,
    }

    /// <summary>The aim prediction of the next shot, filled by the aim line's sphere cast.</summary>
    public struct AimHitInfo
    {
        /// <summary>1 a ball, 2 a cushion, 0 nothing predicted.</summary>
        public int iAimHitType;
        public int iBallID;
        public Vector3 ptAimHitCenter;
        public Vector3 v3AimWhiteBallRefectDir;
        public Vector3 v3HitBallDir;
        public string strHitObjName;

        public void Reset()
        {
            iAimHitType = 0;
            iBallID = 0;
            ptAimHitCenter = Vector3.Zero;
            v3AimWhiteBallRefectDir = Vector3.Zero;
            v3HitBallDir = Vector3.Zero;
            strHitObjName = "";
        }
    }

    public float m_fMoveTime;
    public Impulse m_impulse;
    private bool m_bInMove;

    // the table values a scene may change before the component wakes; the defaults are the eight-ball table's
    public float m_fBallMass = PoolTableValues.BallMass;
    public float m_fBallRadius = 0.028f;
    public float m_fBallTargetRadius;
    public float m_fBallMaxVelocity = PoolTableValues.BallMaxVelocity;
    public float m_fBallMaxAngularVelocity = PoolTableValues.BallMaxAngularVelocity;
    public float m_fBallDrag = PoolTableValues.BallDrag;
    public float m_fBallAngularDrag = PoolTableValues.BallAngularDrag;
    public float m_fVelocityChangeDrag = PoolTableValues.VelocityChangeDrag;
    public float m_fBallMaxDrag = PoolTableValues.BallMaxDrag;
    public float m_fBallAngualerMaxDrag = PoolTableValues.BallAngularMaxDrag;
    public DragChangeTypeDef m_dragChangeType = DragChangeTypeDef.LINEAR;
    public float m_fBallStopVelocity = PoolTableValues.BallStopVelocity;
    public PocketListener[] m_pocketListeners;
    public Transform m_tfmPermittedSpace;
    public float m_fTableHorizontalPosY = 0.0295f;
    public float m_fBoardMaxX = BOARD_MAX_X;
    public float m_fBoardMaxZ = BOARD_MAX_Z;
    public BallListener[] m_allBallsListener;
    public bool m_bIsSyncToRender;
    public float m_fSyncTime;
    public bool m_bTestMode;
    public AimHitInfo m_aimHitInfo;
    public StateOfOneShootSimulate m_stateOfOneShoot;
    public int m_iFirstHitIndexOfOneShoot;
    public float m_fLenToAimHitCenter;
    public int m_iTestSimulateState;
    public long m_lBeginOneSimulateTick;
    public long m_lOneSimulateRealUseTick;
    public long m_lOneSimulateSendMsgLength;
    public long m_lTotalDataByte;
    public long m_lMaxTimeOneSimulate;
    public long m_lMinTimeOneSimulate;
    public int m_iSimulateCount;
    public long m_lTotleSimulateTime;
    public string m_strTestTextTop = "";
    public string m_strTestText = "";
    public DrawTestTrace m_drawLineTest;
    public bool m_bSimulateToSlow;
    public bool m_bMovingByNetMsg;
    public Dictionary<SoundType, float> m_dicSoundInfo = new();

    /// <summary>The game that runs the table; none leaves the callbacks unanswered and ends a shown shot on the message bus.</summary>
    public IPhysicsTableGame m_game;

    /// <summary>Where the impact sounds go.</summary>
    public IBilliardsSound m_sound = new BilliardsSegmentationSound();

    /// <summary>The test overlay when one is shown.</summary>
    public IBilliardsTestOverlay m_testOverlay;

    public static PhysicsManager Instance
    {
        get => m_pInstance;
        set { }
    }

    public bool InMove
    {
        get => m_bInMove;
        set => m_bInMove = value;
    }

    public float BallMass => m_fBallMass;
    public float BallRadius => m_fBallRadius;
    public float BallMaxVelocity => m_fBallMaxVelocity;
    public float BallMaxAngularVelocity => m_fBallMaxAngularVelocity;
    public float BallVelocityDrag => m_fBallDrag;
    public float BallAngularVelocityDrag => m_fBallAngularDrag;
    public float VelocityChangeDrag => m_fVelocityChangeDrag;
    public float BallVelocityMaxDrag => m_fBallMaxDrag;
    public float BallAngularVelocityMaxDrag => m_fBallAngualerMaxDrag;
    public float BallStopVelocity => m_fBallStopVelocity;
    public DragChangeTypeDef DragChangeType => m_dragChangeType;
    public float TableHorizontalPosY => m_fTableHorizontalPosY;

    /// <summary>Set before it wakes: a table of its own beside the scene's (a shot worked out off screen), never the <see cref="Instance"/>.</summary>
    public bool m_bOffScreen;

    public override void Awake()
    {
        if (!m_bOffScreen)
        {
            if (IsAlive(m_pInstance) && m_pInstance != this)
            {
                Destroy(GameObject);
                return;
            }
            m_pInstance = this;
        }
        m_drawLineTest = AddComponent<DrawTestTrace>();
        // the world is stepped only by the shot driver and the placements; it picks up moved transforms at the next step
        Log.Info("autoSyncTransforms " + false);
        InMove = false;
        Physics.BounceThreshold = 0.01f;
        Physics.DefaultContactOffset = 5e-4f;
        m_fBallTargetRadius = m_fBallRadius + 0.0015f;
        if (m_tfmPermittedSpace == null)
        {
            // the playing area and the pockets down to their bottoms: a falling ball counts until it is frozen there
            var box = new SceneObject("PermittedSpace");
            box.Transform.SetParent(Transform, false);
            box.Transform.LocalPosition = new Vector3(0f, -0.05f, 0f);
            box.Transform.LocalScale = new Vector3(2.3f, 0.3f, 1.35f);
            m_tfmPermittedSpace = box.Transform;
        }
        m_tfmPermittedSpace.Position += Vector3.UnitY * m_fTableHorizontalPosY;
    }

    /// <summary>Either table's ball template and its cloth and cushion materials, in the asset group, unless a live template is there.</summary>
    public static void RegisterAssets(int iAssetType)
    {
        // a template made in a scene that has ended is gone with it; asked first without a warning, as it is built here
        if (AssetUtil.HasAsset(iAssetType, "Pre_PhyBall") && AssetUtil.GetAsset(iAssetType, "Pre_PhyBall") is SceneObject template && EngineObject.IsAlive(template))
        {
            return;
        }
        var ball = new SceneObject("Pre_PhyBall");
        ball.SetActive(false);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Material = PoolTableValues.CreateBallMaterial();
        AssetUtil.SetAsset(iAssetType, "Pre_PhyBall", ball);
        AssetUtil.SetAsset(iAssetType, "PM_TableBottom", PoolTableValues.CreateClothMaterial());
        AssetUtil.SetAsset(iAssetType, "PM_TableBoard", PoolTableValues.CreateCushionMaterial());
    }

    /// <summary>Builds the table: cloth, balls, cushions, pockets.</summary>
    public void InitMediator()
    {
        InitTableCloth();
        InitBalls();
        InitBoards();
        InitPockets();
    }

    public void InitTableCloth()
    {
        var cloth = new SceneObject("Bottom_Cloth") { Layer = BLD_LayerManage.LI_TABLE_BOTTOM };
        cloth.Transform.SetParent(Transform, false);
        var box = cloth.AddComponent<BoxCollider>();
        box.Material = AssetUtil.GetAsset(ASSET_TYPE, "PM_TableBottom") as PhysicMaterial;
        box.IsTrigger = false;
        box.Size = ClothSize;
        box.Center = ClothCenter;
        cloth.Transform.Position = new Vector3(0f, m_fTableHorizontalPosY, 0f);
    }

    public void InitBalls()
    {
        int count = BallCount;
        m_allBallsListener = new BallListener[count];
        var order = new int[count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        for (int n = 0; n < count; n++)
        {
            int a = System.Random.Shared.Next(0, count);
            int b = System.Random.Shared.Next(0, count);
            if (a != b)
            {
                (order[a], order[b]) = (order[b], order[a]);
            }
        }
        var template = AssetUtil.GetAsset(ASSET_TYPE, "Pre_PhyBall") as SceneObject;
        var parent = TransformUtil.getChildTrans(this, "BallsListener");
        // the balls are made in shuffled order but join the world in id order: the world steps its bodies in the
        // order they joined, and a shot must come out the same whatever the shuffle
        bool templateActive = template.ActiveSelf;
        template.SetActive(false);
        foreach (int id in order)
        {
            var o = Instantiate(template, parent);
            var ball = o.AddComponent<BallListener>();
            m_allBallsListener[id] = ball;
            ball.ID = id;
            ball.PhyManager = this;
            o.Name = id == 0 ? "whiteBall" : "commBall_" + id;
            o.Layer = id == 0 ? BLD_LayerManage.LI_WHITE_BALL : BLD_LayerManage.LI_COMM_BALL;
        }
        template.SetActive(templateActive);
        foreach (var ball in m_allBallsListener)
        {
            ball.GameObject.SetActive(true);
            ball.Init(m_fBallRadius, m_fBallTargetRadius);
            var body = ball.Body;
            body.Drag = m_fBallDrag;
            body.AngularDrag = m_fBallAngularDrag;
            body.Mass = m_fBallMass;
            body.MaxDepenetrationVelocity = m_fBallMaxVelocity;
            body.MaxAngularVelocity = m_fBallMaxAngularVelocity;
            body.Sleep();
        }
    }

    /// <summary>The six cushions: their shape, their turn about y and where their centre lies (x, z).</summary>
    internal static readonly (string name, float main, float la, float ll, float ra, float rl, float yaw, float x, float z)[] CushionLayout =
    {
        ("Board_Left", 0.885f, 53f, 1.06f, 53f, 1.06f, 90f, -0.002f - BOARD_MAX_X, 0f),
        ("Board_Right", 0.885f, 53f, 1.06f, 53f, 1.06f, -90f, BOARD_MAX_X + 0.002f, 0f),
        ("Board_LeftBottom", 0.8792f, 45f, 1.07f, 65f, 1.06f, 0f, -0.5123f, -0.002f - BOARD_MAX_Z),
        ("Board_RightBottom", 0.8792f, 65f, 1.06f, 45f, 1.07f, 0f, 0.5123f, -0.002f - BOARD_MAX_Z),
        ("Board_LeftTop", 0.8792f, 65f, 1.06f, 45f, 1.07f, 180f, -0.5123f, BOARD_MAX_Z + 0.002f),
        ("Board_RightTop", 0.8792f, 45f, 1.07f, 65f, 1.06f, 180f, 0.5123f, BOARD_MAX_Z + 0.002f),
    };

    public void InitBoards()
    {
        BoardUnitShape.g_baordPhysicsMaterial = AssetUtil.GetAsset(ASSET_TYPE, "PM_TableBoard") as PhysicMaterial;
        var parent = TransformUtil.getChildTrans(this, "Boards");
        float y = m_fTableHorizontalPosY + m_fBallRadius;
        foreach (var b in Cushions)
        {
            var board = BoardUnitShape.CreateBoard(b.main, b.la, b.ll, b.ra, b.rl);
            board.Transform.SetParent(parent);
            board.Transform.LocalEulerAngles = new Vector3(0f, b.yaw, 0f);
            board.Name = b.name;
            board.Transform.Position = new Vector3(b.x, y, b.z);
            board.Transform.LocalPosition += new Vector3(0f, 0f, CushionLocalShiftZ(b.name));
        }
    }

    /// <summary>The six pockets by id: centre (x, z), corner or middle, and the arc of the mouth.</summary>
    internal static readonly (float x, float z, bool corner, float begin, float end)[] PocketLayout =
    {
        (-1.047f, 0.526f, true, 54f, 218f),
        (0f, 0.568f, false, -12.5f, 192.5f),
        (1.047f, 0.526f, true, -38f, 126f),
        (-1.047f, -0.526f, true, -218f, -54f),
        (0f, -0.568f, false, -192.5f, 12.5f),
        (1.047f, -0.526f, true, -126f, 38f),
    };

    public void InitPockets()
    {
        m_pocketListeners = new PocketListener[6];
        var parent = TransformUtil.getChildTrans(this, "Pockets");
        float y = m_fTableHorizontalPosY + m_fBallRadius;
        for (int i = 0; i < 6; i++)
        {
            var o = new SceneObject("Pocket_" + i) { Layer = BLD_LayerManage.LI_TABLE_POCKET };
            o.Transform.SetParent(parent, false);
            var pocket = o.AddComponent<PocketListener>();
            pocket.ID = i;
            m_pocketListeners[i] = pocket;
            var p = Pockets[i];
            pocket.SetPosAndRadius(new Vector3(p.x, y, p.z), PocketMouthRadius(p.corner) - m_fBallRadius, p.begin, p.end, m_fBallRadius, m_fTableHorizontalPosY);
        }
    }

    public BallListener GetBallByID(int iBallID)
    {
        if (m_allBallsListener == null)
        {
            return null;
        }
        foreach (var ball in m_allBallsListener)
        {
            if (ball != null && ball.ID == iBallID)
            {
                return ball;
            }
        }
        return null;
    }

    /// <summary>The position of the ball the current player should aim at first; zero when there is none on the table.</summary>
    public Vector3 GetOneAimBall()
    {
        int id = m_game?.GetNowPlayerFirstAimBall() ?? 0;
        var ball = GetBallByID(id);
        var result = id > 0 && ball != null && !ball.Body.IsKinematic && ball.HitPocketId < 0 ? ball.Body.Position : Vector3.Zero;
        Log.Info("ir = GetOneAimBall [" + id + "], (" + result.X.ToString("F7", CultureInfo.InvariantCulture) + ", "
            + result.Y.ToString("F7", CultureInfo.InvariantCulture) + ", " + result.Z.ToString("F7", CultureInfo.InvariantCulture) + ")");
        return result;
    }

    public void SetImpulse(Impulse impulse) => m_impulse = impulse;

    public void SetAimHitInfo(AimHitInfo aimInfo) => m_aimHitInfo = aimInfo;

    public AimHitInfo GetAimHitInfo() => m_aimHitInfo;

    public bool IsAfterFirstHit() => m_stateOfOneShoot == StateOfOneShootSimulate.OSS_AFTER_FIRST_HIT;

    public void SetMoveTimeByNet(float fTime)
    {
        m_fMoveTime = fTime;
        m_bMovingByNetMsg = true;
    }

    /// <summary>In test mode, allows one more step. A shot without a prediction waits from its start, so the first step is allowed too.</summary>
    public void OnClick_OneStep()
    {
        if (m_bTestMode && m_iTestSimulateState is 0 or 1)
        {
            m_iTestSimulateState = 2;
        }
    }

}

/// <summary>The impact sounds through the billiards sound manager.</summary>
public sealed class BilliardsSegmentationSound : IBilliardsSound
{
    public void PlaySegmentationSound(string strKey, float fVolume) => billiards.table.BLD_SoundManage.PlaySegmentationSound(strKey, fVolume);
}
