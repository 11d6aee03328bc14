using System.Numerics;
using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The big-win effect: a landscape and a portrait layout, one chosen once for the screen; plays the big, mega or
/// super animations, sizes the amount text by its length and lights the number when the count-up ends.
/// </summary>
public class Slot_Base_Eff_BigWin : Component
{
    /// <summary>Seconds after the tier animation's start at which its loop takes over.</summary>
    private const float LOOP_AFTER = 3.3f;

    public SkeletonGraphic m_spiBigWin_H;
    public SkeletonGraphic m_spiWaterLight_H;
    public SkeletonGraphic m_spiNumStopLight_H;
    public Text m_textBigWinText_H;
    public SkeletonGraphic m_spiBigWin_V;
    public SkeletonGraphic m_spiWaterLight_V;
    public SkeletonGraphic m_spiNumStopLight_V;
    public Text m_textBigWinText_V;

    public SkeletonGraphic m_spiBigWin;
    public SkeletonGraphic m_spiWaterLight;
    public SkeletonGraphic m_spiNumStopLight;
    public Text m_textBigWinText;

    /// <summary>1 landscape (width at least the height), 0 portrait.</summary>
    public int m_iScreenType;

    private static SpineTool Spine => SpineTool.GetInstance();

    public void InitEff()
    {
        GameObject.SetActive(false);
        m_spiNumStopLight_H.GameObject.SetActive(false);
        m_spiNumStopLight_V.GameObject.SetActive(false);
        m_iScreenType = Screen.Width >= Screen.Height ? 1 : 0;
        bool landscape = m_iScreenType == 1;
        foreach (Component part in new Component[] { m_spiBigWin_H, m_spiWaterLight_H, m_textBigWinText_H })
        {
            part.GameObject.SetActive(landscape);
        }
        foreach (Component part in new Component[] { m_spiBigWin_V, m_spiWaterLight_V, m_textBigWinText_V })
        {
            part.GameObject.SetActive(!landscape);
        }
        m_spiBigWin = landscape ? m_spiBigWin_H : m_spiBigWin_V;
        m_spiWaterLight = landscape ? m_spiWaterLight_H : m_spiWaterLight_V;
        m_spiNumStopLight = landscape ? m_spiNumStopLight_H : m_spiNumStopLight_V;
        m_textBigWinText = landscape ? m_textBigWinText_H : m_textBigWinText_V;
    }

    /// <summary>The amount text's scale and place for the length of the amount as it will read.</summary>
    public void SetTextScaleAndPos(long lBigWinNum)
    {
        (float scale, Vector3 position) = TextPlacement(m_iScreenType, Tools.GetMonyString(lBigWinNum, 1, false).Length);
        Transform t = m_textBigWinText.Transform;
        t.LocalScale = new Vector3(scale);
        t.LocalPosition = position;
    }

    /// <summary>Scale and local position of the amount text for a screen type and a text length in 16-bit units.</summary>
    public static (float Scale, Vector3 Position) TextPlacement(int iScreenType, int iLength)
    {
        int size = iLength <= 13 ? 0 : iLength <= 15 ? 1 : 2;
        if (iScreenType == 1)
        {
            return size switch
            {
                0 => (0.5f, new Vector3(-8, -113, 0)),
                1 => (0.43f, new Vector3(-8, -118, 0)),
                _ => (0.32f, new Vector3(-8, -122, 0)),
            };
        }
        return size switch
        {
            0 => (0.48f, new Vector3(0, -28, 0)),
            1 => (0.4f, new Vector3(0, -32, 0)),
            _ => (0.32f, new Vector3(0, -36, 0)),
        };
    }

    public void PlayBigWin() => PlayTier("bigwin");

    public void PlayMegaWin() => PlayTier("megawin");

    public void PlaySuperWin() => PlayTier("superwin");

    private void PlayTier(string strAnim)
    {
        foreach (SkeletonGraphic spine in new[] { m_spiBigWin, m_spiWaterLight })
        {
            Spine.PlaySpine(spine, strAnim, false, strAnim + "_loop", true, LOOP_AFTER, null, false, 0f);
        }
    }

    public void PlayNumStopLightEff()
    {
        m_spiNumStopLight.GameObject.SetActive(true);
        Spine.PlaySpine(m_spiNumStopLight, "animation", false);
    }

    public void StopSpine()
    {
        Spine.StopPlaySpine(m_spiBigWin);
        Spine.StopPlaySpine(m_spiWaterLight);
        Spine.StopPlaySpine(m_spiNumStopLight);
    }

    public void CloseBigWin()
    {
        StopSpine();
        m_textBigWinText.Value = "";
        m_spiNumStopLight.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }
}
