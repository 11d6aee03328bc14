/*
 * Checks in which order sprites, skeletons and particles are drawn, and which of them a camera or
 * a mask lets through. Each object carries a small number in the red channel of its colour; after
 * a step the numbers are read back from the recorded calls, so an expected order is simply a list
 * of tags. Except for the culling test, the scenes have no camera and use the flat view, where one
 * world unit is one pixel and the origin is the middle of the 720 by 1280 screen.
 */
using System.Numerics;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Engine.Tests.Render3D;

/// <summary>The world pass's flat renderers: sorted by order and sorting group, culled per camera, limited by masks.</summary>
public sealed class FlatRenderersTests : IDisposable
{
    private readonly HeadlessGraphics _g = new(720, 1280);
    private readonly StepEngine _e;
    private readonly Sprite _sprite;

    public FlatRenderersTests()
    {
        _e = StepEngine.Create(_g);
        var pixels = Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray();
        // Eight pixels at 8 pixels a unit make a sprite one unit wide, reaching half a unit to
        // each side of its centre. The mask test's rectangle is worked out from this.
        _sprite = Norva.Engine.Graphics.Sprite.Create(new Texture2D(new ImageData(8, 8, pixels), "white"), new RectF2(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f);
    }

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// n must lie in 0 to 255 and be unique within a test. Reading it back needs rounding, because
    /// n / 255 * 255 can come out slightly below n and a plain cast would give n - 1.
    /// </summary>
    private static Color Tag(int n) => new(n / 255f, 0.5f, 0.5f, 1f);

    private SpriteRenderer Sprite(string name, int tag, int order, Transform parent = null, int layer = 0)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Layer = layer;
        SpriteRenderer r = o.AddComponent<SpriteRenderer>();
        r.Sprite = _sprite;
        r.Color = Tag(tag);
        r.SortingOrder = order;
        return r;
    }

    private Transform Group(string name, int order)
    {
        var o = new SceneObject(name);
        o.AddComponent<SortingGroup>().SortingOrder = order;
        return o.Transform;
    }

