/*
 * Checks how UI nodes, images, canvases and sorting orders adapt to the screen and to their
 * parents. Tests that depend on a size call Screen first, which puts a headless display of that
 * size under a new engine; components then do their work in the following Step. NodeScreenAdapter
 * and UIData hold static state that would leak from one test to the next, so the constructor and
 * Dispose reset it. Expected offsets are in design units, where the shorter screen side counts as
 * 720, not in pixels.
 */
using System.Numerics;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.uikit;

public sealed class ScreenAdaptationTests : IDisposable
{
    private HeadlessGraphics _screen;
    private StepEngine _engine;

    /// <summary>
    /// The adapter's computed state is static and outlives the test instance. Without this reset a
    /// row could be checked against offsets worked out for the previous screen.
    /// </summary>
    public ScreenAdaptationTests() => NodeScreenAdapter.m_bInit = false;

    /// <summary>
    /// Replaces the engine, disposing an earlier one first so that two are not alive at once. The
    /// display is kept in a field because one test resizes it later.
    /// </summary>
    private StepEngine Screen(int w, int h)
    {
        _engine?.Dispose();
        _screen = new HeadlessGraphics(w, h);
        _engine = StepEngine.Create(_screen);
        return _engine;
    }

    public void Dispose()
    {
        NodeScreenAdapter.m_bInit = false;
        UIData.depth = 0;
        _engine?.Dispose();
    }

    /// <summary>
    /// The offset is half the width beyond 1280 at a height of 720. For 2160x1080 the scaled width
    /// is 2160 / 1.5 = 1440, so (1440 - 1280) / 2 = 80. At 2400 this would be 160, but the width is
    /// capped at 1560, which gives 140. Screens of 16:9 or narrower give 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1600, 900, 0f)]
    [InlineData(1024, 768, 0f)]
    [InlineData(2160, 1080, 80f)]
    [InlineData(2280, 1080, 120f)]
    [InlineData(2340, 1080, 140f)]
    [InlineData(2400, 1080, 140f)]
    public void SideOffsets_GrowWithTheExtraWidth_UpToTheWidestDesign(int w, int h, float c)
    {
        Screen(w, h);
        Assert.Equal(new Vector3(c, 0, 0), NodeScreenAdapter.GetOffset(NodeScreenAdapter.DIR.RIGHT, 1f));
        Assert.Equal(new Vector3(-c, 0, 0), NodeScreenAdapter.GetOffset(NodeScreenAdapter.DIR.LEFT, 1f));
        Assert.Equal(Vector3.Zero, NodeScreenAdapter.GetOffset(NodeScreenAdapter.DIR.TOP, 1f));
        Assert.Equal(Vector3.Zero, NodeScreenAdapter.GetOffset(NodeScreenAdapter.DIR.NONE, 1f));
        // A value outside the enum is treated like NONE.
        Assert.Equal(Vector3.Zero, NodeScreenAdapter.GetOffset((NodeScreenAdapter.DIR)9, 1f));
    }

    [Fact]
    public void SetAdapterInfo_MovesFromTheRecordedStart_AndEnablingPutsItBack()
    {
        Screen(2340, 1080);
        var node = new SceneObject("side");
        node.Transform.Position = new Vector3(100, 50, 3);
        NodeScreenAdapter.SetAdapterInfo(node, NodeScreenAdapter.DIR.RIGHT, 0.33f);
        // The full offset for this screen is 140, so a rate of 0.33 gives 100 + 46.2.
        Assert.Equal(146.2f, node.Transform.Position.X, 3);
        Assert.Equal(new Vector2(50, 3), new Vector2(node.Transform.Position.Y, node.Transform.Position.Z));

        // moved by other code: enabling again puts it at the start plus the offset
        node.Transform.Position = new Vector3(0, 0, 0);
        var adapter = node.GetComponent<NodeScreenAdapter>();
        adapter.Enabled = false;
        adapter.Enabled = true;
        Assert.Equal(new Vector3(146.2f, 50, 3), node.Transform.Position);
        // The new offset counts from the recorded start of 100, not from the current 146.2, so x
        // becomes 100 - 140 = -40. Offsets therefore do not pile up over repeated calls.
        NodeScreenAdapter.SetAdapterInfo(node.Transform, NodeScreenAdapter.DIR.LEFT, 1f);
        Assert.Equal(new Vector3(-40, 50, 3), node.Transform.Position);
    }

