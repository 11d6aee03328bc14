using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The root of Tarnquill's three 3D stages (the beach with the slot machine, the seabed, the island), one shown at a
/// time, each with its own camera fitted to the screen and the interface camera stacked over it.
/// </summary>
public class TQ_GameContain : Component
{
    public const int ASSET_TYPE = 2;

    /// <summary>The design's height-to-width ratio, 1280 / 720.</summary>
    public const float DESIGN_RATIO = 1.7777778f;

    public TQ_SlotContain pSlotContain;
    public TQ_SeabedContain pSeabedContain;
    public TQ_ForgingContain pForgingContain;

    private SceneObject m_objSlot;
    private SceneObject m_objSeabed;
    private SceneObject m_objBuild;

    public TQ_SlotContain GetSlotContain() => pSlotContain;

    public TQ_SeabedContain GetSeabedContain() => pSeabedContain;

    public TQ_ForgingContain GetForgingContain() => pForgingContain;

    /// <summary>
    /// Builds the stages, cameras and lighting, once: a later base info (a reconnection) finds them built and
    /// changes nothing.
    /// </summary>
    public void InitGameInfo()
    {
        if (m_objSlot != null)
        {
            return;
        }
        TQ_GameController controller = TQ_GameController.GetInstance();
        m_objSlot = Stage("Slot");
        m_objSeabed = Stage("Seabed");
        m_objBuild = Stage("Build");
        pSlotContain = m_objSlot?.GetComponent<TQ_SlotContain>() ?? m_objSlot?.AddComponent<TQ_SlotContain>();
        pSeabedContain = m_objSeabed?.GetComponent<TQ_SeabedContain>() ?? m_objSeabed?.AddComponent<TQ_SeabedContain>();
        pForgingContain = m_objBuild?.GetComponent<TQ_ForgingContain>() ?? m_objBuild?.AddComponent<TQ_ForgingContain>();

        Camera3D slotCamera = StageCamera(m_objSlot, seabedOrBuild: false);
        Camera3D seabedCamera = StageCamera(m_objSeabed, seabedOrBuild: true);
        Camera3D buildCamera = StageCamera(m_objBuild, seabedOrBuild: true);
        controller.RegisterSlotCamera(slotCamera);
        controller.RegisterSeabedCamera(seabedCamera);
        controller.RegisterBuildCamera(buildCamera);
        if (slotCamera != null)
        {
            slotCamera.CullingMask = 1;
            controller.SetWorldSpaceCanvasCamera(slotCamera);
        }
        if (buildCamera != null)
        {
            buildCamera.CullingMask = 1;
        }

        Camera3D uiCamera = SceneObject.Find("UI_Root/UI Camera")?.GetComponent<Camera3D>();
        if (uiCamera != null)
        {
            controller.RegisterUICamera(uiCamera);
            uiCamera.RenderType = CameraRenderType.Overlay;
            foreach (Camera3D camera in new[] { slotCamera, seabedCamera, buildCamera })
            {
                if (camera != null && !camera.CameraStack.Contains(uiCamera))
                {
                    camera.CameraStack.Add(uiCamera);
                }
            }
        }
        SceneObject main = SceneObject.Find("3D_Root/Main Camera");
        main?.SetActive(false);

        RenderSettings.Skybox = null;
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = Rgb(255, 251, 237);
        RenderSettings.AmbientEquatorColor = Rgb(132, 103, 103);
        RenderSettings.AmbientGroundColor = Rgb(212, 95, 35);
        // the seabed is shown only while the hook is down
        m_objSeabed?.SetActive(false);
        ShowHome();
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    // a stage from the pool, under this root at the origin
    private SceneObject Stage(string key)
    {
        SceneObject stage = GameObjectPoolContain.GetInstance().GetGameObject(ASSET_TYPE, key, true);
        if (stage == null)
        {
            Log.Error("TQ_GameContain: the packs have no stage " + key);
            return null;
        }
        stage.Name = key;
        stage.SetActive(true);
        stage.Transform.SetParent(Transform, false);
        stage.Transform.LocalPosition = Vector3.Zero;
        stage.Transform.LocalRotation = Quaternion.Identity;
        stage.Transform.LocalScale = Vector3.One;
        return stage;
    }

    private static Camera3D StageCamera(SceneObject stage, bool seabedOrBuild)
    {
        Camera3D camera = stage?.GetComponentInChildren<Camera3D>(true);
        if (camera == null)
        {
            return null;
        }
        camera.RenderType = CameraRenderType.Base;
        camera.RenderPostProcessing = false;
        camera.RequiresOpaqueTexture = false;
        if (seabedOrBuild)
        {
            camera.RequiresDepthTexture = false;
        }
        camera.ClearFlags = CameraClearFlags.SolidColor;
        Fit(camera, Screen.Width, Screen.Height);
        return camera;
    }

    /// <summary>
    /// A camera fitted to the screen: on screens as tall as 16:9 or taller the view widens with the screen's height;
    /// on wider ones the picture is a centred column of the design's ratio.
    /// </summary>
    public static void Fit(Camera3D camera, int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }
        float r = (float)height / width;
        if (r >= DESIGN_RATIO)
        {
            camera.FieldOfView *= height * 720f / (width * 1280f);
            return;
        }
        float w = height / DESIGN_RATIO / width;
        camera.Viewport = new RectF((1f - w) / 2f, 0f, w, 1f);
        camera.FieldOfView *= width * 720f * DESIGN_RATIO / (width * 1280f);
    }