    /// <summary>
    /// Keeps the order of the calls. Both kinds are accepted because a picture may be recorded as a
    /// textured rectangle or as triangles.
    /// </summary>
    private List<int> DrawnTags() => _g.LastFrameCalls.Where(c => c.Kind is DrawKind.Texture or DrawKind.Triangles)
        .Select(c => (int)MathF.Round(c.Color.R * 255)).ToList();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_mirrored_sprite_of_a_sheet_reads_its_own_rectangle_backwards_never_its_neighbours(bool flipX, bool flipY)
    {
        // the right half of a sheet of two
        var sheet = new Texture2D(new ImageData(16, 8, new byte[16 * 8 * 4]), "sheet");
        SpriteRenderer r = Sprite("right", 1, 0);
        r.Sprite = Norva.Engine.Graphics.Sprite.Create(sheet, new RectF2(8, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f);
        r.FlipX = flipX;
        r.FlipY = flipY;

        _e.Step();

        // a negative size mirrors the rectangle at the source's place (both backends read it so)
        RectF source = _g.LastFrameCalls.Single(c => c.Kind == DrawKind.Texture).Source;
        // X stays 8 even when the width is -8. Had it moved to the far edge, 16, the pair would
        // describe another place on the sheet.
        Assert.Equal((8f, 0f, 8f, 8f), (source.X, source.Y, MathF.Abs(source.Width), MathF.Abs(source.Height)));
        Assert.Equal((flipX, flipY), (source.Width < 0, source.Height < 0));
    }

    [Fact]
    public void Sorting_groups_draw_their_subtrees_at_their_own_order_whatever_the_hierarchy()
    {
        // in hierarchy order: the group of -10 (with a sprite of order 5), an ungrouped sprite, the group of -12
        Transform ten = Group("Building_Plane", -10);
        Sprite("five", 1, 5, ten);
        Sprite("zero", 2, 0, ten);
        Sprite("free -9", 3, -9);
        Sprite("free -11", 4, -11);
        // The 100 below and the nested group's -20 are compared only with each other, inside this
        // group. Outside it only -12 counts, so the sprite of order 100 is still drawn before the
        // free one of -11.
        Transform twelve = Group("Bulid_Background", -12);
        Sprite("hundred", 5, 100, twelve);
        Transform nested = Group("nested", -20);
        nested.SetParent(twelve, false);
        Sprite("in nested", 6, 50, nested);

        _e.Step();

        // -12 first (its nested group of -20 first inside it), then -11, then the -10 group by its own orders, then -9
        Assert.Equal(new[] { 6, 5, 4, 2, 1, 3 }, DrawnTags());
    }

    [Fact]
    public void Skeletons_emitters_and_sprites_share_one_order_and_equal_orders_keep_the_hierarchy()
    {
        Sprite("a", 1, 3);
        var emitter = new SceneObject("sparks").AddComponent<ParticleSystem>();
        emitter.SortingOrder = 1;
        emitter.StartColor = Tag(2);
        // One particle gives one call, so the tag 2 appears once in the list.
        emitter.Emit(1);
        Sprite("b", 3, 1);
        var fish = new SceneObject("fish").AddComponent<SkeletonAnimation>().WithPicture();
        fish.Color = Tag(4);
        fish.SortingOrder = 2;

        _e.Step();

        var order = _g.LastFrameCalls.Where(c => c.Kind is DrawKind.Texture or DrawKind.Triangles or DrawKind.FillRect)
            .Select(c => (int)MathF.Round(c.Color.R * 255)).ToList();
        // The emitter and "b" share order 1, and the emitter was created first, so 2 comes before
        // 3; then the fish at order 2 and "a" at order 3.
        Assert.Equal(new[] { 2, 3, 4, 1 }, order);
    }

    [Fact]
    public void A_camera_draws_only_the_layers_of_its_culling_mask()
    {
        var cam = new SceneObject("Cam_Slot").AddComponent<Camera3D>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.CullingMask = 1;
        Sprite("layer 0", 1, 0);
        Sprite("layer 1", 2, 0, layer: 1);
        var fish = new SceneObject("fish on 1").AddComponent<SkeletonAnimation>().WithPicture();
        fish.Color = Tag(3);
        fish.GameObject.Layer = 1;

        _e.Step();
        Assert.Equal(new[] { 1 }, DrawnTags());

        // The mask now has only layer 1's bit, so the first sprite drops out and the other sprite
        // and the skeleton come in.
        cam.CullingMask = 1 << 1;
        _e.Step();
        Assert.Equal(new[] { 2, 3 }, DrawnTags());
        // The pass counts what it drew, not what it looked at: three objects exist and one was
        // culled.
        Assert.Equal(2, _e.Loop.RenderPasses.OfType<WorldRenderPass>().Single().LastDrawCount);
    }

    [Fact]
    public void A_mask_limits_the_sprites_of_its_range_to_its_rectangle_and_leaves_others_alone()
    {
        var maskObject = new SceneObject("mask");
        maskObject.Transform.Position = new Vector3(100, 0, 0);
        SpriteMask mask = maskObject.AddComponent<SpriteMask>();
        mask.Sprite = _sprite;
        // The range 0 to 5 takes in "cat" at 3 and "plain" at 4, but not "leaf" at 9. Of the first
        // two only "cat" asks to be masked, so it alone is cut.
        mask.IsCustomRangeActive = true;
        mask.BackSortingOrder = 0;
        mask.FrontSortingOrder = 5;
        SpriteRenderer inside = Sprite("cat", 1, 3);
        inside.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        SpriteRenderer outOfRange = Sprite("leaf", 2, 9);
        outOfRange.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        Sprite("plain", 3, 4);

        _e.Step();

        var calls = _g.LastFrameCalls.Where(c => c.Kind is DrawKind.Scissor or DrawKind.Texture).ToList();
        int cat = calls.FindIndex(c => c.Kind == DrawKind.Texture && (int)MathF.Round(c.Color.R * 255) == 1);
        // The scissor must be the call directly before the sprite, or it would be limiting
        // something else.
        Assert.Equal(DrawKind.Scissor, calls[cat - 1].Kind);
        // the mask's one unit at x 100 under the flat view: 720 / 2 + 100 - 0.5
        Assert.Equal(new RectF(459.5f, 639.5f, 1, 1), calls[cat - 1].Rect);
        int plain = calls.FindIndex(c => c.Kind == DrawKind.Texture && (int)MathF.Round(c.Color.R * 255) == 3);
        Assert.Equal(DrawKind.Scissor, calls[plain - 1].Kind);
        // A scissor stays in force until the next one, so the full screen has to be set again
        // before an unmasked sprite.
        Assert.Equal(new RectF(0, 0, 720, 1280), calls[plain - 1].Rect);

        // lifting the mask with its subtree moves its whole range
        ((ISortingOrder)mask).SortingOrder += 10;
        // Both ends move by the same 10, from 0 and 5 to 10 and 15, so the range keeps its width.
        Assert.Equal((10, 15), (mask.BackSortingOrder, mask.FrontSortingOrder));
    }
}
