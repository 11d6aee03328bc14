using System.Globalization;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>The app version as a number, and the display settings every game scene applies at start.</summary>
public static class AppInfo
{
    public static bool m_bIsInit = false;
    public static int m_iAppVersion;

    /// <summary>The client build's own version text (the desktop engine carries none of its own).</summary>
    public static string VersionText { get; set; } = "1.01";

    /// <summary>Once per process: the version text as a single-precision number, plus 0.005, times 100, cut toward zero.</summary>
    public static void Init()
    {
        if (m_bIsInit)
        {
            return;
        }
        m_bIsInit = true;
        if (float.TryParse(VersionText, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
        {
            m_iAppVersion = (int)(((double)v + 0.005) * 100);
        }
        else
        {
            Log.Error("app version " + VersionText + " is not a decimal number");
            m_iAppVersion = 0;
        }
    }

    public static int GetAppVersion_Int()
    {
        Init();
        return m_iAppVersion;
    }

    /// <summary>
    /// 60 frames a second and no vertical sync. The other fixed settings (single touch, no screen sleep, white ambient
    /// light) have nothing to act on here: the desktop loop takes one pointer and never dims the screen.
    /// </summary>
    public static void SetDesignInfo()
    {
        if (EngineLoop.Current != null)
        {
            Time.TargetFrameRate = 60;
        }
        QualityFactory.SetVSyncCount(0);
    }

    static AppInfo()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Back to the unread version (a new loop does this).</summary>
    internal static void Reset()
    {
        m_bIsInit = false;
        m_iAppVersion = 0;
        VersionText = "1.01";
    }
}