    public void ShowHome()
    {
        m_objSlot?.SetActive(true);
        m_objBuild?.SetActive(false);
        TQ_GameController controller = TQ_GameController.GetInstance();
        controller.SetWorldSpaceCanvasCamera(controller.GetSlotCamera());
    }

    public void ShowForging()
    {
        m_objSlot?.SetActive(false);
        m_objBuild?.SetActive(true);
        TQ_GameController controller = TQ_GameController.GetInstance();
        controller.SetWorldSpaceCanvasCamera(controller.GetBuildCamera());
    }

    /// <summary>Down into the sea: the seabed instead of the beach, and the hook cast (to the seabed when the shark comes).</summary>
    public void FishHookMoveDown(bool bMoveSeabed)
    {
        m_objSlot?.SetActive(false);
        m_objSeabed?.SetActive(true);
        pSeabedContain?.FishHookMoveDown(bMoveSeabed);
    }

    public void OutWater()
    {
        m_objSlot?.SetActive(true);
        m_objSeabed?.SetActive(false);
        pSlotContain?.CameraMoveUp();
    }
}

/// <summary>The beach stage: the fisher, the slot camera's flights and the thief cat's brief appearance.</summary>
public class TQ_SlotContain : Component
{
    public const float CAT_CLOUD_DELAY = 3.483f;

    public TQ_WashGold m_pWashGold;
    public TQ_StoleCat m_pStoleCat;
    public TQ_SlotCamera m_pSlotCamera;

    public override void Awake()
    {
        m_pWashGold = Attach<TQ_WashGold>("Slot_Scene/Cha_Washgold");
        m_pSlotCamera = Attach<TQ_SlotCamera>("Cam_Slot");
    }

    private T Attach<T>(string path) where T : Component, new()
    {
        SceneObject go = Transform.Find(path)?.GameObject;
        if (go == null)
        {
            Log.Error("TQ_SlotContain: the slot stage has no " + path);
            return null;
        }
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    public TQ_WashGold GetWashGold() => m_pWashGold;

    public void Casting()
    {
        m_pWashGold?.SetFishingRodEnabled(true);
        m_pWashGold?.Play(nameof(TQ_WashGold.WashGoldAni.Fishing), 0, 0f);
    }

    public void CameraMoveDown() => m_pSlotCamera?.Play("Cam_Animation2", 0f, 1f, PlayMode.StopSameLayer);

    public void CameraMoveUp()
    {
        m_pWashGold?.SetFishingRodEnabled(false);
        m_pWashGold?.Play(nameof(TQ_WashGold.WashGoldAni.happy), 0, 0f);
        m_pSlotCamera?.Play("Cam_Animation3", 0.2f, 1f, PlayMode.StopSameLayer);
    }

    /// <summary>The thief cat pops up beside the fisher; the cloud into the steal raid follows 3.483 s later.</summary>
    public void StoleCatShowUp()
    {
        if (m_pStoleCat == null)
        {
            SceneObject cat = GameObjectPoolContain.GetInstance().GetGameObject(TQ_GameContain.ASSET_TYPE, "Cha_Cat", true);
            if (cat == null || m_pWashGold == null)
            {
                Log.Error("TQ_SlotContain: no thief cat to show");
                InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CLOUNDLOADING, 4);
                return;
            }
            cat.Name = "Cha_Cat";
            cat.SetActive(true);
            cat.Transform.SetParent(m_pWashGold.Transform.Parent, false);
            cat.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
            cat.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI, 0f, 0f);
            cat.Transform.LocalScale = Vector3.One;
            m_pStoleCat = cat.GetComponent<TQ_StoleCat>() ?? cat.AddComponent<TQ_StoleCat>();
        }
        m_pStoleCat.ShowUp();
        m_pStoleCat.GameObject.AddComponent<DelayFunc>().SetCallBack(() => InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CLOUNDLOADING, 4), CAT_CLOUD_DELAY);
    }
}

