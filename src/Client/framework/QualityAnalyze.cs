/*
 * Judges whether the device keeps up with the current quality level. CollectBefore clears the
 * samples and opens the first one-second window, Update turns each window into a frame-rate
 * sample, and Analyze compares the average with the target once iCollectNum samples are in or
 * CollectComplete ends the run early. A poor average at a level that has a verdict is saved
 * through QualityFactory.Prefs, and the component then destroys itself, so an instance serves one
 * run.
 */
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// Measures the frame rate at the current quality level, one sample a second, and stores a verdict when the
/// average stays below the quota of the target frame rate; it removes itself when done.
/// </summary>
public class QualityAnalyze : Component
{
    public const string VERDICT_HIGH = "HighLow";
    public const string VERDICT_MEDIUM = "MediumLow";
    public const string VERDICT_LOW = "Low";

    public List<int> lisFPS = new();
    public int iFPSFrame;
    public float fNowTime;
    public float fLastTime;
    public float fTotalTime;
    public bool bUpdate;
    public int iCollectNum = 60;
    /// <summary>
    /// Share of Time.TargetFrameRate that the average must reach: at 0.8 and a target of 60, an
    /// average of 47 is too low and 50 passes.
    /// </summary>
    public float fFPSQuota = 0.8f;
    public string strKey = "QualityAnalyzeLevel";

    public static bool bQualityAnalyze;

    static QualityAnalyze()
    {
        ProcessState.Register(ResetOrder.Client, () => bQualityAnalyze = false);
    }

    public static void SetQualityAnalyze(bool value) => bQualityAnalyze = value;

    public static bool GetQualityAnalyze() => bQualityAnalyze;

    // real frame time: a game's speed-up (time scale) must not change what the device manages
    private static float NowMs => Time.UnscaledTime * 1000f;

    public void CollectBefore(string key)
    {
        lisFPS.Clear();
        iFPSFrame = 0;
        fNowTime = 0f;
        fTotalTime = 0f;
        strKey = key;
        fLastTime = NowMs;
        bUpdate = true;
    }

    public void SetCollectNum(int iNum) => iCollectNum = iNum;

    public void SetFPSQuota(float fQuota) => fFPSQuota = fQuota;

    /// <summary>
    /// Judges the samples gathered so far; frames of the unfinished window are dropped, and without
    /// samples no verdict is stored.
    /// </summary>
    public void CollectComplete()
    {
        bUpdate = false;
        Analyze();
    }

    /// <summary>
    /// Unlike CollectComplete, ends the run without judging the samples.
    /// </summary>
    public void StopAnalyze()
    {
        bUpdate = false;
        Destroy(this);
    }

    public override void Update()
    {
        if (!bUpdate)
        {
            return;
        }
        iFPSFrame++;
        fNowTime = NowMs;
        fTotalTime = fNowTime - fLastTime;
        if (fTotalTime < 1000f)
        {
            return;
        }
        // A window ends on the first frame at or past 1000 ms, so the count is scaled by its real
        // length: 45 frames in 1500 ms give 30.
        lisFPS.Add((int)(iFPSFrame * 1000f / fTotalTime));
        if (lisFPS.Count >= iCollectNum)
        {
            bUpdate = false;
            Analyze();
        }
        iFPSFrame = 0;
        fLastTime = fNowTime;
    }

    private void Analyze()
    {
        if (lisFPS.Count == 0)
        {
            Destroy(this);
            return;
        }
        int sum = 0;
        int min = 0;
        int max = 0;
        foreach (int fps in lisFPS)
        {
            sum += fps;
            // a running minimum or maximum of 0 counts as unset
            if (min == 0 || fps < min)
            {
                min = fps;
            }
            if (max == 0 || fps > max)
            {
                max = fps;
            }
        }
        int avg = sum / lisFPS.Count;
        Log.Info("iMaxFPS:" + max + ",iMinFPS:" + min + ",iAvgFPS:" + avg);
        if (fFPSQuota * Time.TargetFrameRate > avg)
        {
            // Levels other than these three give no verdict, so a value already stored under
            // strKey stays.
            string verdict = QualityFactory.GetQualityLevel() switch
            {
                QualityLevel.High => VERDICT_HIGH,
                QualityLevel.Medium => VERDICT_MEDIUM,
                QualityLevel.Low => VERDICT_LOW,
                _ => null,
            };
            if (verdict != null)
            {
                QualityFactory.Prefs.SetString(strKey, verdict);
            }
            QualityFactory.Prefs.Save();
        }
        Destroy(this);
    }
}
