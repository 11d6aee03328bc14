using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>
/// The slot bars made from the shipped layouts in the effect bed's slot scene: bet gear of 10 x 5 x 10 (total 500),
/// a balance of 10,000, automatic-spin choices 10, 50 and 100, the skin tables registered as the pack loader does,
/// and the base texts of the bars' boxes and tips.
/// </summary>
internal sealed class SlotBarsBed : IDisposable
{
    public readonly SlotEffectBed Bed;

    public SlotBarsBed(int width = 1280, int height = 720)
    {
        Bed = new SlotEffectBed(width, height);
        Bed.LoadEffects();
        string folder = Path.Combine(AppContext.BaseDirectory, "Packs", "slot_base", "slot_base");
        foreach (string table in new[] { Slot_Base_SkinBtnSpinProfiles.TABLE_H, Slot_Base_SkinBtnSpinProfiles.TABLE_V })
        {
            AssetUtil.SetAsset(Slot_Base_EffectPanel.EFFECT_ASSET_GROUP, table, new TextAsset(table, File.ReadAllBytes(Path.Combine(folder, table + ".txt"))));
        }
        S_PlayerNode me = Me;
        (me.iUnitBet, me.iBetNum, me.iLineNum, me.iMoney, me.fNowExp) = (10, 5, 10, 10_000, 20f);
        me.m_lTotalBet = me.GetTotalBet();
        (me.iBetIndex, me.iMaxBetIndex) = (2, 4);
        SlotEffectBed.Table.iAutoSpinTimes = new[] { 10, 50, 100, 0, 0 };
        foreach ((string key, string text) in new[] { ("Line4", "Not enough coins"), ("Line5", "Please wait"), ("Line6", "Tip six"), ("Line7", "Tip seven"),
            ("Line8", "Tip eight"), ("Line14", "Big win!"), ("Line25", "Reach level {0} to spin"), ("Line27", "Buy coins in the app") })
        {
            GlobeText.g_dicBaseText[key] = text;
        }
    }

    public static S_PlayerNode Me => SlotEffectBed.Me;

    public StepEngine Engine => Bed.Engine;

    /// <summary>The registered copy of a shipped panel, shown under a canvas as a game's scene puts it.</summary>
    public T Panel<T>(string name) where T : Component
    {
        var obj = (SceneObject)AssetUtil.GetAsset(Slot_Base_EffectPanel.EFFECT_ASSET_GROUP, name);
        obj.Transform.SetParent(null, false);
        obj.SetActive(true);
        return obj.GetComponent<T>();
    }

    public Slot_Base_BottomPanel Bottom()
    {
        var bottom = Panel<Slot_Base_BottomPanel>("Slot_Base_BottomPanel");
        bottom.InitPanel();
        return bottom;
    }

    public IEnumerable<string> Sent(string name) => Bed.Messages.Where(m => m == name || m.StartsWith(name + " ", StringComparison.Ordinal));

    public void Dispose() => Bed.Dispose();
}