    [Fact]
    public void Portrait_MovesOnlyUpAndDown_AndTurningTheScreenRecomputes()
    {
        Screen(1080, 2340);
        Assert.Equal(Vector3.Zero, NodeScreenAdapter.GetOffset(NodeScreenAdapter.DIR.RIGHT, 1f));
        // The landscape sum turned by 90 degrees: 2340 high at 1080 wide is 1560 at 720, so half
        // the extra height is 140, and half of that at rate 0.5.
        Assert.Equal(new Vector3(0, 70, 0), NodeScreenAdapter.GetOffset(NodeScreenAdapter.DIR.TOP, 0.5f));
        Assert.Equal(new Vector3(0, -140, 0), NodeScreenAdapter.GetOffset(NodeScreenAdapter.DIR.BOTTOM, 1f));

        // m_bInit is not cleared here, so the recompute has to come from the change of
        // orientation.
        _screen.Resize(2340, 1080);
        Assert.Equal(new Vector3(140, 0, 0), NodeScreenAdapter.GetOffset(NodeScreenAdapter.DIR.RIGHT, 1f));
        Assert.True(NodeScreenAdapter.m_bIsLandspaceLastInit);
        // a square screen counts as portrait
        _screen.Resize(1000, 1000);
        NodeScreenAdapter.CheckAndInit();
        Assert.False(NodeScreenAdapter.m_bIsLandspaceLastInit);
    }

    [Fact]
    public void AddOffset_MovesAgainOnEveryCall()
    {
        Screen(2160, 1080);
        var node = new SceneObject("n");
        // Each call moves 80 * 0.5 = 40 to the left from wherever the node is, giving -80 after
        // two. No component is attached, so no start position is recorded, and a null node is
        // ignored.
        NodeScreenAdapter.AddOffset(node, NodeScreenAdapter.DIR.LEFT, 0.5f);
        NodeScreenAdapter.AddOffset(node, NodeScreenAdapter.DIR.LEFT, 0.5f);
        NodeScreenAdapter.AddOffset(null, NodeScreenAdapter.DIR.LEFT, 0.5f);
        Assert.Equal(new Vector3(-80, 0, 0), node.Transform.Position);
        Assert.Null(node.GetComponent<NodeScreenAdapter>());
    }

    /// <summary>
    /// Sides move outwards by the same 140 as above, but the top moves down and the bottom up. At
    /// 1280 wide this screen is about 591 high, and half of what is missing to 720 is about 65.
    /// Screens of 16:9 or narrower do not move.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, UIStretch.Side.Left, -140f, 0f)]
    [InlineData(2340, 1080, UIStretch.Side.Top, 0f, -65f)]
    [InlineData(2340, 1080, UIStretch.Side.BottomRight, 140f, 65f)]
    [InlineData(2340, 1080, UIStretch.Side.Center, 0f, 0f)]
    [InlineData(1280, 720, UIStretch.Side.TopLeft, 0f, 0f)]
    [InlineData(1024, 768, UIStretch.Side.Right, 0f, 0f)]
    public void Stretch_MovesOnceWhenItStarts(int w, int h, UIStretch.Side side, float x, float y)
    {
        StepEngine engine = Screen(w, h);
        var node = new SceneObject("n");
        node.Transform.LocalPosition = new Vector3(10, 20, 5);
        UIStretch s = node.AddComponent<UIStretch>();
        s.side = side;
        // Three frames instead of one, so that a move repeated per frame would show up as a wrong
        // position.
        engine.StepFrames(3);
        Assert.Equal(new Vector3(10 + x, 20 + y, 5), node.Transform.LocalPosition);
    }

