using System.Globalization;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;

namespace Norva.Client.slot.active;

/// <summary>
/// Scene base of the reel-slot games: the slot scene with the event's texts and atlas, and the event's own signed
/// HTTP connection "Slot_Active" serving the scene's commands and mediators.
/// </summary>
public class Slot_Active_GameScene : Slot_Base_GameScene
{
    /// <summary>The event connection's dispatch once opened.</summary>
    public SimpleMsgDispatch m_ithdMsgDispatch;

    private static string Language => GDUtil.globalParams.m_iLanguageType.ToString(CultureInfo.InvariantCulture);

    public override void InitAsset()
    {
        base.InitAsset();
        Slot_Base_CocosProfiles.GetInstance().ReadSlotServer();
        GlobeText.ReadBaseGameText("ithd_text_" + Language, ASSET_TYPE);
        UISpriteAtlas.AddSpriteAtlas("ithd_language_" + Language, ASSET_TYPE);
    }

    public override void InitFinal()
    {
        base.InitFinal();
        InitHttpIthd();
    }

    /// <summary>
    /// Opens the event connection once, at the event service's address, with the platform API's signer and hex body
    /// and no fallback DNS; it is no default connection, so unkeyed inside messages stay with the game connection.
    /// </summary>
    public void InitHttpIthd()
    {
        if (m_ithdMsgDispatch != null && Norva.Engine.EngineObject.IsAlive(m_ithdMsgDispatch))
        {
            return;
        }
        string url = Slot_Base_CocosProfiles.GetInstance().m_strActiveUrl ?? "";
        DispatcherInfo info = DispatcherInfo.PlatformHttp(Slot_Active_GlobalParams.ms_strHttpKey, url, url, false);
        m_ithdMsgDispatch = AddComponent<SimpleMsgDispatch>();
        m_ithdMsgDispatch.Init(info);
        m_ithdMsgDispatch.AddCommand(new Slot_Active_HttpRoute(m_lisCommands, m_lisMediators));
        m_ithdMsgDispatch.StartAction(false);
    }
}
