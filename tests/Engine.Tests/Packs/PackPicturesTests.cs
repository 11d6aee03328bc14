/*
 * Checks which textures only a given template or group of views reaches, and how a texture drops
 * its pixels and gets them back. A small pack is built in memory, opened and loaded on a stepped
 * engine, and handed to each test body by WithLoadedPack. The ownership tests query PackPictures
 * with view names; the others take a texture through LetGo, Prepare and GetHandle, stepping the
 * engine while a worker decodes. The unreadable texture is built by hand, with a reader that
 * returns bytes no decoder accepts.
 */
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Engine.Tests.Packs;

/// <summary>Which pictures one template alone can use, from what the open packs' assets name.</summary>
public sealed class PackPicturesTests
{
    /// <summary>
    /// A 4 by 4 RGBA picture has 64 bytes, and each fourth one, starting at 0, is red. Giving every
    /// texture its own red value makes the pictures differ in content as well as in name.
    /// </summary>
    private static byte[] Png(byte red) => ImageEncoder.EncodePng(new ImageData(4, 4, Enumerable.Range(0, 64).Select(i => i % 4 == 0 ? red : (byte)255).ToArray()));

    /// <summary>
    /// Names are spliced into the JSON unescaped, so they must hold no quotes or backslashes. The
    /// sprites of a sheet all share one rectangle, since only their names matter to these tests.
    /// </summary>
    private static string Sheet(string texture, params string[] sprites) =>
        "{\"texture\":\"" + texture + "\",\"sprites\":[" + string.Join(",", sprites.Select((s, i) => "{\"name\":\"" + s + "\",\"rect\":[0,0,2,2],\"pivot\":[0,0]}")) + "]}";

    private static string Image(string node, string sprite) =>
        "{\"name\":\"" + node + "\",\"components\":[{\"type\":\"Image\",\"fields\":{\"sprite\":{\"asset\":\"" + sprite + "\"}}}]}";

    // the loading template reaches: a texture of its own, a sheet it uses whole, a skeleton's frames, a sheet shared with
    // another template, a picture a text names, and a sheet of which it uses one sprite of two
    private static byte[] Pack() => new BundleWriter()
        .Add("pp_bg", AssetKind.Texture, Png(10))
        .Add("pp_own_tex", AssetKind.Texture, Png(20)).AddText("pp_own", Sheet("pp_own_tex", "pp_own_a"), AssetKind.SpriteSheet)
        .Add("pp_frames_tex", AssetKind.Texture, Png(30)).AddText("pp_frames", Sheet("pp_frames_tex", "pp_frame_0", "pp_frame_1"), AssetKind.SpriteSheet)
        .Add("pp_other_tex", AssetKind.Texture, Png(35)).AddText("pp_others", Sheet("pp_other_tex", "pp_other_0"), AssetKind.SpriteSheet)
        .Add("pp_shared_tex", AssetKind.Texture, Png(40)).AddText("pp_shared", Sheet("pp_shared_tex", "pp_shared_a", "pp_shared_b"), AssetKind.SpriteSheet)
        .Add("pp_named", AssetKind.Texture, Png(50)).AddText("pp_conf", "icon=pp_named\n", AssetKind.Text)
        .Add("pp_half_tex", AssetKind.Texture, Png(60)).AddText("pp_half", Sheet("pp_half_tex", "pp_half_x", "pp_half_y"), AssetKind.SpriteSheet)
        .AddText("pp_motion", """
            {"skeletons":[
              {"name":"pp_trans","width":4,"height":4,"animations":[{"name":"in","duration":1,"frameRate":2,"frames":["pp_frame_0","pp_frame_1"]}]},
              {"name":"pp_other","width":4,"height":4,"animations":[{"name":"in","duration":1,"frameRate":1,"frames":["pp_other_0"]}]}]}
            """, AssetKind.AnimationClip)
        .AddText("PP_Loading", "{\"name\":\"PP_Loading\",\"components\":[{\"type\":\"RawImage\",\"fields\":{\"texture\":{\"asset\":\"pp_bg\"}}}],\"children\":["
            + Image("Own", "pp_own_a") + "," + Image("Shared", "pp_shared_a") + "," + Image("Named", "pp_named") + "," + Image("Half", "pp_half_x") + ","
            + "{\"name\":\"Trans\",\"components\":[{\"type\":\"SkeletonGraphic\",\"fields\":{\"SkeletonDataName\":\"pp_trans\"}}]}]}", AssetKind.ViewTemplate)
        .AddText("PP_Main", "{\"name\":\"PP_Main\",\"children\":[" + Image("Shared", "pp_shared_b") + "]}", AssetKind.ViewTemplate)
        .ToArray();

