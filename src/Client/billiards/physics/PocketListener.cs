using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// One pocket of the table: a sphere at the pocket's centre (solid between shots, a trigger during a shot), a thin
/// trigger on the vertical centre line, and generated walls, a ledge and a lid that catch, hold and sound a ball
/// that fell in. The pocket's frame has the world's axes; an angle a means the direction (cos a, 0, sin a).
/// </summary>
public class PocketListener : Component
{
    private const float DegToRad = 0.017453292f;

    /// <summary>Material of every inner collider of every pocket, made on first use.</summary>
    public static PhysicMaterial g_phyMaterialPocketHaveBall;

    public int m_iID;
    public SphereCollider m_collider;
    public SceneObject m_ballInPocketCollider;
    public SceneObject m_goTriggerTo2;
    public SceneObject m_ballInPocketCollider_2;
    public SceneObject m_ballInPocketCollider_sound;
    public SceneObject m_ballInPocketCollider_sound_2;

    static PocketListener()
    {
        ProcessState.Register(ResetOrder.Client, () => g_phyMaterialPocketHaveBall = null);
    }

    public int ID
    {
        get => m_iID;
        set => m_iID = value;
    }

    public override void Awake()
    {
        m_collider = GetComponent<SphereCollider>();
        if (m_collider == null)
        {
            m_collider = GameObject.AddComponent<SphereCollider>();
            m_collider.Radius = 0.5f;
            m_collider.IsTrigger = true;
        }
    }

    public void SetIsTrigger(bool bValue) => m_collider.IsTrigger = bValue;

    /// <summary>
    /// Places the pocket and (re)builds its colliders. <paramref name="fBallRadius"/> and <paramref name="fTableHorizontalPosY"/>
    /// are the physics table's ball radius and cloth height.
    /// </summary>
    public void SetPosAndRadius(Vector3 pos, float fRadius, float fBeginAngle, float fEndAngle, float fBallRadius, float fTableHorizontalPosY)
    {
        Transform.Position = pos;
        m_collider.Radius = fRadius;
        Transform.LocalScale = Vector3.One;

        foreach (var old in new[] { m_ballInPocketCollider, m_ballInPocketCollider_2, m_ballInPocketCollider_sound, m_ballInPocketCollider_sound_2 })
        {
            if (old != null)
            {
                DestroyImmediate(old);
            }
        }
        g_phyMaterialPocketHaveBall ??= new PhysicMaterial("PocketHaveBall")
        {
            DynamicFriction = 1f,
            StaticFriction = 1f,
            Bounciness = 0.1f,
            FrictionCombine = PhysicMaterialCombine.Maximum,
            BounceCombine = PhysicMaterialCombine.Minimum,
        };
        if (m_goTriggerTo2 == null)
        {
            m_goTriggerTo2 = NewChild("triggerTo2", BLD_LayerManage.LI_POCKET_HAS_BALL_IN);
            var line = m_goTriggerTo2.AddComponent<CapsuleCollider>();
            line.IsTrigger = true;
            line.Radius = 0.001f;
        }
        m_ballInPocketCollider = NewChild("BallInPocket", BLD_LayerManage.LI_POCKET_HAS_BALL_IN);
        m_ballInPocketCollider_sound = NewChild("BallInPocket_Sound", BLD_LayerManage.LI_POCKET_HAS_BALL_IN);
        m_ballInPocketCollider_sound_2 = NewChild("BallInPocket_Sound_2", BLD_LayerManage.LI_POCKET_HAS_BALL_IN);
        m_ballInPocketCollider_2 = NewChild("BallInPocket_2", BLD_LayerManage.LI_POCKET_HAS_BALL_IN_2);

        float R = fBallRadius;
        float h = fTableHorizontalPosY - Transform.Position.Y;
        float top = h + 2f * R;
        float bottom = h - 0.1f - 4f * R;
        float r1 = fRadius + R;
        float backBegin = fEndAngle - 360f;

        AddCircleMesh(m_ballInPocketCollider_sound, r1, 20, top, bottom, fBeginAngle, fEndAngle);
        AddCircleMesh(m_ballInPocketCollider_sound_2, r1, 20, h - 0.003f, bottom, backBegin, fBeginAngle);
        AddFanMesh(m_ballInPocketCollider, r1, r1 + 2f * R, 20, h - 0.002f, h, backBegin, fBeginAngle);
        AddCircleMesh(m_ballInPocketCollider_2, r1, 20, top, h - 0.003f, backBegin, fBeginAngle);
        AddCircleMesh(m_ballInPocketCollider, r1 + R, 24, top, bottom);
        var lid = m_ballInPocketCollider.AddComponent<BoxCollider>();
        lid.Material = g_phyMaterialPocketHaveBall;
        lid.Size = new Vector3(2f * (r1 + R), 0.002f, 2f * (r1 + R));
        lid.Center = new Vector3(0f, top - 0.001f, 0f);
    }

