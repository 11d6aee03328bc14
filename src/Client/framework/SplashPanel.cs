/*
 * Awake finds the child widgets and hides them; ShowSplash then gives them their pictures, starts
 * the clock and starts a poll that runs every 0.1 seconds. SetProcess updates the percentage in
 * the meantime. RemoveSplash destroys the object at once if the minimum time is over, and
 * otherwise leaves a flag for the poll to act on. Both routes measure from m_fTimeBeginShow, so
 * the minimum only counts from the showing if ShowSplash ran first.
 */
using System.Numerics;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.framework;

/// <summary>The start-up splash: a spinning logo and a percentage, kept on screen for a minimum time.</summary>
public class SplashPanel : Component
{
    // pictures of the built-in streaming assets (drawn from content/StreamingAssets at build)
    public const string PIC_BACKGROUND = "norva_splash/by_loading_bg.png";
    public const string PIC_LOGO = "norva_splash/by_loading_pic.png";
    public const string PIC_LOADING = "norva_splash/by_loading.png";
    public const string PIC_NUM_BACKDROP = "norva_splash/by_loading_numbg.png";

    public static readonly string[] Pictures = { PIC_BACKGROUND, PIC_LOGO, PIC_LOADING, PIC_NUM_BACKDROP };

    /// <summary>
    /// Set by Awake, so GetInstance gives null until a panel has woken; a client reset clears it.
    /// </summary>
    public static SplashPanel splashPanel;

    static SplashPanel()
    {
        ProcessState.Register(ResetOrder.Client, () => splashPanel = null);
    }

    public Image imageLogo;
    public Image imageBackground;
    public Image imageLoading;
    public Image imageNumDi;
    public Text textSplashNum;
    public float m_fTimeBeginShow;
    /// <summary>
    /// A removal asked for too early, left for DelayEvent to carry out.
    /// </summary>
    public bool bRemoveSplash;
    public float fMinShowTime = 1f;

    public static SplashPanel GetInstance() => splashPanel;

    public override void Awake()
    {
        imageLogo = Part<Image>("Logo");
        imageBackground = GetComponent<Image>();
        imageLoading = Part<Image>("ImgWord");
        imageNumDi = Part<Image>("NumDi");
        textSplashNum = Part<Text>("TextNum");
        // The background sits on this same object and is not hidden here, unlike the child
        // widgets.
        SetEnabled(imageLogo, false);
        SetEnabled(imageLoading, false);
        SetEnabled(imageNumDi, false);
        SetEnabled(textSplashNum, false);
        splashPanel = this;
    }

    public override void Update()
    {
        if (imageLogo != null)
        {
            Vector3 e = imageLogo.Transform.LocalEulerAngles;
            // Scaling by the frame time keeps the speed at 250 degrees a second at any frame rate,
            // so one turn takes 1.44 seconds.
            imageLogo.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z - 250f * Time.DeltaTime);
        }
    }

    public void ShowSplash(int iScreenOrientation, int iWidth, int iHeight)
    {
        if (imageBackground != null)
        {
            imageBackground.Sprite = LoadSprite(PIC_BACKGROUND);
            imageBackground.RectTransform.SizeDelta = new Vector2(iWidth, iHeight);
        }
        ShowNative(imageLogo, PIC_LOGO);
        ShowNative(imageLoading, PIC_LOADING);
        ShowNative(imageNumDi, PIC_NUM_BACKDROP);
        if (textSplashNum != null)
        {
            textSplashNum.Enabled = true;
            textSplashNum.Value = "0%";
        }
        // Showing again restarts the minimum time and drops a pending removal; the old poll is
        // cancelled so that two do not run side by side.
        m_fTimeBeginShow = Time.RealtimeSinceStartup;
        bRemoveSplash = false;
        CancelInvoke(nameof(DelayEvent));
        InvokeRepeating(nameof(DelayEvent), DelayEvent, 0f, 0.1f);
    }

    public void SetProcess(float fProcess)
    {
        if (textSplashNum != null)
        {
            // The cast cuts off decimals, so 0.999 shows "99%" and "100%" needs a full 1. The
            // value is not clamped.
            textSplashNum.Value = (int)(fProcess * 100f) + "%";
        }
    }

    public void SetMinShowTime(float fTime)
    {
        // Zero or negative times become 0.1 seconds.
        fMinShowTime = Math.Max(0.1f, fTime);
    }

    public void RemoveSplash()
    {
        if (Time.RealtimeSinceStartup - m_fTimeBeginShow >= fMinShowTime)
        {
            Remove();
            return;
        }
        // With a minimum of 1 second and a call at 0.4, the first poll at or after 1 second
        // removes the splash.
        bRemoveSplash = true;
    }

    /// <summary>The poll: removes the splash once it was asked for and has been shown long enough.</summary>
    public void DelayEvent()
    {
        if (bRemoveSplash && Time.RealtimeSinceStartup - m_fTimeBeginShow >= fMinShowTime)
        {
            Remove();
        }
    }

    private void Remove()
    {
        CancelInvoke(nameof(DelayEvent));
        GameObject.SetActive(false);
        EngineObject.Destroy(GameObject);
    }

    private void ShowNative(Image image, string file)
    {
        if (image == null)
        {
            return;
        }
        image.Sprite = LoadSprite(file);
        // Needs the sprite assigned first, because the size is taken from it.
        image.SetNativeSize();
        image.Enabled = true;
    }

    private T Part<T>(string path) where T : class
    {
        Transform t = Transform.Find(path);
        // A missing child gives null instead of throwing, which is why users of these fields check
        // for null.
        return t?.GameObject.GetComponent<T>();
    }

    private static void SetEnabled(Component c, bool value)
    {
        if (c != null)
        {
            c.Enabled = value;
        }
    }

    /// <summary>A picture of the app's built-in streaming assets, through the single-file sprite registry.</summary>
    private static Sprite LoadSprite(string file)
    {
        string path = VOV_CommMethod.VovAssets_FilePathCombine(file);
        return UISpriteFrame.GetSpriteWithFile(path);
    }
}
