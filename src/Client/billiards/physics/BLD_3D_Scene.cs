using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>The root of a billiards game's 3D view and the match flow's one way into it; each game makes its own table.</summary>
public abstract class BLD_3D_Scene : Component, IBLD_3DScene
{
    public const string ROOT_NAME = "3D_Root";

    public SceneObject m_go3DRoot;
    public BLD_3D_Table m_3dTable;

    /// <summary>The game's table component on the "TableRoot" node.</summary>
    protected abstract BLD_3D_Table AddTable(SceneObject root);

    public override void Awake()
    {
        m_go3DRoot = SceneObject.Find(ROOT_NAME) ?? GameObject;
        var root = new SceneObject("TableRoot");
        root.Transform.SetParent(m_go3DRoot.Transform, false);
        m_3dTable = AddTable(root);
    }

    /// <summary>Builds the static table (the scene calls it once its panels are built).</summary>
    public void InitMediator() => m_3dTable.AddStaticTable();

    public virtual void OneGameStart() => m_3dTable.OneGameStart();

    public void OneGameEnd() => m_3dTable.OneGameEnd();

    public IBLD_CueStick Stick => m_3dTable?.GetStick();

    public IBLD_CueBallView WhiteBall => m_3dTable?.GetWhiteBall();

    public void ShowGamingModel(bool bShow)
    {
        if (bShow)
        {
            m_3dTable.ShowGaming3DModel();
        }
        else
        {
            m_3dTable.HideGaming3DModel();
        }
    }

    public void ClearBallHighlights() => m_3dTable.ClearAllBallLightEff();

    public void SetBallCanShooted(int iBallID) => m_3dTable.SetBallCanShooted(iBallID);

    public void SetBallIntoPocket(int iBallID, bool bAni, int iPottedCount) => m_3dTable.SetBallIntoPocket(iBallID, bAni, iPottedCount);

    public void BeginShoot() => m_3dTable?.GetStick()?.BeginShoot();

    /// <summary>Does nothing: the shot starts from the cue's strike.</summary>
    public void PlayerShoot()
    {
    }
}

/// <summary>A game's 3D root with its own live instance: set when it wakes, emptied when it is destroyed.</summary>
public abstract class BLD_3D_Scene<TSelf> : BLD_3D_Scene
    where TSelf : BLD_3D_Scene<TSelf>
{
    public static TSelf Instance { get; private set; }

    static BLD_3D_Scene()
    {
        ProcessState.Register(ResetOrder.Client, () => Instance = null);
    }

    public override void Awake()
    {
        Instance = (TSelf)this;
        base.Awake();
    }

    public override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