    private SceneObject NewChild(string name, int layer)
    {
        var child = new SceneObject(name) { Layer = layer };
        child.Transform.SetParent(Transform, false);
        child.Transform.LocalPosition = Vector3.Zero;
        return child;
    }

    /// <summary>A wall of radius fRadius over the arc [fBeginAngle, fEndAngle] from fBottomY up to fTopY, facing the axis; null when refused.</summary>
    public static MeshCollider AddCircleMesh(SceneObject goTarget, float fRadius, int iCount, float fTopY, float fBottomY, float fBeginAngle, float fEndAngle)
    {
        if (!ArcAccepted(fRadius, iCount, fBeginAngle, fEndAngle))
        {
            return null;
        }
        var vertices = ArcRing(fRadius, fRadius, iCount, fTopY, fBottomY, fBeginAngle, fEndAngle);
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            normals[i] = -vertices[i];
        }
        return AddMeshCollider(goTarget, vertices, normals, ArcTriangles(iCount));
    }

    /// <summary>A wall of radius fRadius all round, from fBottomY up to fTopY, facing the axis; null when refused.</summary>
    public static MeshCollider AddCircleMesh(SceneObject goTarget, float fRadius, int iCount, float fTopY, float fBottomY)
    {
        if (!(fRadius > 0f) || iCount < 3)
        {
            return null;
        }
        int n = iCount;
        var vertices = new Vector3[2 * n];
        var normals = new Vector3[2 * n];
        for (int i = 0; i < n; i++)
        {
            float a = 360f * i / n * DegToRad;
            float x = fRadius * MathF.Cos(a);
            float z = fRadius * MathF.Sin(a);
            vertices[i] = new Vector3(x, fTopY, z);
            vertices[n + i] = new Vector3(x, fBottomY, z);
            normals[i] = -vertices[i];
            normals[n + i] = -vertices[n + i];
        }
        var triangles = new int[6 * n];
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 < n ? i + 1 : 0;
            int k = 6 * i;
            triangles[k] = n + i;
            triangles[k + 1] = j;
            triangles[k + 2] = i;
            triangles[k + 3] = n + j;
            triangles[k + 4] = j;
            triangles[k + 5] = n + i;
        }
        return AddMeshCollider(goTarget, vertices, normals, triangles);
    }

    /// <summary>A sloped ring sector from fMinRadius at fBeginPosY out to fMaxRadius at fEndPosY over the arc; null when refused.</summary>
    public static MeshCollider AddFanMesh(SceneObject goTarget, float fMinRadius, float fMaxRadius, int iCount, float fBeginPosY, float fEndPosY, float fBeginAngle, float fEndAngle)
    {
        if (!ArcAccepted(fMinRadius, iCount, fBeginAngle, fEndAngle) || fMaxRadius < fMinRadius)
        {
            return null;
        }
        // inner edge first, outer edge second: the arc wall's layout with the two rings at their own radii
        var vertices = ArcRing(fMinRadius, fMaxRadius, iCount, fBeginPosY, fEndPosY, fBeginAngle, fEndAngle);
        var normals = new Vector3[vertices.Length];
        Array.Fill(normals, Vector3.UnitY);
        return AddMeshCollider(goTarget, vertices, normals, ArcTriangles(iCount));
    }

    private static bool ArcAccepted(float radius, int count, float begin, float end) =>
        radius > 0f && count >= 3 && begin < end && end - begin < 360f;

    // vertices 0..n on the first ring, n + 1..2n + 1 on the second, vertex i and n + 1 + i at the same angle
    private static Vector3[] ArcRing(float r0, float r1, int n, float y0, float y1, float begin, float end)
    {
        var v = new Vector3[2 * (n + 1)];
        for (int i = 0; i <= n; i++)
        {
            float a = (begin + (end - begin) * i / n) * DegToRad;
            float c = MathF.Cos(a);
            float s = MathF.Sin(a);
            v[i] = new Vector3(r0 * c, y0, r0 * s);
            v[n + 1 + i] = new Vector3(r1 * c, y1, r1 * s);
        }
        return v;
    }

    private static int[] ArcTriangles(int n)
    {
        var t = new int[6 * n];
        for (int i = 0; i < n; i++)
        {
            int k = 6 * i;
            t[k] = n + 1 + i;
            t[k + 1] = i + 1;
            t[k + 2] = i;
            t[k + 3] = n + 2 + i;
            t[k + 4] = i + 1;
            t[k + 5] = n + 1 + i;
        }
        return t;
    }

    private static MeshCollider AddMeshCollider(SceneObject goTarget, Vector3[] vertices, Vector3[] normals, int[] triangles)
    {
        var mesh = new Mesh(goTarget.Name) { Vertices = vertices, Normals = normals };
        mesh.Triangles = triangles;
        var collider = goTarget.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        collider.Material = g_phyMaterialPocketHaveBall;
        return collider;
    }
}