    [Fact]
    public void Stretch_RatesScaleTheMove_AndNotStartedStaysPut()
    {
        StepEngine engine = Screen(2340, 1080);
        UIStretch half = new SceneObject("half").AddComponent<UIStretch>();
        half.side = UIStretch.Side.TopRight;
        // The rates multiply the two axes separately: 140 * 0.5 = 70 and -65 * 2 = -130.
        half.stretchWidthRate = 0.5f;
        half.stretchHeightRate = 2f;
        UIStretch idle = new SceneObject("idle").AddComponent<UIStretch>();
        idle.side = UIStretch.Side.Left;
        idle.started = false;
        engine.Step();
        Assert.Equal(new Vector3(70, -130, 0), half.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, idle.Transform.LocalPosition);
    }

    /// <summary>
    /// Only a screen longer than the 1560x720 design changes the image. 2400x1080 is 1600x720 at
    /// design height; keeping the design ratio, 1600 wide needs 1600 * 720 / 1560 = 738.46 in
    /// height. 2340x1080 has exactly the design ratio and keeps 500x300.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, UIAdaptation.ScreenOrientation.Landscape, 1600f, 738.4615f)]
    [InlineData(2340, 1080, UIAdaptation.ScreenOrientation.Landscape, 500f, 300f)]
    [InlineData(1280, 720, UIAdaptation.ScreenOrientation.Landscape, 500f, 300f)]
    [InlineData(1080, 2400, UIAdaptation.ScreenOrientation.Portrait, 738.4615f, 1600f)]
    public void Adaptation_GrowsTheImageToCoverALongerScreen(int w, int h, UIAdaptation.ScreenOrientation orientation, float width, float height)
    {
        StepEngine engine = Screen(w, h);
        var o = new SceneObject("bg", ui: true);
        o.RectTransform.SizeDelta = new Vector2(500, 300);
        o.AddComponent<Image>();
        UIAdaptation a = o.AddComponent<UIAdaptation>();
        a.screenOrientation = orientation;
        if (orientation == UIAdaptation.ScreenOrientation.Portrait)
        {
            (a.designScreenWidth, a.designScreenHeight) = (720, 1560);
        }
        engine.Step();
        Assert.Equal(width, o.RectTransform.SizeDelta.X, 2);
        Assert.Equal(height, o.RectTransform.SizeDelta.Y, 2);
        // The test does not assign imageUI; the component finds the Image on its own object.
        Assert.NotNull(a.imageUI);
    }

    [Fact]
    public void Adaptation_WithoutAnImage_DoesNothing()
    {
        // This screen would make an image grow, so the unchanged default size is due to the
        // missing Image alone.
        StepEngine engine = Screen(2400, 1080);
        var o = new SceneObject("bg", ui: true);
        UIAdaptation a = o.AddComponent<UIAdaptation>();
        engine.Step();
        Assert.Null(a.imageUI);
        Assert.Equal(new Vector2(100, 100), o.RectTransform.SizeDelta);
    }

    /// <summary>
    /// 1024 / 768 = 1.33 lies below 1280 / 720 = 1.78 and gives Expand; 2340 / 1080 = 2.17 lies
    /// above it and gives Shrink.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, ScreenMatchMode.Expand)]
    [InlineData(2340, 1080, ScreenMatchMode.Shrink)]
    public void SetCanvasScaler_ExpandsOnAShorterScreen_AndMatchesTheLongAxis(int w, int h, ScreenMatchMode expected)
    {
        Screen(w, h);
        var root = new SceneObject("root", ui: true);
        CanvasScaler own = root.AddComponent<CanvasScaler>();
        var child = new SceneObject("child", ui: true);
        child.Transform.SetParent(root.Transform, false);
        CanvasScaler inner = child.AddComponent<CanvasScaler>();
        var off = new SceneObject("off", ui: true);
        off.Transform.SetParent(root.Transform, false);
        CanvasScaler hidden = off.AddComponent<CanvasScaler>();
        // An inactive child is skipped by the walk through the tree, so it must keep the values
        // set below.
        off.SetActive(false);
        foreach (CanvasScaler s in new[] { own, inner, hidden })
        {
            // In the Shrink row the mode already has its expected value, so there the changed
            // reference resolution is what proves the scaler was reached.
            s.ScreenMatchMode = ScreenMatchMode.Shrink;
            s.ReferenceResolution = new Vector2(800, 600);
        }

        UIRootTools.SetCanvasScaler(root, 1280, 720);

        foreach (CanvasScaler s in new[] { own, inner })
        {
            Assert.Equal(new Vector2(1280, 720), s.ReferenceResolution);
            Assert.Equal(expected, s.ScreenMatchMode);
            Assert.Equal(1f, s.MatchWidthOrHeight);
        }
        Assert.Equal(ScreenMatchMode.Shrink, hidden.ScreenMatchMode);
        Assert.Equal(new Vector2(800, 600), hidden.ReferenceResolution);

        // The match follows the design size passed in, not the screen, which is still the same: 1
        // for a wide design, 0 for a tall one.
        UIRootTools.SetCanvasScaler(root, 720, 1280);
        Assert.Equal(0f, own.MatchWidthOrHeight);
    }

