using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.table;

/// <summary>
/// The lobby's panels on their own: the lobby and common bundles of the billiards pack in group 2 with the lobby's
/// sheets, the UI root, a lobby player node and preferences in a temporary base folder; no connection.
/// </summary>
internal sealed class LobbyPanelBed : IDisposable
{
    public readonly TempBaseFolder Base = new();
    public readonly UiBed Ui = new();

    public LobbyPanelBed()
    {
        BilliardsPackBed.LoadInto(Engine, "billiards/billiards_lobby", 2);
        BilliardsPackBed.LoadInto(Engine, BilliardsPackBed.COMMON_BUNDLE, 2);
        foreach (string sheet in BLD_GameScene.SpriteSheets)
        {
            UISpriteAtlas.AddSpriteAtlas(sheet, 2);
        }
        BilliardsPackBed.UiRoot();
        GDUtil.init(typeof(BLD_PlayerNode), typeof(FactoryTableItem), typeof(FactoryGlobalParams));
        FactoryPlayerNode me = GDUtil.myPlay;
        me.iUserID = 7;
        me.szNickName = "Lobby Player";
        me.iMoney = 1234567;
        GDUtil.globalParams.m_iLanguageType = 1;
    }

    public StepEngine Engine => Ui.Engine;

    /// <summary>A copy of a template under "UI Canvas/0" with its panel component, as the lobby places its panels.</summary>
    public T Place<T>(string template) where T : Component, new()
    {
        SceneObject o = BilliardsPackBed.Place(2, template, "0");
        return o.GetComponent<T>() ?? o.AddComponent<T>();
    }

    public void Dispose()
    {
        Ui.Dispose();
        Base.Dispose();
    }
}
