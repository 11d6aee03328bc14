/*
 * Sets up the login screen in steps: configuration and resource folder, then global data and base
 * text, then the HTTP dispatcher, command and mediator, then the panels. GetSceneInitInfo reads
 * the global parameters that InitBefore prepares, and InitMediator looks up the panels that
 * InitAsset creates, so these steps depend on that order. From there LoginLogicMediator drives the
 * panels.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// "SampleLogin", the template application's first scene: the login screen over the platform API connection. It
/// loads no pack: its panels are built in.
/// </summary>
public class LoginScene : SampleScene
{
    public const int ASSET_TYPE = 0;
    public const string LOGIN_PANEL = "Prefabs/LoginPanel";
    public const string ACCOUNT_PANEL = "Prefabs/AccountPanel";
    public const string BASE_TEXT = "Configs/Common/base_text_";
    public const string SD_RES_FOLDER = "tarnquill_brinemoor";
    public const string SD_RES_FOLDER_TEST = "tarnquill_brinemoor_test";

    /// <summary>The language types of the text tables.</summary>
    public const int LANGUAGE_ENGLISH = 1;
    public const int LANGUAGE_INDONESIAN = 2;

    protected override Vector2 DesignSize => new(1280, 720);

    protected override int AssetType => ASSET_TYPE;

    protected override string BackScene => nameof(GameDefine.GameScene.SampleLogin);

    public override void InitInfo()
    {
        AppInfo.SetDesignInfo();
        AgentProfiles.LoadResourceConfig();
        // as the games read it: a copy in the writable folder (a host's, a deployment's) before the built-in one
        ServerProfiles.LoadAssetConfig("");
        AttributionFactory.GetInstance().Init(AgentProfiles.IsTest());
        Tools.SetSDResFolder(AgentProfiles.IsTest() ? SD_RES_FOLDER_TEST : SD_RES_FOLDER);
    }

    public override void InitBefore()
    {
        // The node, item and parameter types are given here before globalParams is read and filled
        // below.
        GDUtil.init(typeof(LG_PlayerNode), typeof(LG_TableItem), typeof(LG_GlobalParams));
        FactoryGlobalParams globals = GDUtil.globalParams;
        globals.SetGameInfo(ServerProfiles.GetHttpURL(), ServerProfiles.GetHttpURLBak());
        // no host hands the application a language: the device's is taken
        globals.m_iLanguageType = DeviceLanguage();
        // The language number completes the table's name: 2 gives "Configs/Common/base_text_2".
        // The invariant culture keeps the device's number format out of that name.
        GlobeText.ReadBaseText(BASE_TEXT + globals.m_iLanguageType.ToString(CultureInfo.InvariantCulture), -1);
    }

    /// <summary>Indonesian when the device's language is, else English.</summary>
    public static int DeviceLanguage()
    {
        string name;
        try
        {
            // A null name becomes empty, matches no test below and so ends as English, like a
            // HostException.
            name = PlatformAPI.GetSysLanguageName() ?? "";
        }
        catch (HostException ex)
        {
            Log.Warning("LoginScene: no device language from the host, English is taken: " + ex.Message);
            return LANGUAGE_ENGLISH;
        }
        // Accepts a language name or a code in any letter case: "Bahasa Indonesia", "id" and
        // "id-ID" all match. The short codes are compared whole or with their hyphen, since a
        // plain search for "in" would also catch "Hindi".
        bool indonesian = name.Contains("indones", StringComparison.OrdinalIgnoreCase) || name.Equals("id", StringComparison.OrdinalIgnoreCase)
            || name.StartsWith("id-", StringComparison.OrdinalIgnoreCase) || name.Equals("in", StringComparison.OrdinalIgnoreCase);
        return indonesian ? LANGUAGE_INDONESIAN : LANGUAGE_ENGLISH;
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        var info = new SceneInitInfo
        {
            m_bLoadAsset = false,
            dispatcherInfo = PlatformHttp(GDUtil.globalParams),
            m_bInitUIAsset = true,
            m_sUIAssetRootName = "UI_Root",
            m_iUIAssetType = ASSET_TYPE,
        };
        info.m_lisGameLogicCommand.Add(AddComponent<LoginLogicCommand>());
        // The command is added as a component of this scene, but the mediator is a shared
        // instance, so its first-login and notice flags outlive a reload of the scene.
        info.m_lisGameLogicMediator.Add(LoginLogicMediator.GetInstance());
        return info;
    }

    public override void InitAsset()
    {
        CreateBuiltIn(LOGIN_PANEL, "0");
        // Starts hidden; LoginLogicMediator shows it when the account form is asked for.
        CreateBuiltIn(ACCOUNT_PANEL, "10")?.SetActive(false);
        InstallMsgBox();
        CollectPanels();
    }

    public override void InitMediator()
    {
        base.InitMediator();
        LoginPanel login = m_lisComponents.OfType<LoginPanel>().FirstOrDefault();
        AccountPanel account = m_lisComponents.OfType<AccountPanel>().FirstOrDefault();
        // Replaces the panels the shared mediator may still hold from an earlier visit; a panel
        // that was not found is passed as null, which the mediator checks for before use.
        LoginLogicMediator.GetInstance().SetPanels(login, account);
    }

    public override void InitFinal()
    {
        base.InitFinal();
        RegisterClickSound(ASSET_TYPE);
    }
}
