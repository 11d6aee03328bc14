using System.Globalization;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.framework;

/// <summary>The slot broadcast banner's switches, from the host's "slot_game_info_new_2.conf", and its theme art.</summary>
public static class BullProfiles
{
    public const string CONF_FILE = "slot_game_info_new_2.conf";
    private const string Section = "slot lobby";

    /// <summary>Whether the player's own big wins are broadcast (0 at start: none).</summary>
    public static int ms_iBullSwitch = 0;
    public static int ms_iLimitLoginType;

    /// <summary>The smallest own win that the banner broadcasts.</summary>
    public static long ms_lSelfShowMoney;

    /// <summary>
    /// Registers the banner's three sprite sheets: "slot_common_res/slot_base_bull_ui.plist" under the built-in
    /// streaming assets, "slotBull_V101.bundle/slot_base_broadcast_ui.plist" and
    /// "slotBull_V101.bundle/slot_base_broadcast_word_ui.plist" under the cache folder.
    /// </summary>
    public static void LoadAtlas()
    {
        UISpriteFrame.AddPlist(VOV_CommMethod.VovAssets_FilePathCombine("slot_common_res/slot_base_bull_ui.plist"));
        UISpriteFrame.AddPlist(Slot_Base_UseCocos.GetBullPath(BULL_FOLDER + "slot_base_broadcast_ui.plist"));
        UISpriteFrame.AddPlist(Slot_Base_UseCocos.GetBullPath(BULL_FOLDER + "slot_base_broadcast_word_ui.plist"));
    }

    private const string BULL_FOLDER = "slotBull_V101.bundle/";

    /// <summary>The name of a game's banner theme sprite: game 74 shares the theme of game 18.</summary>
    public static string GetThemeName(int iGameId) => "Slot_grand_" + (iGameId == 74 ? 18 : iGameId).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The banner theme sprite of a game, or null: from the sprite-frame registry, else the image
    /// "slotBull_V101.bundle/" + name + ".png" under the cache folder is registered as a single sprite and looked up again.
    /// </summary>
    public static Sprite LoadTheme(int iGameId)
    {
        string name = GetThemeName(iGameId);
        Sprite sprite = UISpriteFrame.GetSprite(name);
        if (sprite == null)
        {
            UISpriteFrame.AddSpriteWithFile(Slot_Base_UseCocos.GetBullPath(BULL_FOLDER + name + ".png"));
            sprite = UISpriteFrame.GetSprite(name);
        }
        return sprite;
    }

    /// <summary>Reads the banner conf from the cache folder, only when the entered game has a theme; a missing file is skipped.</summary>
    public static void LoadConf()
    {
        if (LoadTheme(GlobeData.GetInstance().GetEnterServerInfo().iGameID) == null)
        {
            return;
        }
        string path = ProfileFiles.Join(Tools.GetCacheResPath(), CONF_FILE);
        if (!File.Exists(path))
        {
            return;
        }
        ProfileFiles.ParseFile(path, ParseConfFile);
    }

    public static void ParseConfFile(byte[] bytes)
    {
        var conf = new ConfFileReader();
        conf.Load(bytes);
        ms_iBullSwitch = conf.GetInt(Section, "bull_switch", 0);
        ms_iLimitLoginType = conf.GetInt(Section, "limit_login_type", 0);
        string money = conf.GetString(Section, "self_limit_money", "0");
        ms_lSelfShowMoney = long.TryParse(money, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
        if (ms_lSelfShowMoney <= 0)
        {
            ms_iBullSwitch = 0;
        }
    }

    static BullProfiles()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Back to the start values (a new loop does this).</summary>
    internal static void Reset()
    {
        ms_iBullSwitch = 0;
        ms_iLimitLoginType = 0;
        ms_lSelfShowMoney = 0;
    }
}
