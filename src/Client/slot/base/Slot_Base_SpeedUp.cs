using System.Globalization;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The game speed: the entered game's speed levels, the player's chosen level, the first-use guide and the pending
/// usage report, kept per user in the slot user defaults. A level is the engine's time scale.
/// </summary>
public class Slot_Base_SpeedUp : ISlotSpeedUp
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The guide shows while it was shown fewer times than this.</summary>
    private const int GUIDE_SHOW_TIMES = 3;

    private static Slot_Base_SpeedUp s_instance;

    static Slot_Base_SpeedUp()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    public int m_iLevel;
    public float[] m_szLevel;
    public int[] m_szSpeedUI;
    public int m_iLevelMax;

    /// <summary>Bit 0 of the player's flag: the button is offered (until the player is read, it is).</summary>
    public int m_iSpeedUpFlag = 1;

    /// <summary>Bit 1 of the player's flag: the block bit, which counts only with the game's switch on.</summary>
    public int m_iSpeedUpAllow;
    public int m_iSpeedUpAllowSwitch;

    /// <summary>A level change not yet reported.</summary>
    public bool m_bBuryPoint;

    /// <summary>How often the guide was shown, or -1 when it is not to show again.</summary>
    public int m_iGuideTimes;

    /// <summary>The address the blocked player is asked to open.</summary>
    public string m_strSpeedUpUrl;

    // whether the address may open, decided when it was read
    private bool m_bUrlAllowed = true;

    public static Slot_Base_SpeedUp GetInstance() => s_instance ??= new Slot_Base_SpeedUp();

    /// <summary>Forgets the keeper, as a new process would.</summary>
    internal static void Reset() => s_instance = null;

    private static int UserId => GlobeData.GetInstance().m_pNorvaUserLoginData.iUserID;

    private static string Key(string strFormat) => string.Format(Inv, strFormat, UserId);

    private static string LevelKey => Key("slot_user_{0}_speedup");

    private static string BuryPointKey => Key("slot_user_{0}_event");

    private static string GuideKey => Key("slot_user_{0}_speedup_guide");

    private static int EnteredGameId => GlobeData.GetInstance().GetEnterServerInfo()?.iGameID ?? 0;

    /// <summary>Reads the settings and the player's bits and applies the stored level unless the player is blocked.</summary>
    public void Init()
    {
        ReadSpeedUp();
        FactoryPlayerNode me = GDUtil.allPlay.GetValueOrDefault(GDUtil.ActiveSceneName);
        int flags = me?.iSpeedUpFlag ?? 0;
        m_iSpeedUpFlag = GlobeData.FlagBit(flags, 0);
        m_iSpeedUpAllow = GlobeData.FlagBit(flags, 1);
        if (m_iSpeedUpFlag == 1 && GetAllowState() == 1)
        {
            SetSpeed(GetSpeed());
        }
    }

    public void ReadSpeedUp()
    {
        Slot_Base_CocosProfiles profiles = Slot_Base_CocosProfiles.GetInstance();
        m_strSpeedUpUrl = profiles.m_strSpeedUpUrl;
        m_bUrlAllowed = profiles.IsSpeedUpUrlAllowed();
        Slot_Base_CocosProfiles.SubGameData game = profiles.GetSubGameData(GlobeData.GetInstance().m_pNorvaUserLoginData.iGameID);
        m_iSpeedUpAllowSwitch = game.m_iSpeedUpAllowSwitch;
        m_szLevel = game.m_szLevel;
        m_szSpeedUI = game.m_szSpeedUI;
        if (m_szLevel != null && m_szSpeedUI != null)
        {
            m_iLevelMax = Math.Min(m_szLevel.Length, m_szSpeedUI.Length);
        }
        OrderedDictionary<string, string> xml = profiles.m_dicXml;
        m_iLevel = int.TryParse(xml.GetValueOrDefault(LevelKey), NumberStyles.Integer, Inv, out int level) ? level : 0;
        m_bBuryPoint = bool.TryParse(xml.GetValueOrDefault(BuryPointKey), out bool pending) && pending;
        m_iGuideTimes = int.TryParse(xml.GetValueOrDefault(GuideKey), NumberStyles.Integer, Inv, out int guide) ? guide : 0;
        if (m_iLevel >= m_iLevelMax)
        {
            m_iLevel = m_iLevelMax - 1;
        }
    }

    /// <summary>1 unless the game's switch and the player's block bit are both set.</summary>
    public int GetAllowState() => m_iSpeedUpAllowSwitch == 0 || m_iSpeedUpAllow == 0 ? 1 : 0;

    public int GetSpeedUpFlag() => m_iSpeedUpFlag;

    /// <summary>The current level's factor (a level out of range becomes level 0); 1 without factors.</summary>
    public float GetSpeed()
    {
        FixLevel();
        return m_szLevel != null && m_iLevel < m_szLevel.Length ? m_szLevel[m_iLevel] : 1f;
    }

    /// <summary>The current level's label number, with the same range fix; 1 without labels.</summary>
    public int GetSpeedUI()
    {
        FixLevel();
        return m_szSpeedUI != null && m_iLevel < m_szSpeedUI.Length ? m_szSpeedUI[m_iLevel] : 1;
    }

    private void FixLevel()
    {
        if (m_iLevel < 0 || m_iLevel >= m_iLevelMax)
        {
            m_iLevel = 0;
        }
    }

    public void SetSpeed(float fSpeed) => Time.TimeScale = fSpeed;

    /// <summary>One level on (past the last back to the first), applied at once, stored, and to be reported with the next spin.</summary>
    public void ChangeToNextLevel()
    {
        m_iLevel++;
        SetSpeed(GetSpeed());
        m_bBuryPoint = true;
        WirteSpeedLevel();
        WriteBuryPoint();
    }

    public void WirteSpeedLevel() => Write(LevelKey, m_iLevel.ToString(Inv));

    public void WriteBuryPoint() => Write(BuryPointKey, m_bBuryPoint ? "True" : "False");

    /// <summary>Counts one more showing of the guide; the third switches it off for good. Read back at the next start.</summary>
    public void WriteGuideTimes()
    {
        int times = m_iGuideTimes + 1;
        Write(GuideKey, (times >= GUIDE_SHOW_TIMES ? -1 : times).ToString(Inv));
    }

    /// <summary>The player closed the guide: it does not show again.</summary>
    public void WriteGuideTimesByHand() => Write(GuideKey, "-1");

    public int GetGuideState() => m_iGuideTimes != -1 && m_iGuideTimes < GUIDE_SHOW_TIMES ? 1 : 0;

    private static void Write(string strKey, string strValue) => Slot_Base_CocosProfiles.GetInstance().WriteSlotUserDefault(strKey, strValue);

    /// <summary>Reports a level change once, with the spin that follows it (also a change made in an earlier run).</summary>
    public void BuryPoint()
    {
        if (!m_bBuryPoint)
        {
            return;
        }
        BaseHttpSendMsg.SendRecordGameState((int)S_BEHAVIOR.S_SPEED, m_iLevel, EnteredGameId, AppInfo.GetAppVersion_Int(), 0,
            PlatformAPI.GetNetStatusName(), AgentProfiles.GetAgentID().ToString(Inv));
        m_bBuryPoint = false;
        WriteBuryPoint();
    }

    /// <summary>Reports a kick-out for playing against the rules, with the speed in use (0 for a blocked player).</summary>
    public void BuryPointKickOut()
    {
        int iType = AppBehaviorDefine.T_COMMON;
        int iValue = (int)S_BEHAVIOR.S_SPEED_KICKOUT;
        int iGameId = EnteredGameId;
        int a = AppInfo.GetAppVersion_Int();
        int b = m_iSpeedUpAllowSwitch != 0 && m_iSpeedUpAllow != 0 ? 0 : (int)Time.TimeScale;
        string d = AppBehaviorDefine.GetTmpD();
        BaseHttpSendMsg.SendRecordGameState(iType, iValue, iGameId, a, b, "", d);
        Log.Info(string.Format(Inv, "bury point :type={0} value={1} gameId={2} a={3} b={4} c={5} d={6}", iType, iValue, iGameId, a, b, "", d));
    }

    /// <summary>
    /// Whether the blocked player's address may be offered; an address from the writable copy that is not https on
    /// the built-in copy's host is refused with a warning.
    /// </summary>
    public bool CheckUrl()
    {
        if (!m_bUrlAllowed)
        {
            Log.Warning("Speed_Up_Url refused: the cache copy's address is not https on the built-in host");
        }
        return m_bUrlAllowed;
    }

    public void OpenUrl()
    {
        if (string.IsNullOrEmpty(m_strSpeedUpUrl))
        {
            Log.Error("Speed_Up_UrlError:" + m_strSpeedUpUrl);
            return;
        }
        if (CheckUrl())
        {
            PlatformAPI.OpenBrowser(m_strSpeedUpUrl);
        }
    }

    /// <summary>Puts the registered speed-up button under the node and sets it up; none (logged) when the pack lacks it.</summary>
    public Slot_Base_Eff_SpeedUp CreateSpeedUp(SceneObject objSpeedUpPar, string strName)
    {
        if (AssetUtil.GetAsset(2, strName) is not SceneObject obj || obj.GetComponent<Slot_Base_Eff_SpeedUp>() is not Slot_Base_Eff_SpeedUp speedUp)
        {
            Log.Error("CreateSpeedUp: no " + strName + " with its component");
            return null;
        }
        Transform t = obj.Transform;
        t.SetParent(objSpeedUpPar?.Transform, false);
        t.LocalScale = System.Numerics.Vector3.One;
        t.LocalPosition = System.Numerics.Vector3.Zero;
        obj.SetActive(true);
        speedUp.InitAddSpeed();
        return speedUp;
    }
}
