using System.Numerics;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The process's one registry of the Tarnquill scene, its world-space canvas and its four cameras (slot, seabed,
/// island, interface); the 3D stages register here and the panels read from here to place things on screen.
/// </summary>
public class TQ_GameController
{
    private static TQ_GameController gameController;

    public BaseScene gameScene;
    public Canvas worldSpaceCanvas;
    public Camera slotCamera;
    public Camera seabedCamera;
    public Camera buildCamera;
    public Camera uiCamera;

    /// <summary>The camera the world-space canvas is seen and clicked through: the slot camera at home, the build camera on an island.</summary>
    public Camera worldSpaceCanvasCamera;

    /// <summary>On the build camera's object; added by the first shake.</summary>
    public CameraShake buildCameraShake;

    static TQ_GameController()
    {
        ProcessState.Register(ResetOrder.Client, () => gameController = null);
    }

    /// <summary>The single controller, made on first use (main thread only).</summary>
    public static TQ_GameController GetInstance() => gameController ??= new TQ_GameController();

    public void RegisterGameScene(BaseScene scene) => gameScene = scene;

    public void RegisterWorldSpaceCanvas(Canvas canvas) => worldSpaceCanvas = canvas;

    public Canvas GetWorldSpaceCanvas() => worldSpaceCanvas;

    /// <summary>Makes the camera the one the world-space canvas is drawn and clicked through.</summary>
    public void SetWorldSpaceCanvasCamera(Camera camera)
    {
        worldSpaceCanvasCamera = camera;
        if (worldSpaceCanvas != null)
        {
            worldSpaceCanvas.WorldCamera = camera;
        }
    }

    public void RegisterSlotCamera(Camera camera) => slotCamera = camera;

    public Camera GetSlotCamera() => slotCamera;

    public void RegisterSeabedCamera(Camera camera) => seabedCamera = camera;

    public Camera GetSeabedCamera() => seabedCamera;

    public void RegisterBuildCamera(Camera camera) => buildCamera = camera;

    public Camera GetBuildCamera() => buildCamera;

    public void RegisterUICamera(Camera camera) => uiCamera = camera;

    public Camera GetUICamera() => uiCamera;

    /// <summary>The base information is shown: the scene ends its loading.</summary>
    public void LoadingFinal() => gameScene?.CallBackLoadingFinal();

    /// <summary>One shake of the island camera (an attack's bomb landing); its settings are set once, on the first call.</summary>
    public void SetBuildCameraShake()
    {
        if (buildCamera == null)
        {
            Log.Warning("TQ_GameController SetBuildCameraShake without a build camera");
            return;
        }
        if (buildCameraShake == null || buildCameraShake.GameObject != buildCamera.GameObject)
        {
            buildCameraShake = buildCamera.GameObject.AddComponent<_CameraShake>();
            buildCameraShake.NumberOfShakes = 4;
            buildCameraShake.ShakeAmount = new Vector3(1.2f, 0.3f, 1f);
            buildCameraShake.RotationAmount = Vector3.Zero;
            buildCameraShake.Distance = 0.6f;
            buildCameraShake.Speed = 40f;
            buildCameraShake.Decay = 0.5f;
        }
        buildCameraShake.Shake();
    }
}
