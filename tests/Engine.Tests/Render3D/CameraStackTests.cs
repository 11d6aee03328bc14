/*
 * Steps small scenes on HeadlessGraphics and asserts on the views, meshes, calls and blits it
 * recorded. The helpers Renderer, Camera and UiChild build the scene, Step draws one frame, and
 * the LastFrame lists then describe that frame, so they are read again after each step. Meshes are
 * recognised by mesh name, which is why Renderer chooses the shape from the object's name.
 * RenderSettings is static and so not tied to one test's engine, unlike the scene objects and the
 * backend.
 */
using System.Numerics;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Engine.Tests.Render3D;

/// <summary>Render textures, camera stacks, clear flags, the sky and the ambient, on the recording backend.</summary>
public sealed class CameraStackTests : IDisposable
{
    /// <summary>
    /// The same backend is given to the engine and read by the tests; 720 by 1280 is the screen
    /// that a null target stands for.
    /// </summary>
    private readonly HeadlessGraphics _g = new(720, 1280);
    private readonly StepEngine _e;

    public CameraStackTests()
    {
        _e = StepEngine.Create(_g);
        // The canvases made by UiChild depend on the UI system being installed on this loop before
        // the first step.
        UISystem.Install(_e.Loop);
    }

    public void Dispose() => _e.Dispose();

    [Fact]
    public void A_target_camera_and_its_overlays_draw_into_the_texture_in_stack_order_and_a_lone_overlay_draws_nothing()
    {
        Renderer("char", layer: 9);
        Renderer("fx", layer: 10);
        Renderer("ui", layer: 5);
        Renderer("stage", layer: 0);
        var rt = new RenderTexture(720, 480, 32);
        // A camera sees a layer when the mask has that layer's bit: 1 << 9 matches only "char" on
        // layer 9. The mask 1 matches layer 0, and -1 has every bit set.
        Camera3D model = Camera("model", mask: 1 << 9);
        model.TargetTexture = rt;
        model.ClearFlags = CameraClearFlags.SolidColor;
        model.BackgroundColor = Color.Clear;
        Camera3D fx = Camera("fx cam", mask: 1 << 10, overlay: true);
        Camera3D ui = Camera("ui cam", mask: 1 << 5, overlay: true);
        // the stack's order, not the depth, sets the overlays' order
        ui.Depth = -5;
        model.CameraStack.Add(fx);
        model.CameraStack.Add(ui);
        // With this mask it would draw each of the four renderers if it ran, so the mesh count
        // below would rise above 4.
        Camera3D lone = Camera("lone", mask: -1, overlay: true);
        Camera3D main = Camera("main", mask: 1);
        // Even at depth -1 this camera must come after the one with a target texture, because the
        // screen shows that texture and needs it finished.
        main.Depth = -1;
        RawImage shown = UiChild<RawImage>();
        shown.Texture = rt;

        _e.Step();

        ITextureHandle target = rt.GetHandle(_g);
        Assert.True(rt.IsCreated);
        Assert.Equal((720, 480), (target.Width, target.Height));
        IReadOnlyList<View3D> views = _g.LastFrameViews;
        // One view each for model, fx, ui and main; the lone overlay adds none.
        Assert.Equal(4, views.Count);
        // the target camera first (its picture is shown by what comes after), clearing colour and depth
        Assert.Same(target, views[0].Target);
        Assert.True(views[0].Clear && views[0].ClearDepth);
        // The viewport is measured in the texture's pixels, 720 by 480, not in the screen's 720 by
        // 1280.
        Assert.Equal(new RectF(0, 0, 720, 480), views[0].Viewport);
        // its overlays after it, into the same texture, depth cleared and colour kept
        Assert.All(views.Skip(1).Take(2), v => Assert.True(v.Target == target && !v.Clear && v.ClearDepth));
        Assert.Null(views[3].Target);
        // The shapes stand for layers 9, 10, 5 and 0 in that order. Plane comes after Box although
        // the ui camera has the lower depth, and the null target on Cylinder means the screen.
        Assert.Equal(new[] { ("Sphere", (object)target), ("Box", target), ("Plane", target), ("Cylinder", null) },
            _g.LastFrameMeshes.Select(m => (m.Mesh.Name, (object)m.View.Target)));
        // the lone overlay drew nothing anywhere: each mesh was drawn once
        Assert.Equal(4, _g.LastFrameMeshes.Count);
        Assert.Contains(_g.LastFrameCalls, c => c.Kind == DrawKind.Texture && ReferenceEquals(c.Texture, target));
        Assert.False(lone.CameraStack.Any());
    }