    [Fact]
    public void RenderModeAndLayers_ReachTheWholeTree()
    {
        Screen(1280, 720);
        var root = new SceneObject("root", ui: true);
        Canvas a = root.AddComponent<Canvas>();
        a.SortingOrder = 4;
        var child = new SceneObject("child", ui: true);
        child.Transform.SetParent(root.Transform, false);
        Canvas b = child.AddComponent<Canvas>();
        // A plain object without a Canvas, two levels down, shows that the layer is set on the
        // objects themselves and through the full depth.
        var grand = new SceneObject("grand");
        grand.Transform.SetParent(child.Transform, false);

        UIRootTools.SetCanvasRenderMode(root, RenderMode.ScreenSpaceCamera);
        UIRootTools.SetLayer(root, 5);

        Assert.Equal(RenderMode.ScreenSpaceCamera, a.RenderMode);
        Assert.Equal(RenderMode.ScreenSpaceCamera, b.RenderMode);
        Assert.Equal(4, a.SortingOrder);
        Assert.Equal(new[] { 5, 5, 5 }, new[] { root.Layer, child.Layer, grand.Layer });
    }

    [Fact]
    public void Depth_LiftsOrdersBelowTheCanvasAboveIt()
    {
        StepEngine engine = Screen(1280, 720);
        var root = new SceneObject("root", ui: true);
        root.AddComponent<Canvas>().SortingOrder = 10;
        var holder = new SceneObject("holder", ui: true);
        holder.Transform.SetParent(root.Transform, false);
        // The children are added after this component, so the lifting has to happen in the Step
        // and not while the component is being added.
        UDepth depth = holder.AddComponent<UDepth>();
        Canvas low = NewChild(holder, "low").AddComponent<Canvas>();
        Canvas high = NewChild(holder, "high").AddComponent<Canvas>();
        high.SortingOrder = 15;
        ParticleSystem r = NewChild(holder, "fx").AddComponent<ParticleSystem>();
        CommonMethodTests.SetOrder(r, -1);
        SkeletonAnimation skeleton = NewChild(holder, "body").AddComponent<SkeletonAnimation>();
        CommonMethodTests.SetOrder(skeleton, 12);
        engine.Step();

        Assert.Equal(10, depth.sortingOrder);
        Assert.Equal(10, low.SortingOrder);
        Assert.Equal(15, high.SortingOrder);
        // The canvas order is added to a lower order rather than used as a minimum: -1 + 10 = 9.
        // That keeps the relative order of lifted items. Orders of 15 and 12 are not below 10 and
        // stay.
        Assert.Equal(9, CommonMethodTests.Order(r));
        Assert.Equal(12, CommonMethodTests.Order(skeleton));
    }

    /// <summary>
    /// Parents without keeping the world position, so the child's local values are unchanged.
    /// </summary>
    private static SceneObject NewChild(SceneObject parent, string name)
    {
        var o = new SceneObject(name, ui: true);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    [Fact]
    public void UIData_KeepsOneDepth()
    {
        // Both names must read the same static value; Dispose sets it back to 0.
        UIData.depth = 7;
        Assert.Equal(7, UIData.mDepth);
    }
}
