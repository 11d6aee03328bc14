/*
 * Puts the static state that the client's framework, asset and UI classes hold for the life of the
 * process back to its starting values, so that tests sharing one process do not see each other's
 * leavings. All runs straight through, first the data, profile, sound and text holders, then what
 * a loaded scene leaves. A class that gains static state needs a line here too.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;

namespace Norva.Client.Tests.framework;

/// <summary>Puts the framework's process-wide holders back to a fresh process's state.</summary>
internal static class FrameworkReset
{
    public static void All()
    {
        GlobeData.ResetInstance();
        GDUtil.Reset();
        AgentProfiles.Reset();
        ServerProfiles.Reset();
        AppInfo.Reset();
        ShopProfiles.Reset();
        GameProfiles.Reset();
        BullProfiles.Reset();
        UserPrefs.Reset();
        Slot_Base_ConfData.ResetInstance();
        // This callback goes back to a working default, not to null, so sound release still works
        // afterwards.
        AppBackCocosManager.ReleaseSound = SoundFactory.DestoryInstance;
        SoundFactory.ResetInstance();
        SoundFactory_AudioToolkit.ResetInstance();
        GlobeText.Reset();
        LanguageFactory.Reset();
        LanguageViews.Reset();
        XmlStoreFile.BeforeRename = null;
        Tools.ResetFolders();
        BaseGameSendMsg.Reset();
        BaseHttpSendMsg.Reset();
        HttpAesDec.Reset();
        VOV_AssetLoadXmlMode.ResetStatics();
        // what a scene leaves behind
        DispatcherUtil.Reset();
        InsideMsgUtil.Reset();
        Norva.Client.assets.AssetUtil.Reset();
        FrameworkViews.Reset();
        LoadingPanel.loading = null;
        SplashPanel.splashPanel = null;
        Norva.Client.uikit.UIData.mDepth = 0;
        UIFont.Clear();
        UISpriteAtlas.Clear();
        UISpriteFrame.Clear();
        CMsgBox.ResetInstance();
        DebugConsole.ResetStatics();
        AppDelegate.ResetStatics();
    }
}
