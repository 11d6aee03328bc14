using Norva.Client.slot.vorkan;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The pictures of the Vorkan screen's wins and free games, on the shipped packs: let go once the screen is up and
/// after a main-game spin, made ready again on the spin's answer before its effects draw them; a win shown before
/// they are ready draws them as they come and its steps go on meanwhile.
/// </summary>
public sealed class VorkanOccasionalPicturesTests
{
    private static Vorkan_EffectPanel Effects => VorkanDesktopBed.Mediator.m_effectPanel;

    private static Texture2D Picture(string name) => (Texture2D)PackAssetLoaders.Resolve(name, typeof(Texture2D));

    private static bool AllLetGo(OccasionalPictures pictures) =>
        pictures.Pictures.Count > 0 && pictures.Pictures.All(t => !t.IsHeldByBackend && !t.HoldsPixels && !t.IsPreparing);

    // the screen up, the search done and its pictures let go
    private static OccasionalPictures Up(VorkanDesktopBed bed)
    {
        bed.Entered();
        OccasionalPictures pictures = Effects.OccasionalPictures;
        Assert.True(bed.StepUntil(() => AllLetGo(pictures), 30), bed.Logs());
        return pictures;
    }

    [Fact]
    public void Once_the_screen_is_up_the_win_and_free_pictures_are_let_go_while_the_sheets_of_the_idle_screen_stay()
    {
        using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED);
        OccasionalPictures pictures = Up(bed);

        // the big win's rays and titles, the free games' transition and background
        Assert.Equal(new[] { "slot_base_fx_tex", "slot_base_wintitles_tex", "vorkan_bg_free", "vorkan_trans_tex" },
            pictures.Pictures.Select(t => t.Name).Order(StringComparer.Ordinal));
        // the bar's sheet, and the effects sheet the idle bar's speed-up face shares with the level-up's lock
        foreach (string idle in new[] { "slot_base_ui_tex", "slot_base_effects_tex" })
        {
            Assert.True(Picture(idle).IsHeldByBackend || Picture(idle).HoldsPixels, idle);
        }
        Assert.True(VorkanDesktopBed.Mediator.m_mainPanel.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_big_win_finds_its_pictures_made_ready_on_the_spins_answer_and_they_go_again_after_the_spin()
    {
        // the default seed's second spin brings the big win
        using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED);
        OccasionalPictures pictures = Up(bed);
        Texture2D rays = Picture("slot_base_fx_tex"), titles = Picture("slot_base_wintitles_tex");
        bed.Spin();
        bed.Spin();

        bool? readyAtShow = null, freeAway = null;
        Assert.True(bed.StepUntil(() =>
        {
            if (Effects.m_bigWin.GameObject.ActiveInHierarchy)
            {
                readyAtShow ??= rays.IsHeldByBackend && titles.IsHeldByBackend;
                freeAway ??= !Picture("vorkan_trans_tex").IsHeldByBackend && !Picture("vorkan_bg_free").IsHeldByBackend;
            }
            return readyAtShow != null;
        }, 60, dt: 1f / 30), bed.Logs());
        Assert.True(readyAtShow, "the big win showed before its pictures were ready");
        // only what the win draws was made ready
        Assert.True(freeAway, "the free games' pictures were made ready for a big win");

        Assert.True(bed.StepUntil(() => VorkanDesktopBed.ClientIdle() && bed.PeerIdle() && AllLetGo(pictures), 90), bed.Logs());
    }

    [Fact]
    public void A_big_win_shown_before_its_pictures_are_ready_draws_them_the_same_once_they_come_and_its_steps_go_on()
    {
        using var bed = new VorkanDesktopBed(OfflinePeers.VORKAN_SEED);
        OccasionalPictures pictures = Up(bed);
        Texture2D rays = Picture("slot_base_fx_tex");
        pictures.MakeReady();
        Assert.True(bed.StepUntil(() => pictures.IsReady, 30), bed.Logs());
        byte[] pixels = rays.Image.Rgba.ToArray();
        pictures.LetGo();
        bed.Frames(1);
        Assert.True(AllLetGo(pictures));

        Effects.m_lBigWinNum = 5000;
        Effects.m_iBigWinType = 0;
        Effects.PlayBigWin();
        bed.Frames(1, 1f / 60);

        // the frame drew the win without its rays: they are decoded on a worker meanwhile
        Assert.True(Effects.m_bigWin.GameObject.ActiveInHierarchy);
        Assert.False(rays.IsHeldByBackend);
        Assert.True(rays.IsPreparing);
        // the count-up starts 0.3 s in, whatever the pictures do
        bed.Frames(30, 1f / 60);
        Assert.False(string.IsNullOrEmpty(Effects.m_bigWin.m_textBigWinText.Value));
        var graphics = (HeadlessGraphics)bed.App.Loop.Graphics;
        Assert.True(bed.StepUntil(() => graphics.LastFrameCalls.Any(c => c.Texture != null && ReferenceEquals(c.Texture, rays.GetHandle(graphics))), 30, dt: 1f / 60),
            bed.Logs());
        Assert.Equal(pixels, rays.Image.Rgba);
    }
}
