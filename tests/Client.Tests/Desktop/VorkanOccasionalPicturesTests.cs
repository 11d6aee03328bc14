using Norva.Client.slot.vorkan;
using Norva.Desktop;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The pictures of the Vorkan screen's wins and free games on the shipped packs: let go once the screen is up, made
/// ready again on the spin's answer before its effects draw them.
/// </summary>
public sealed class VorkanOccasionalPicturesTests
{
    private static Vorkan_EffectPanel Effects => VorkanDesktopBed.Mediator.m_effectPanel;

    [Fact]
    public void Probe()
    {
        using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED);
        bed.Entered();
        OccasionalPictures pictures = Effects.OccasionalPictures;
        Assert.True(bed.StepUntil(() => pictures.Pictures.Count > 0, 30));
        bed.Frames(2);
        string[] views = { "Slot_Base_Eff_BigWin", "Slot_Base_Eff_LevelUp", "Slot_Base_Eff_CollectCoin", "Vorkan_Eff_BaseToFree", "Vorkan_Eff_FreeToBase", "Vorkan_MainPanel/FreeGameUI" };
        string each = string.Join("\n", views.Select(v => v + ": " + string.Join(" ", PackPictures.OnlyUsedBy(new[] { v }).Select(t => t.Name))));
        string two = string.Join(" ", PackPictures.OnlyUsedBy(views[..3]).Select(t => t.Name));
        string all = string.Join(" ", PackPictures.OnlyUsedBy(views).Select(t => t.Name)) + " | with awards: "
            + string.Join(" ", PackPictures.OnlyUsedBy(views.Concat(new[] { "Vorkan_Eff_GetFree", "Vorkan_Eff_GetFreeAgain", "Vorkan_Eff_YouWin" }).ToArray()).Select(t => t.Name))
            + " | again: " + string.Join(" ", new OccasionalPictures(views).Pictures.Select(t => t.Name));
        Assert.Fail(each + "\nall: " + all + "\nbase three: " + two + "\nlogs: " + string.Join("\n", bed.Logged().Where(l => l.Contains("kept") || l.Contains("ready"))) + "\n" + string.Join("\n", pictures.Pictures.Select(t => $"{t.Name} {t.Width}x{t.Height} held {t.IsHeldByBackend} pixels {t.HoldsPixels}"))
            + "\nviews " + VorkanDesktopBed.Mediator.m_mainPanel.FreeGameView(Vorkan_GameScene.MAIN_PANEL_ASSET));
    }
}