    [Fact]
    public void An_overlay_with_nothing_of_its_layers_to_draw_is_passed_over_and_draws_again_once_something_is_there()
    {
        Renderer("stage", layer: 0);
        Camera3D stage = Camera("Cam_Slot", mask: 1);
        stage.ClearFlags = CameraClearFlags.SolidColor;
        Camera3D ui = Camera("UI Camera", mask: 1 << 5, overlay: true);
        stage.CameraStack.Add(ui);

        _e.Step();
        // Nothing is on layer 5 yet, so the overlay leaves no view at all, not merely an empty
        // one.
        Assert.Single(_g.LastFrameViews);
        Assert.True(_g.LastFrameViews[0].Clear);

        MeshRenderer badge = Renderer("badge", layer: 5);
        _e.Step();
        Assert.Equal(2, _g.LastFrameViews.Count);
        Assert.False(_g.LastFrameViews[1].Clear);
        // "badge" is no key of Meshes, so Renderer gives it a mesh of that very name, while
        // "stage" yields the cylinder's name.
        Assert.Equal(new[] { Meshes["stage"].Name, "badge" }, _g.LastFrameMeshes.Select(m => m.Mesh.Name));

        // A disabled renderer counts as nothing to draw, so the overlay's view disappears again.
        badge.Enabled = false;
        _e.Step();
        Assert.Single(_g.LastFrameViews);
    }

    [Fact]
    public void An_image_without_a_sprite_shows_its_materials_texture_whole()
    {
        var rt = new RenderTexture(720, 300, 32);
        Camera("model", mask: -1).TargetTexture = rt;
        Image image = UiChild<Image>();
        image.Material = new Material("ui cam cloth");
        _e.Step();
        // Neither the image nor its material has a texture at this point, so no textured draw may
        // be recorded.
        Assert.DoesNotContain(_g.LastFrameCalls, c => c.Kind == DrawKind.Texture);

        // as the character panel does it: the texture comes after the material, and the image is switched off and on
        image.Material.MainTexture = rt;
        image.Enabled = false;
        image.Enabled = true;
        _e.Step();
        DrawCall drawn = _g.LastFrameCalls.Single(c => c.Kind == DrawKind.Texture);
        Assert.Same(rt.GetHandle(_g), drawn.Texture);
        // The source is the texture's full size in its own pixels, independent of the 300 by 200
        // rectangle the image fills on screen.
        Assert.Equal(new RectF(0, 0, 720, 300), drawn.Source);
    }

    [Fact]
    public void Ten_showings_that_each_make_and_release_a_texture_leave_at_most_one_alive()
    {
        Camera3D cam = Camera("video", mask: -1);
        RawImage raw = UiChild<RawImage>();
        RenderTexture previous = null;
        for (int i = 0; i < 10; i++)
        {
            var rt = new RenderTexture(_g.Width, _g.Height, 32);
            cam.TargetTexture = rt;
            raw.Texture = rt;
            _e.Step();
            // Right after the switch the old texture has not been freed yet, so two may be alive;
            // in the first round there is only one.
            Assert.InRange(_g.LiveRenderTargets, 1, 2);
            // Rounds alternate between the two ways of freeing, Release on even ones and Destroy
            // on odd ones. In round 0 there is no earlier texture, hence the null checks.
            if (i % 2 == 0)
            {
                previous?.Release();
            }
            else if (previous != null)
            {
                // destroying frees it too
                EngineObject.Destroy(previous);
            }
            previous = rt;
            // The old texture is counted only after another step, which leaves a destroyed one
            // until then to go. The new one stays in use, so the count is 1 and not 0.
            _e.Step();
            Assert.Equal(1, _g.LiveRenderTargets);
        }
        previous.Release();
        // No step comes between, so Release itself must free the target at once.
        Assert.Equal(0, _g.LiveRenderTargets);
        // a released texture is made again when used again
        _e.Step();
        // The camera and the raw image still refer to the released texture, so drawing them brings
        // its target back.
        Assert.Equal(1, _g.LiveRenderTargets);
    }

