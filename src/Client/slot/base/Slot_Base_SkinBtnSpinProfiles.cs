/*
 * Turns a skin table's text into the current Slot_Base_SkinBtnSpinInfo. LoadAssetConfig picks the
 * table by screen orientation, fetches and parses its text and hands it to LoadSkin, which finds
 * the skin's section and publishes the result in m_skinBtnSpinInfo. When the table is missing or
 * empty, or the skin is not in it, the skin read before stays in place. Readers must expect null
 * until a first skin is read and again after a client reset.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>Reads one spin-button skin from the scene's skin table (one table for landscape, one for portrait).</summary>
public static class Slot_Base_SkinBtnSpinProfiles
{
    public const string TABLE_H = "slot_base_skin_btnspin_h";
    public const string TABLE_V = "slot_base_skin_btnspin_v";

    /// <summary>Only sections "0" to "19" name skins.</summary>
    private const int SECTION_COUNT = 20;
    /// <summary>
    /// Section with the sprite prefixes that do not depend on the skin id.
    /// </summary>
    private const string INFO = "Info";

    /// <summary>The skin read last; it stays until another skin is read.</summary>
    public static Slot_Base_SkinBtnSpinInfo m_skinBtnSpinInfo;

    static Slot_Base_SkinBtnSpinProfiles()
    {
        ProcessState.Register(ResetOrder.Client, () => m_skinBtnSpinInfo = null);
    }

    public static void LoadAssetConfig(int iSkinId)
    {
        // A square screen counts as portrait here, as width has to exceed height.
        string table = Screen.Height < Screen.Width ? TABLE_H : TABLE_V;
        // The asset may arrive as a TextAsset or as a plain string; anything else counts as
        // missing.
        string text = AssetUtil.GetAsset(Slot_Base_EffectPanel.EFFECT_ASSET_GROUP, table) switch
        {
            TextAsset t => t.Text,
            string s => s,
            _ => null,
        };
        if (text == null)
        {
            Log.Error("Slot_Base_SkinProfiles LoadConfig Error");
            return;
        }
        if (text.Length == 0)
        {
            Log.Error("Slot_Base_SkinProfiles LoadConfig Null");
            return;
        }
        var conf = new ConfFileReader();
        conf.LoadStr(text);
        LoadSkin(conf, iSkinId);
    }

    /// <summary>Reads the skin from a parsed table; the first of the 20 sections whose "SkinId" matches is the skin's.</summary>
    public static void LoadSkin(ConfFileReader conf, int iSkinId)
    {
        string section = null;
        // Section number and skin id are independent: section "3" with SkinId 12 is skin 12. The
        // fallback of -1 stands for a section without an id, so -1 cannot serve as a real skin id.
        for (int i = 0; i < SECTION_COUNT; i++)
        {
            string s = i.ToString(CultureInfo.InvariantCulture);
            if (conf.GetInt(s, "SkinId", -1) == iSkinId)
            {
                section = s;
                break;
            }
        }
        if (section == null)
        {
            // An unknown id ends here without a log entry.
            return;
        }
        // Takes the section as an argument because prefixes come from the shared section and
        // animation names from the skin's own; the helpers below read just the skin's.
        string Str(string sec, string key) => conf.GetString(sec, key, "");
        float F(string key, float def) => conf.GetFloat(section, key, def);
        int I(string key) => conf.GetInt(section, key, 0);
        // A missing position key arrives as "", which does not split into two numbers, so it logs
        // an error and gives zero.
        Vector2 V2(string key) => GetVector2ByString(conf.GetString(section, key, ""));
        Vector3 V3(string key) => GetVector3ByString(conf.GetString(section, key, ""));
        // The object is complete before it is assigned, so the field does not expose a half-read
        // skin.
        m_skinBtnSpinInfo = new Slot_Base_SkinBtnSpinInfo
        {
            m_iSkinId = iSkinId,
            m_strBtnDi = Str(INFO, "BtnDi"),
            m_strSpin = Str(INFO, "Spin"),
            m_strStop = Str(INFO, "Stop"),
            m_strStopGray = Str(INFO, "StopGray"),
            m_strSpinWord = Str(INFO, "SpinWord"),
            m_strStopWord = Str(INFO, "StopWord"),
            m_strStopGrayWord = Str(INFO, "StopGrayWord"),
            m_fSpinWordScale = F("SpinWordScale", 1f),
            m_vSpinWordPos = V2("SpinWordPos"),
            m_fStopWordScale = F("StopWordScale", 1f),
            m_vStopWordPos = V2("StopWordPos"),
            m_fStopGrayWordScale = F("StopGrayWordScale", 1f),
            m_vStopGrayWordPos = V2("StopGrayWordPos"),
            m_StopWordUpScale = F("StopWordUpScale", 1f),
            m_vStopWordUpPos = V2("StopWordUpPos"),
            m_fUntilBonusScale = F("UntilBonusScale", 1f),
            m_vUntilBonusPos = V2("UntilBonusPos"),
            m_fUnlessScale = F("UnlessScale", 1f),
            m_vUnlessPos = V2("UnlessPos"),
            m_fAutoSpinNumScale = F("AutoSpinNumScale", 1f),
            m_vAutoSpinNumPos = V2("AutoSpinNumPos"),
            m_iSkinSg = I("SkinSg"),
            m_fSkinSgScale = F("SkinSgScale", 0f),
            m_vSkinSgPos = V3("SkinSgPos"),
            m_strSkinSgAnimName = Str(section, "SkinSgAnimName"),
            m_iSkinMid = I("SkinMid"),
            m_fSkinMidScale = F("SkinMidScale", 0f),
            m_vSkinMidPos = V3("SkinMidPos"),
            m_strSkinMidAnimName = Str(section, "SkinMidAnimName"),
            m_iSkinBack = I("SkinBack"),
            m_fSkinBackScale = F("SkinBackScale", 0f),
            m_vSkinBackPos = V3("SkinBackPos"),
            m_strSkinBackAnimName = Str(section, "SkinBackAnimName"),
            m_vBtnDiPos = V3("BtnDiPos"),
            m_iSgChangeColor = I("SgChangeColor"),
            m_iMidChangeColor = I("MidChangeColor"),
            m_iBackChangeColor = I("BackhangeColor"),
        };
    }

    /// <summary>
    /// "12,-4.5" gives (12, -4.5). Bad text gives zero, which a caller cannot tell from a real
    /// "0,0".
    /// </summary>
    public static Vector2 GetVector2ByString(string str)
    {
        float[] v = Parse(str, 2);
        return v == null ? Vector2.Zero : new Vector2(v[0], v[1]);
    }

    /// <summary>
    /// Needs exactly three numbers: "1,2" is not padded but gives zero.
    /// </summary>
    public static Vector3 GetVector3ByString(string str)
    {
        float[] v = Parse(str, 3);
        return v == null ? Vector3.Zero : new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// Returns count numbers or null, with null text treated as empty. The invariant culture keeps
    /// "." as the decimal point whatever the device's language, and spaces around a number are
    /// accepted.
    /// </summary>
    private static float[] Parse(string str, int count)
    {
        string[] items = (str ?? "").Split(',');
        var v = new float[count];
        bool ok = items.Length == count;
        // Stops at the first bad item. For "5,x" v[0] is already 5 when "x" fails, but null is
        // returned, so a partly filled array does not get out.
        for (int i = 0; ok && i < count; i++)
        {
            ok = float.TryParse(items[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]);
        }
        if (!ok)
        {
            Log.Error("Slot_Base_SkinProfiles GetPosByString Error:" + str);
            return null;
        }
        return v;
    }
}
