/*
 * Holds the values of one skin as Slot_Base_SkinBtnSpinProfiles.LoadSkin reads them from the
 * table, without checks of its own.
 */
using System.Numerics;

namespace Norva.Client.slot.slotbase;

/// <summary>One spin-button skin: the shared sprite prefixes, where its words go and its three looping layers.</summary>
public class Slot_Base_SkinBtnSpinInfo
{
    /// <summary>
    /// These prefixes come from the table's shared section, so skins of one table have them in
    /// common.
    /// </summary>
    public string m_strBtnDi;
    public string m_strSpin;
    public string m_strStop;
    public string m_strStopGray;
    public string m_strSpinWord;
    public string m_strStopWord;
    public string m_strStopGrayWord;
    /// <summary>
    /// The id that was asked for, not the number of the table section it was found in.
    /// </summary>
    public int m_iSkinId;
    /// <summary>
    /// Word scales fall back to 1 when the table has none; positions fall back to zero.
    /// </summary>
    public float m_fSpinWordScale;
    public Vector2 m_vSpinWordPos;
    public float m_fStopWordScale;
    public Vector2 m_vStopWordPos;
    public float m_fStopGrayWordScale;
    public Vector2 m_vStopGrayWordPos;
    public float m_StopWordUpScale;
    public Vector2 m_vStopWordUpPos;
    public float m_fUntilBonusScale;
    public Vector2 m_vUntilBonusPos;
    public float m_fUnlessScale;
    public Vector2 m_vUnlessPos;
    public float m_fAutoSpinNumScale;
    public Vector2 m_vAutoSpinNumPos;
    public int m_iSkinSg;
    /// <summary>
    /// Layer scales fall back to 0, unlike the word scales.
    /// </summary>
    public float m_fSkinSgScale;
    public Vector3 m_vSkinSgPos;
    public string m_strSkinSgName;
    public string m_strSkinSgAnimName;
    public int m_iSkinMid;
    public float m_fSkinMidScale;
    public Vector3 m_vSkinMidPos;
    public string m_strSkinMidName;
    public string m_strSkinMidAnimName;
    public int m_iSkinBack;
    public float m_fSkinBackScale;
    public Vector3 m_vSkinBackPos;
    public string m_strSkinBackName;
    public string m_strSkinBackAnimName;
    public Vector3 m_vBtnDiPos;
    public int m_iSgChangeColor;
    public int m_iMidChangeColor;
    public int m_iBackChangeColor;
}
