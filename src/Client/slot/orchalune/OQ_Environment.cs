using System.Numerics;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The 3D landscape behind the reels: islands, vines, river, mountains and far mountains scroll past in layers and
/// come round again, the cloud's texture drifts, and the two looks (main game, free game) are written into the
/// shared materials, the skybox and the fog, with their music.
/// </summary>
public class OQ_Environment : Component
{
    public Animator m_atorTree;
    public SceneObject[] m_objIsLand;
    public SceneObject[] m_objVine;
    public SceneObject[] m_objRiver;
    public SceneObject[] m_objMoutain;
    public Renderer3D[] m_renMoutainFar;
    public float m_fIsLandSpeed;
    public float m_fVineSpeed;
    public float m_fRiverSpeed;
    public float m_fMoutainSpeed;
    public float m_fSkySpeed;
    public bool m_bIslandMove;
    public ParticleSystem m_sysFrog;
    public Animator m_atorWaterFall;
    public MeshFilter m_mfCloud;
    public float m_fCloudSpeed = 0.04f;

    /// <summary>The layers were scrolling when they were paused, so a resume starts them again.</summary>
    public bool m_bReAgainMove;

    // where a piece that has passed its layer's threshold goes back to
    public const float ISLAND_END_X = 20f;
    public const float ISLAND_BACK_X = -58.94f;
    public const float VINE_END_X = 15f;
    public const float VINE_BACK_X = -40f;
    public const float RIVER_END_X = 210f;
    public const float RIVER_BACK_X = -209f;
    public const float MOUNTAIN_END_X = 400f;
    public const float MOUNTAIN_BEHIND = 436f;
    public const float FAR_END_X = 380f;
    public const float FAR_BACK_X = -490.4f;

    public override void Update()
    {
        MoveIsland();
        MoveCloud();
    }

    public void SetIslandMove(bool bMove) => m_bIslandMove = bMove;

    /// <summary>Pausing stops a running scroll and remembers it; resuming starts only a scroll that a pause stopped.</summary>
    public void PauseAnim(bool bPause)
    {
        if (bPause)
        {
            PauseIslandMove();
        }
        else
        {
            ReAgainIslandMove();
        }
    }

    public void PauseIslandMove()
    {
        if (m_bIslandMove)
        {
            m_bReAgainMove = true;
            m_bIslandMove = false;
        }
    }

    public void ReAgainIslandMove()
    {
        if (m_bReAgainMove)
        {
            m_bReAgainMove = false;
            m_bIslandMove = true;
        }
    }

    public virtual void PlayTreeIn(bool bEnter)
    {
        if (m_atorTree == null)
        {
            return;
        }
        if (bEnter)
        {
            m_atorTree.Enabled = true;
            m_atorTree.Play("oq_anim_plantmove_in", 0, 0f);
        }
        else
        {
            m_atorTree.Play("oq_anim_plantmove_out", 0, 0f);
        }
    }

    /// <summary>Every layer moves on by its speed; a piece past its layer's end comes round behind the others.</summary>
    public void MoveIsland()
    {
        if (!m_bIslandMove)
        {
            return;
        }
        float dt = Time.DeltaTime;
        if (m_objIsLand != null)
        {
            for (int i = 0; i < m_objIsLand.Length; i++)
            {
                Transform t = Move(m_objIsLand[i], m_fIsLandSpeed * dt);
                if (t != null && t.Position.X >= ISLAND_END_X)
                {
                    if (i == 0)
                    {
                        // the first island is where the game starts: once gone it stays gone
                        m_objIsLand[i].SetActive(false);
                    }
                    else
                    {
                        SetX(t, ISLAND_BACK_X);
                    }
                }
            }
        }
        Wrap(m_objVine, m_fVineSpeed * dt, VINE_END_X, VINE_BACK_X);
        Wrap(m_objRiver, m_fRiverSpeed * dt, RIVER_END_X, RIVER_BACK_X);
        if (m_objMoutain != null)
        {
            int count = m_objMoutain.Length;
            for (int j = 0; j < count; j++)
            {
                Transform t = Move(m_objMoutain[j], m_fMoutainSpeed * dt);
                if (t != null && t.Position.X >= MOUNTAIN_END_X && m_objMoutain[count - 1 - j] is { } other)
                {
                    Vector3 o = other.Transform.Position;
                    t.Position = new Vector3(o.X - MOUNTAIN_BEHIND, o.Y, o.Z);
                }
            }
        }
        if (m_renMoutainFar != null)
        {
            foreach (Renderer3D far in m_renMoutainFar)
            {
                Transform t = Move(far?.GameObject, m_fSkySpeed * dt);
                if (t != null && t.Position.X >= FAR_END_X)
                {
                    SetX(t, FAR_BACK_X);
                }
            }
        }
    }

    /// <summary>The cloud's texture drifts every frame, also while the layers stand.</summary>
    public void MoveCloud()
    {
        Mesh mesh = m_mfCloud?.Mesh;
        if (mesh == null)
        {
            return;
        }
        Vector2[] uv = mesh.Uv;
        float du = Time.DeltaTime * m_fCloudSpeed;
        for (int i = 0; i < uv.Length; i++)
        {
            uv[i].X += du;
        }
        mesh.Uv = uv;
    }

    private static void Wrap(SceneObject[] pieces, float step, float endX, float backX)
    {
        if (pieces == null)
        {
            return;
        }
        foreach (SceneObject piece in pieces)
        {
            Transform t = Move(piece, step);
            if (t != null && t.Position.X >= endX)
            {
                SetX(t, backX);
            }
        }
    }

    // a piece moves along its own x axis
    private static Transform Move(SceneObject piece, float step)
    {
        if (piece == null)
        {
            return null;
        }
        Transform t = piece.Transform;
        t.Position += Vector3.Transform(Vector3.UnitX * step, t.Rotation);
        return t;
    }

    private static void SetX(Transform t, float x)
    {
        Vector3 p = t.Position;
        t.Position = new Vector3(x, p.Y, p.Z);
    }

    // ---- the two looks ----

    public virtual void SetToMainGame() => ApplyLook(OQ_EnvironmentLook.Main);

    public virtual void SetToFreeGame() => ApplyLook(OQ_EnvironmentLook.Free);

    /// <summary>A look's music and properties; a material the packs lack is passed over and the rest still applied.</summary>
    public void ApplyLook(OQ_EnvironmentLook look)
    {
        SoundFactory_AudioToolkit sound = SoundFactory_AudioToolkit.GetInstance();
        sound?.PlayBackGroundMusic(look.Music);
        sound?.PlayEffectSound(look.Ambient, true);
        foreach (OQ_EnvironmentLook.MaterialLook m in look.Materials)
        {
            if (AssetUtil.HasAsset(OQ_GameScene.ASSET_TYPE, m.Material) && AssetUtil.GetAsset(OQ_GameScene.ASSET_TYPE, m.Material) is Material material)
            {
                m.ApplyTo(material, name => AssetUtil.HasAsset(OQ_GameScene.ASSET_TYPE, name) ? AssetUtil.GetAsset(OQ_GameScene.ASSET_TYPE, name) as Texture : null);
            }
        }
        if (RenderSettings.Skybox is { } sky)
        {
            sky.SetColor("_Tint", look.SkyTint);
            sky.SetFloat("_Exposure", look.SkyExposure);
            sky.SetFloat("_Rotation", look.SkyRotation);
        }
        if (m_sysFrog != null)
        {
            m_sysFrog.StartColor = look.FogStart;
        }
        m_atorWaterFall?.Play(look.WaterFall, 0, 0f);
    }
}
