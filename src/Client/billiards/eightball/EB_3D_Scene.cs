using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>The root of the eight-ball 3D view and the match flow's one way into it.</summary>
public class EB_3D_Scene : Component, IBLD_3DScene
{
    public const string ROOT_NAME = "3D_Root";

    public static EB_3D_Scene Instance { get; private set; }

    public SceneObject m_go3DRoot;
    public EB_3D_Table m_3dTable;

    static EB_3D_Scene()
    {
        ProcessState.Register(ResetOrder.Client, () => Instance = null);
    }

    public override void Awake()
    {
        Instance = this;
        m_go3DRoot = SceneObject.Find(ROOT_NAME) ?? GameObject;
        var root = new SceneObject("TableRoot");
        root.Transform.SetParent(m_go3DRoot.Transform, false);
        m_3dTable = root.AddComponent<EB_3D_Table>();
    }

    public override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Builds the static table (the scene calls it once its panels are built).</summary>
    public void InitMediator() => m_3dTable.AddStaticTable();

    public void OneGameStart() => m_3dTable.OneGameStart();

    public void OneGameEnd() => m_3dTable.OneGameEnd();

    public EB_3D_Table GetTable() => m_3dTable;

    public EB_3D_Stick GetStick() => m_3dTable?.GetStick();

    public EB_3D_WhiteBall GetWhiteBall() => m_3dTable?.GetWhiteBall();

    public IBLD_CueStick Stick => GetStick();

    public IBLD_CueBallView WhiteBall => GetWhiteBall();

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

    public void BeginShoot() => GetStick()?.BeginShoot();
}