    [Fact]
    public void The_sky_is_drawn_behind_everything_turned_by_its_rotation_and_without_a_skybox_the_camera_clears_to_its_colour()
    {
        Renderer("rock", layer: 0);
        // The box is put in the transparent queue and the rock keeps its opaque material, so the
        // sky has one mesh to follow and one to precede.
        Renderer("fx", layer: 0).SharedMaterial = new Material("glass") { RenderQueue = Material.TransparentQueue };
        Camera3D cam = Camera("slot", mask: -1);
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.4f, 1f);
        cam.FarClipPlane = 500f;

        // This step expects no skybox to be set: the camera asks for one, and must fall back to
        // clearing with its background colour.
        _e.Step();
        Assert.Equal(new[] { "Cylinder", "Box" }, _g.LastFrameMeshes.Select(m => m.Mesh.Name));
        View3D plain = _g.LastFrameViews.Single();
        Assert.True(plain.Clear);
        Assert.Equal(cam.BackgroundColor, plain.ClearColor);

        var sky = new Material("oq_mat_skybox") { ShaderKind = ShaderKind.Skybox };
        sky.SetFloat("_Rotation", 241f);
        RenderSettings.Skybox = sky;
        _e.Step();

        // behind everything: after the opaque surfaces, before what shows through
        Assert.Equal(new[] { "Cylinder", "Sky", "Box" }, _g.LastFrameMeshes.Select(m => m.Mesh.Name));
        MeshCall first = _g.LastFrameMeshes[1];
        Assert.Same(sky, first.Material);
        // a dome round the camera, inside the far plane, turned 241 degrees about y
        Vector3 east = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, first.LocalToWorld));
        // A turn about y takes +x to (cos, 0, -sin). For 241 degrees that is about (-0.485, 0,
        // 0.875).
        float turn = 241f * MathF.PI / 180f;
        AssertClose(new Vector3(MathF.Cos(turn), 0, -MathF.Sin(turn)), east);
        // The dome's own origin lands on the camera, so moving the camera never brings the sky
        // nearer.
        AssertClose(cam.Transform.Position, Vector3.Transform(Vector3.Zero, first.LocalToWorld));
        // The length of the transformed unit y axis is the dome's scale. It has to lie between the
        // clip planes, or the sky would be cut away.
        float radius = Vector3.TransformNormal(Vector3.UnitY, first.LocalToWorld).Length();
        Assert.InRange(radius, cam.NearClipPlane, cam.FarClipPlane);

        // a camera clearing to a colour draws no sky
        cam.ClearFlags = CameraClearFlags.SolidColor;
        _e.Step();
        Assert.DoesNotContain(_g.LastFrameMeshes, m => ReferenceEquals(m.Material, sky));
    }

    [Fact]
    public void Trilight_reaches_the_backend_as_three_colours_and_flat_ambient_as_the_lights_own()
    {
        Renderer("rock", layer: 0);
        Camera("slot", mask: -1);
        var light = new SceneObject("light").AddComponent<DirectionalLight>();
        light.Ambient = new Color(0.3f, 0.3f, 0.3f, 1f);
        _e.Step();
        // With flat ambient the light's one colour is repeated for sky, equator and ground, so the
        // backend can read three colours in either mode.
        Assert.Equal((light.Ambient, light.Ambient, light.Ambient), _g.LastFrameMeshes[0].Light.AmbientColors);

        // the stage root's lighting: no sun, trilight
        RenderSettings.Skybox = null;
        // Only the setting is cleared; the DirectionalLight made above stays in the scene, and its
        // direction is compared at the end.
        RenderSettings.Sun = null;
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = Color.FromBytes(255, 251, 237);
        RenderSettings.AmbientEquatorColor = Color.FromBytes(132, 103, 103);
        RenderSettings.AmbientGroundColor = Color.FromBytes(212, 95, 35);
        _e.Step();

        Light3D lit = _g.LastFrameMeshes[0].Light;
        Assert.True(lit.Trilight);
        Assert.Equal((Color.FromBytes(255, 251, 237), Color.FromBytes(132, 103, 103), Color.FromBytes(212, 95, 35)), lit.AmbientColors);
        // the scene's light still shines
        Assert.Equal(light.Direction, lit.Direction);
    }

    [Fact]
    public void Draws_go_by_render_queue_keeping_the_hierarchys_order_within_a_queue()
    {
        MeshRenderer a = Renderer("a", layer: 0);
        MeshRenderer b = Renderer("b", layer: 0);
        MeshRenderer c = Renderer("c", layer: 0);
        a.SharedMaterial = new Material("raised") { RenderQueue = Material.GeometryQueue + 1 };
        b.SharedMaterial = new Material("glass") { RenderQueue = Material.TransparentQueue };
        Camera("cam", mask: -1);
        _e.Step();
        // The creation order is a, b, c. c keeps the default queue and goes first, a is one above
        // GeometryQueue, and b in TransparentQueue goes last.
        Assert.Equal(new[] { "c", "a", "b" }, _g.LastFrameMeshes.Select(m => NameOf(m.Mesh)));
        // Transparency follows from the queue: GeometryQueue + 1 still counts as opaque.
        Assert.True(b.SharedMaterial.IsTransparent);
        Assert.False(a.SharedMaterial.IsTransparent);
    }

    [Fact]
    public void A_blit_fills_the_target_before_any_camera_draws()
    {
        // Two pixels of four bytes each, red and then blue.
        var picture = new Texture2D(new ImageData(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }));
        var rt = new RenderTexture(4, 2, 0);
        RenderTexture.Blit(picture, rt);
        // The same blit is asked for twice before a frame is drawn, and must be carried out once.
        RenderTexture.Blit(picture, rt);
        Camera("cam", mask: -1);
        _e.Step();
        BlitCall blit = Assert.Single(_g.LastFrameBlits);
        Assert.Same(rt.GetHandle(_g), blit.Target);
        _e.Step();
        // A blit is used up by the frame that ran it and is not repeated.
        Assert.Empty(_g.LastFrameBlits);
    }

    /// <summary>
    /// Shared by the tests, so a test must not alter these meshes. "stage" and "rock" are the same
    /// cylinder shape and cannot be told apart by mesh name.
    /// </summary>
    private static readonly Dictionary<string, Mesh> Meshes = new()
    {
        ["char"] = MeshPrimitives.Sphere(0.5f, 8, 6),
        ["fx"] = MeshPrimitives.Box(Vector3.One),
        ["ui"] = MeshPrimitives.Plane(1, 1),
        ["stage"] = MeshPrimitives.Cylinder(0.5f, 1f, 8),
        ["rock"] = MeshPrimitives.Cylinder(0.5f, 1f, 8),
    };

    private static string NameOf(Mesh m) => m.Name;

    /// <summary>
    /// Names outside Meshes get a single triangle carrying the object's name, so a test can
    /// recognise its draw without adding a shape to the table.
    /// </summary>
    private static MeshRenderer Renderer(string name, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshFilter>().SharedMesh = Meshes.TryGetValue(name, out Mesh m) ? m : new Mesh(name) { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Triangles = new[] { 0, 1, 2 } };
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Stands at (0, 1, -3) and looks at the origin, where Renderer leaves its objects, so what a
    /// camera draws is decided by mask and type and not by position.
    /// </summary>
    private static Camera3D Camera(string name, int mask, bool overlay = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 1, -3);
        var c = o.AddComponent<Camera3D>();
        c.CullingMask = mask;
        c.RenderType = overlay ? CameraRenderType.Overlay : CameraRenderType.Base;
        c.LookAt(Vector3.Zero);
        return c;
    }

    /// <summary>
    /// Each call makes its own canvas with one child on it. The cast to RectTransform relies on the
    /// object being created with ui: true.
    /// </summary>
    private static T UiChild<T>() where T : Graphic, new()
    {
        var root = new SceneObject("canvas", ui: true);
        root.AddComponent<Canvas>();
        var o = new SceneObject(typeof(T).Name, ui: true);
        o.Transform.SetParent(root.Transform, false);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vector2(300, 200);
        return o.AddComponent<T>();
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, "expected " + expected + ", got " + actual);
}