    // the small pack opened and loaded on a stepped engine (with a drawing backend when asked), closed after
    private static void WithLoadedPack(bool drawn, Action<StepEngine, AssetBundle> test)
    {
        using StepEngine engine = drawn ? StepEngine.Create(new HeadlessGraphics()) : StepEngine.Create();
        // Installed before the pack is opened, whose templates hold UI components.
        UISystem.Install(engine.Loop);
        AssetBundle bundle = AssetBundle.Open(Pack());
        try
        {
            var all = bundle.LoadAllAssetsAsync();
            // Loading finishes while the engine steps, so the wait has to drive the loop; after 60
            // s the test fails instead of hanging.
            Assert.True(engine.StepUntilReal(() => all.IsDone, TimeSpan.FromSeconds(60)));
            test(engine, bundle);
        }
        finally
        {
            // Runs even when an assertion throws, and before the engine is disposed. PackPictures
            // looks at the open packs, so one left open would change the answers in later tests.
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Four textures are left out: pp_shared_tex because PP_Main uses its other sprite, pp_named
    /// because a text names it, pp_half_tex because pp_half_y goes unused, and pp_other_tex because
    /// the template never reaches it. PP_Main gets nothing, as its one sprite lies on the shared
    /// sheet, and an unknown template gives an empty result, not an error.
    /// </summary>
    [Fact]
    public void OnlyThePicturesNoOtherAssetNames_AreTheTemplatesAlone()
    {
        WithLoadedPack(false, (engine, bundle) =>
        {
            string[] only = PackPictures.OnlyUsedBy("PP_Loading").Select(t => t.Name).Order(StringComparer.Ordinal).ToArray();

            Assert.Equal(new[] { "pp_bg", "pp_frames_tex", "pp_own_tex" }, only);
            Assert.Empty(PackPictures.OnlyUsedBy("PP_Main"));
            Assert.Empty(PackPictures.OnlyUsedBy("PP_Missing"));
        });
    }

    [Fact]
    public void APictureLetGo_IsMadeAgainFromItsPack_WithTheSamePixels()
    {
        WithLoadedPack(true, (engine, bundle) =>
        {
            Texture2D bg = bundle.LoadAsset<Texture2D>("pp_bg");
            // Copied, so the later comparison is against the first pixels and not against whatever
            // array the texture holds by then.
            byte[] before = bg.Image.Rgba.ToArray();
            // Asking for the handle puts the texture on the backend, which gives LetGo both pixels
            // and a backend copy to drop.
            Assert.NotNull(bg.GetHandle(engine.Loop.Graphics));

            Assert.True(bg.LetGo());
            Assert.False(bg.HoldsPixels);
            Assert.False(bg.IsHeldByBackend);
            // DecodesAhead is not switched on here, so the handle comes back within this same
            // call.
            Assert.NotNull(bg.GetHandle(engine.Loop.Graphics));
            Assert.Equal(before, bg.Image.Rgba);
            // pixels of no file cannot be made again, so they are kept
            var made = new Texture2D(2, 2);
            // LetGo reports false when it keeps the pixels, so callers can tell that nothing was
            // freed.
            Assert.False(made.LetGo());
            Assert.True(made.HoldsPixels);
        });
    }

    // views as whole templates or a node with what is under it; a sheet counts when the views together reach it whole
    [Theory]
    [InlineData("PP_Loading/Own", "pp_own_tex")]
    [InlineData("PP_Loading/Trans", "pp_frames_tex")]
    [InlineData("PP_Loading/Shared", "")]
    [InlineData("PP_Loading/Shared,PP_Main", "pp_shared_tex")]
    [InlineData("PP_Loading/Own,PP_Loading/Trans,PP_Missing,PP_Loading/Nowhere", "pp_frames_tex,pp_own_tex")]
    [InlineData("PP_Loading/Named", "")]
    public void PicturesOnlyAGroupOfViewsReach_AreTheirsAlone(string views, string expected)
    {
        WithLoadedPack(false, (engine, bundle) =>
        {
            // Names that match no template or node add nothing and do not spoil the rest of the
            // group. Shared alone reaches one of two sprites and yields nothing; together with
            // PP_Main the sheet is whole and counts.
            string[] only = PackPictures.OnlyUsedBy(views.Split(',')).Select(t => t.Name).Order(StringComparer.Ordinal).ToArray();

            // Dropping empty entries turns an empty expected string into an empty array, where a
            // plain split would give one empty name.
            Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), only);
        });
    }

