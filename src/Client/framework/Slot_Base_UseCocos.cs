using System.Globalization;
using Norva.Client.common;
using Norva.Client.uikit;

namespace Norva.Client.framework;

/// <summary>
/// Registers the host app's shared sprite sheets and images (built-in streaming assets) for the slot screens, and
/// builds paths inside the cache folder, where the host downloads broadcast banners. Holds no state; a picture the
/// host build lacks is skipped by the registry.
/// </summary>
public static class Slot_Base_UseCocos
{
    /// <summary>Registers the shared sheets and images; 0 is landscape, any other value portrait.</summary>
    public static void GetCocosRes(int iCurScreenOrientation)
    {
        string L = GDUtil.globalParams.m_iLanguageType.ToString(CultureInfo.InvariantCulture);
        GetCocosRes_kwvo_frame_ui();
        AddSheet("lobby/word" + L + "/vov_lobby_word_res.plist");
        AddSheet("slot_common_res/slot_base_coin_ui.plist");
        AddSheet("lobby/RW_comm_kuang_res.plist");
        AddSheet("lobby/RW_comm_userinfo_res.plist");
        AddSheet("lobby/RW_shop_res.plist");
        AddSheet("lobby/RW_other_cz_res.plist");
        AddSheet("hw_common_res/comm_msg_box_res.plist");
        AddImage("slot_common_res/slot_base_shop_bg_product.png");
        AddImage("slot_common_res/slot_base_shop_channel_bg.png");
        if (iCurScreenOrientation != 0)
        {
            AddImage("lobby/RW_shop_sb_bg.jpg");
        }
        else
        {
            AddImage("apk_base_res/apk_res0/RW_shop_bg.jpg");
            AddImage("apk_base_res/apk_res0/RW_lb_shop_dona_1.png");
            AddImage("apk_base_res/apk_res0/RW_lb_shop_bg_3.png");
            AddImage("lobby/RW_shop_cz_bg.png");
        }
        AddSheet("slot_common_res/word" + L + "/slot_level_up_ui.plist");
        AddSheet("slot_common_res/slot_base_more_game.plist");
        AddSheet("slot_common_res/word" + L + "/slot_base_more_game_word.plist");
    }

    /// <summary>Registers the frame sheet alone (the Tarnquill top panel needs only it).</summary>
    public static void GetCocosRes_kwvo_frame_ui() => AddSheet("slot_kwvo_res/kwvo_frame_ui.plist");

    /// <summary>The path of a file inside the cache folder.</summary>
    public static string GetBullPath(string strFilePath) => Path.Combine(Tools.GetCacheResPath(), strFilePath);

    private static void AddSheet(string path) => UISpriteFrame.AddPlist(VOV_CommMethod.VovAssets_FilePathCombine(path));

    private static void AddImage(string path) => UISpriteFrame.AddSpriteWithFile(VOV_CommMethod.VovAssets_FilePathCombine(path));
}