/// <summary>The slot camera's three flights: the entry, down towards the water, and back up.</summary>
public class TQ_SlotCamera : KXAnimation
{
    private static readonly string[] Clips = { "Cam_Animation1", "Cam_Animation2", "Cam_Animation3" };

    public override void Awake()
    {
        RegisterAnimation();
        foreach (string clip in Clips)
        {
            if (mAnimation?[clip]?.Clip is AnimationClip c)
            {
                RegisterAnimationEvent(clip, nameof(AnimationEvent), c.Length, clip);
                SetAnimationWrapMode(clip, WrapMode.Once);
            }
        }
    }

    /// <summary>The entry flight has begun (it holds the game from then until its end): before it the game is not yet playable.</summary>
    public bool EntryStarted { get; private set; }

    public override void Start()
    {
        EntryStarted = true;
        Play(Clips[0], 0f, 1f, PlayMode.StopSameLayer);
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.PLAYENTEREFFECT, null);
        if (mAnimation?[Clips[0]] == null)
        {
            // without the flight the game must not wait for its end
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.ENTEREFFECTCOMPLETE, null);
        }
    }

    public override void AnimationEvent(string parameter)
    {
        switch (parameter)
        {
            case "Cam_Animation1":
                SetEnabled(false);
                InsideMsgUtil.SendInsideMsg(TQ_GameDefine.ENTEREFFECTCOMPLETE, null);
                break;
            case "Cam_Animation2":
                SetEnabled(false);
                break;
            case "Cam_Animation3":
                SetEnabled(false);
                InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CAMERAMOVEUPCOMPLETE, null);
                break;
        }
    }

    private void SetEnabled(bool enabled)
    {
        if (mAnimation != null)
        {
            mAnimation.Enabled = enabled;
        }
    }

    public override void Play(string name, float time, float speed, PlayMode mode)
    {
        SetEnabled(true);
        base.Play(name, time, speed, mode);
    }
}

/// <summary>The fisher on the beach: idles in a loop, fishes when the line says so, cheers and sits back.</summary>
public class TQ_WashGold : KXAnimator
{
    public enum WashGoldAni
    {
        Idle = 0,
        Idle2 = 1,
        Idle3 = 2,
        Fishing = 3,
        happy = 4,
        Look = 5,
        Return = 6,
    }

    /// <summary>Into "Fishing", the moment the line is cast and the camera follows it down.</summary>
    public const float CAST_TIME = 2.3f;

    public SceneObject goFishingRod;

    internal static Random ms_random = Random.Shared;

    static TQ_WashGold()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_random = Random.Shared);
    }

    public override void Start()
    {
        RegisterAnimator();
        // the rod is held in the hand, somewhere below the fisher's joints
        goFishingRod ??= FindBelow(Transform, "yugan_char")?.GameObject;
        foreach (WashGoldAni ani in Enum.GetValues<WashGoldAni>())
        {
            string name = ani.ToString();
            float at = ani == WashGoldAni.Fishing ? CAST_TIME : ClipLength(name);
            RegisterAnimationEvent(name, nameof(AnimationEvent), at, name);
        }
        SetFishingRodEnabled(false);
    }

    private float ClipLength(string name) => animationClip?.FirstOrDefault(c => c != null && c.Name == name)?.Length ?? 1f;

    /// <summary>The first object of the name anywhere below, depth first.</summary>
    internal static Transform FindBelow(Transform t, string name)
    {
        foreach (Transform child in t.Children)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
            if (FindBelow(child, name) is Transform found)
            {
                return found;
            }
        }
        return null;
    }

    public void SetFishingRodEnabled(bool bEnabled) => goFishingRod?.SetActive(bEnabled);

    /// <summary>One of the two idle scenes, as the player taps the fisher.</summary>
    public void ShowTime() => Play(ms_random.Next(0, 10000) < 5000 ? nameof(WashGoldAni.Idle2) : nameof(WashGoldAni.Idle3), 0, 0f);

    public override void AnimationEvent(string parameter)
    {
        switch (parameter)
        {
            case nameof(WashGoldAni.Idle):
            case nameof(WashGoldAni.Idle2):
            case nameof(WashGoldAni.Idle3):
            case nameof(WashGoldAni.Look):
            case nameof(WashGoldAni.Return):
                Play(nameof(WashGoldAni.Idle), 0, 0f);
                break;
            case nameof(WashGoldAni.Fishing):
                InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CAMERAMOVEDOWN, null);
                break;
            case nameof(WashGoldAni.happy):
                Play(nameof(WashGoldAni.Return), 0, 0f);
                SoundFactory.GetInstance().PlayEffectSound("man_sit");
                break;
        }
    }
}