    [Fact]
    public void APictureDrawnWhileLetGo_IsLeftOutUntilItsPixelsAreMadeOnAWorker_ThenDrawnTheSame()
    {
        WithLoadedPack(true, (engine, bundle) =>
        {
            Texture2D bg = bundle.LoadAsset<Texture2D>("pp_bg");
            byte[] before = bg.Image.Rgba.ToArray();
            bg.DecodesAhead = true;
            Assert.True(bg.LetGo());

            // the draw neither decodes nor waits: the picture is decoded on a worker and left out meanwhile
            Assert.Null(bg.GetHandle(engine.Loop.Graphics));
            Assert.True(bg.IsPreparing);
            Assert.False(bg.HoldsPixels);
            // The worker's result reaches the backend while the engine steps, so stepping is part
            // of the wait.
            Assert.True(engine.StepUntilReal(() => bg.IsHeldByBackend, TimeSpan.FromSeconds(30)));
            Assert.False(bg.IsPreparing);
            Assert.NotNull(bg.GetHandle(engine.Loop.Graphics));
            Assert.Equal(before, bg.Image.Rgba);

            // made ready ahead, then let go before the pixels came: the late pixels are dropped
            Assert.True(bg.LetGo());
            // The first Prepare starts the work and returns true; the second finds it under way
            // and returns false.
            Assert.True(bg.Prepare());
            Assert.False(bg.Prepare());
            // Nothing is held yet, but LetGo still succeeds, because it calls off the pending
            // preparation.
            Assert.True(bg.LetGo());
            bg.DecodesAhead = false;
            // Gives the late pixels frames in which to arrive, so the checks below show that they
            // were dropped and not merely slow.
            engine.StepFor(0.5);
            Assert.False(bg.IsHeldByBackend);
            Assert.False(bg.HoldsPixels);
        });
    }

    [Fact]
    public void APictureWhoseFileCannotBeRead_IsLeftOutOfTheFrames_AndNotTriedAgain()
    {
        using StepEngine engine = StepEngine.Create(new HeadlessGraphics());
        // Counts calls of the reader, to show that a failed decode is remembered and not repeated
        // for each draw.
        int reads = 0;
        var broken = new Texture2D(new ImageData(4, 4, new byte[64]), null, () =>
        {
            reads++;
            return new byte[] { 1, 2, 3 };
        }, "pp_broken") { DecodesAhead = true };
        // The reader gives the texture a source to be made from again, so its pixels may go,
        // unlike those of a texture with none.
        Assert.True(broken.LetGo());

        Assert.Null(broken.GetHandle(engine.Loop.Graphics));
        Assert.True(engine.StepUntilReal(() => broken.IsUnreadable, TimeSpan.FromSeconds(30)));
        engine.StepFrames(5);

        // Neither a further draw nor an explicit Prepare starts a new attempt once the texture is
        // marked unreadable, so the count stays at 1.
        Assert.Null(broken.GetHandle(engine.Loop.Graphics));
        Assert.False(broken.Prepare());
        Assert.Equal(1, reads);
        Assert.True(engine.Logged("pp_broken could not be made ready", LogKind.Warning));
    }
}
