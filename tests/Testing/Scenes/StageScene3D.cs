/*
 * Assembles a fixed stage wholly from code, with generated meshes and textures, and hands back the
 * objects a test may inspect or change. Build writes the global render settings, places the main
 * camera, then lets the landscape, fog, character and picture steps fill the same instance. Layers
 * keep the two views apart: the main camera skips the character and effect layers, and the two
 * picture cameras see one of them each. Those cameras meet in a single render texture, which the
 * UI image then shows on the screen.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Testing.Scenes;

/// <summary>
/// A slot game's 3D stage for drawing tests and the benchmark: a sky dome, a trilight-lit landscape of 30 meshes on
/// shared materials with named properties (one of them water), a few hundred textured fog particles, and a character
/// filmed by its own camera into a 720 x 480 render texture (with an overlay camera in its stack) that a raw image
/// shows at the top of the screen.
/// </summary>
public sealed class StageScene3D
{
    public const int CharacterLayer = 9;
    public const int EffectLayer = 10;
    public const int PictureWidth = 720;
    public const int PictureHeight = 480;

    /// <summary>
    /// These three colours are reference values for pixel checks: the background is a solid clear,
    /// and the badge and spark materials are unlit, so the stage's lights should not shift them.
    /// </summary>
    public static readonly Color PictureBackground = new(0.1f, 0.05f, 0.2f, 1f);
    public static readonly Color Badge = new(1f, 0f, 1f, 1f);
    public static readonly Color Spark = new(1f, 1f, 0f, 1f);

    public Camera3D Main { get; private set; }
    public Camera3D CharacterCamera { get; private set; }
    public Camera3D EffectCamera { get; private set; }
    public RenderTexture Picture { get; private set; }
    public RawImage PictureImage { get; private set; }
    public Material Sky { get; private set; }
    public ParticleSystem Fog { get; private set; }
    public SceneObject Character { get; private set; }
    public List<MeshRenderer> Landscape { get; } = new();

    /// <summary>Builds the scene in the current loop (the UI system must be installed).</summary>
    public static StageScene3D Build(int fogParticles = 300)
    {
        var s = new StageScene3D();
        // RenderSettings is static, so these values replace whatever an earlier scene set and do
        // not go away with this instance.
        RenderSettings.AmbientMode = AmbientMode.Trilight;
        RenderSettings.AmbientSkyColor = Color.FromBytes(255, 251, 237);
        RenderSettings.AmbientEquatorColor = Color.FromBytes(132, 103, 103);
        RenderSettings.AmbientGroundColor = Color.FromBytes(212, 95, 35);
        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.Rotation = Camera3D.LookRotation(new Vector3(0.3f, -1f, 0.5f), Vector3.UnitY);
        sun.Intensity = 0.6f;

        s.Sky = new Material("oq_mat_skybox") { ShaderKind = ShaderKind.Skybox, MainTexture = SkyTexture() };
        s.Sky.SetColor("_Tint", Color.FromBytes(201, 253, 237, 0));
        s.Sky.SetFloat("_Exposure", 0.55f);
        s.Sky.SetFloat("_Rotation", 241f);
        RenderSettings.Skybox = s.Sky;

        var main = new SceneObject("Main Camera");
        s.Main = main.AddComponent<Camera3D>();
        s.Main.ClearFlags = CameraClearFlags.Skybox;
        s.Main.FieldOfView = 50f;
        s.Main.FarClipPlane = 400f;
        // Clears bits 9 and 10 and keeps the rest. Without this the main view could also show the
        // character, which stands at z = 100, well inside the far plane of 400.
        s.Main.CullingMask = ~((1 << CharacterLayer) | (1 << EffectLayer));
        main.Transform.Position = new Vector3(0, 6f, -22f);
        s.Main.LookAt(new Vector3(0, 3f, 10f));

        BuildLandscape(s);
        BuildFog(s, fogParticles);
        BuildCharacter(s);
        BuildPicture(s);
        return s;
    }

    /// <summary>
    /// Adds 30 renderers: the ground, the lake and 28 pieces. The order in Landscape is fixed, with
    /// the ground at 0, the lake at 1 and piece i at i + 2.
    /// </summary>
    private static void BuildLandscape(StageScene3D s)
    {
        var looks = new[]
        {
            Lit("oq_mat_rock", new Color(0.55f, 0.5f, 0.45f), 1f, 1.02f, 1f, null, 0f),
            Lit("oq_mat_leaf", new Color(0.25f, 0.6f, 0.25f), 1.1f, 1f, 1.1f, null, 0f),
            Lit("oq_mat_leaf_strong", new Color(0.15f, 0.45f, 0.2f), 1f, 1.05f, 1f, null, 0f),
            Lit("oq_mat_mountainfar", new Color(0.45f, 0.5f, 0.65f), 1f, 1.06f, 1.06f, null, 0f),
            Lit("oq_mat_emo", new Color(0.9f, 0.85f, 0.8f), 1.3f, 1.02f, 1.05f, Color.FromBytes(87, 123, 103), 0.41f),
        };
        var ground = Part("Ground", MeshPrimitives.Plane(80, 80, 4), Lit("oq_mat_ground", new Color(0.4f, 0.55f, 0.3f), 1f, 1f, 1f, null, 0f), Vector3.Zero, 0);
        s.Landscape.Add(ground);
        var lake = new Material("oq_mat_lake") { ShaderKind = ShaderKind.Water };
        lake.SetColor("_DepthGradientShallow", Color.FromBytes(132, 193, 202));
        lake.SetColor("_DepthGradientDeep", Color.FromBytes(13, 90, 190));
        lake.SetColor("_FoamColor", Color.FromBytes(221, 244, 253, 154));
        // The lake lies 0.02 above the ground plane, because two surfaces at the same height would
        // flicker through each other.
        s.Landscape.Add(Part("Lake", MeshPrimitives.Plane(16, 10), lake, new Vector3(4, 0.02f, 4), 0));
        Mesh rock = MeshPrimitives.Box(new Vector3(1.6f, 1.2f, 1.4f));
        Mesh tree = MeshPrimitives.Sphere(1.2f, 16, 10);
        Mesh trunk = MeshPrimitives.Cylinder(0.35f, 3f, 12);
        for (int i = 0; i < 28; i++)
        {
            // Four rows of seven, with odd rows shifted by 2.5 so the pieces do not line up. Piece
            // 8 is column 1 of row 1: x = -18 + 6 + 2.5 = -9.5 and z = 2 + 7 = 9.
            float x = -18f + (i % 7) * 6f + (i / 7 % 2) * 2.5f;
            float z = 2f + (i / 7) * 7f;
            (Mesh mesh, float y) = (i % 3) switch { 0 => (rock, 0.6f), 1 => (tree, 2.6f), _ => (trunk, 1.5f) };
            // Shape repeats every 3 pieces and material every 5, so a pairing comes back only
            // after 15. Piece 8 is a trunk (8 % 3 = 2) with the fourth look (8 % 5 = 3).
            s.Landscape.Add(Part("Piece" + i, mesh, looks[i % looks.Length], new Vector3(x, y, z), 0));
        }
    }

    private static void BuildFog(StageScene3D s, int particles)
    {
        var fog = new SceneObject("eff_fog");
        fog.Transform.Position = new Vector3(0, 2f, 8f);
        s.Fog = fog.AddComponent<ParticleSystem>();
        // Rate is the wanted count divided by the lifetime, so the live count settles at that
        // number: 300 / 6 = 50 a second, each living 6 seconds, gives 300. The extra 50 in
        // MaxParticles keeps the cap above that level. A new Lifetime needs the same divisor in
        // Rate.
        s.Fog.Apply(new ParticleData
        {
            Name = "eff_fog",
            Duration = 5f,
            Loop = true,
            Lifetime = 6f,
            Rate = particles / 6f,
            MaxParticles = particles + 50,
            Speed = 0.3f,
            Size = 1.2f,
            Shape = new[] { 40f, 2f, 24f },
            Color = new[] { 112 / 255f, 239 / 255f, 1f, 0.3f },
            SizeOverLifetime = { new KeyData { Time = 0, Value = new[] { 0.6f } }, new KeyData { Time = 1, Value = new[] { 1.4f } } },
            ColorOverLifetime = { new KeyData { Time = 0, Value = new[] { 1f, 1f, 1f, 0f } }, new KeyData { Time = 0.3f, Value = new[] { 1f, 1f, 1f, 1f } }, new KeyData { Time = 1, Value = new[] { 1f, 1f, 1f, 0f } } },
        });
        s.Fog.Sprite = Sprite.FromTexture(PuffTexture());
        // warmed up: a full lifetime of emission, so the puffs are of every age
        s.Fog.Play();
        // 60 steps of 0.1 make 6 seconds, matching Lifetime above; a longer lifetime needs more
        // steps. This runs past the 5-second Duration, so it relies on Loop to keep emitting.
        for (int i = 0; i < 60; i++)
        {
            s.Fog.Simulate(0.1f);
        }
    }

    private static void BuildCharacter(StageScene3D s)
    {
        var girl = Lit("oq_mat_girl", new Color(0.95f, 0.8f, 0.7f), 1f, 1.02f, 1.04f, Color.FromBytes(176, 119, 85), 0.25f);
        var root = new SceneObject("Cha_Girl") { Layer = CharacterLayer };
        // Far behind the last landscape row, which is at z = 23. BuildPicture aims its cameras at
        // this same z of 100 with its own constants, so both must move together.
        root.Transform.Position = new Vector3(0, 0, 100f);
        s.Character = root;
        void Add(string name, Mesh mesh, Material m, Vector3 at)
        {
            MeshRenderer r = Part(name, mesh, m, at, CharacterLayer);
            // Part has placed the piece while it had no parent; passing false keeps those numbers
            // as local ones, so they become offsets from the root. The badge at z = -0.6 ends up
            // at 99.4 in the world.
            r.Transform.SetParent(root.Transform, false);
        }
        Add("Body", MeshPrimitives.Cylinder(0.5f, 1.6f, 16), girl, new Vector3(0, 0.8f, 0));
        Add("Head", MeshPrimitives.Sphere(0.45f, 20, 14), girl, new Vector3(0, 2f, 0));
        Add("ArmL", MeshPrimitives.Box(new Vector3(0.25f, 1f, 0.25f)), girl, new Vector3(-0.7f, 1.1f, 0));
        Add("ArmR", MeshPrimitives.Box(new Vector3(0.25f, 1f, 0.25f)), girl, new Vector3(0.7f, 1.1f, 0));
        // an unlit badge in the middle of the picture, for pixel checks
        Add("Badge", MeshPrimitives.Box(new Vector3(0.3f, 0.3f, 0.1f)), new Material("badge") { Unlit = true, Color = Badge }, new Vector3(0, 1.2f, -0.6f));
        // Not a child of the character, so its position is in world units and it stays put when
        // the character moves. On the effect layer it is seen only by the overlay camera, so its
        // colour in the picture shows that the camera stack was drawn.
        Part("Spark", MeshPrimitives.Box(new Vector3(0.4f, 0.4f, 0.4f)), new Material("spark") { Unlit = true, Color = Spark }, new Vector3(-2.4f, 1.2f, 99.4f), EffectLayer);
    }

    private static void BuildPicture(StageScene3D s)
    {
        s.Picture = new RenderTexture(PictureWidth, PictureHeight, 32, "model camera");
        var cam = new SceneObject("m_camModel");
        s.CharacterCamera = cam.AddComponent<Camera3D>();
        s.CharacterCamera.CullingMask = 1 << CharacterLayer;
        s.CharacterCamera.ClearFlags = CameraClearFlags.SolidColor;
        s.CharacterCamera.BackgroundColor = PictureBackground;
        s.CharacterCamera.FieldOfView = 30f;
        s.CharacterCamera.TargetTexture = s.Picture;
        cam.Transform.Position = new Vector3(0, 1.2f, 100f - 7f);
        // Camera and target share x = 0 and y = 1.2, the badge's own x and y, which puts the badge
        // at the centre of the picture.
        s.CharacterCamera.LookAt(new Vector3(0, 1.2f, 100f));
        var fx = new SceneObject("fx camera");
        s.EffectCamera = fx.AddComponent<Camera3D>();
        s.EffectCamera.RenderType = CameraRenderType.Overlay;
        s.EffectCamera.CullingMask = 1 << EffectLayer;
        s.EffectCamera.FieldOfView = 30f;
        // Copied after LookAt has set the rotation. With the same field of view as well, the
        // overlay lines up with the character camera's image.
        fx.Transform.Position = cam.Transform.Position;
        fx.Transform.Rotation = cam.Transform.Rotation;
        // The effect camera has no target texture of its own; it reaches the picture through this
        // stack.
        s.CharacterCamera.CameraStack.Add(s.EffectCamera);

        var canvas = new SceneObject("UI Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var image = new SceneObject("m_imgCamCloth", ui: true);
        image.Transform.SetParent(canvas.Transform, false);
        image.RectTransform.AnchorMin = new Vector2(0.5f, 1f);
        image.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        image.RectTransform.Pivot = new Vector2(0.5f, 1f);
        // With anchors and pivot at the top centre, -20 puts the top edge 20 below the top of the
        // screen. PictureRect repeats that 20 and the centring, so change them together: a
        // 1280-wide screen gives a left edge of (1280 - 720) / 2 = 280.
        image.RectTransform.AnchoredPosition = new Vector2(0, -20);
        image.RectTransform.SizeDelta = new Vector2(PictureWidth, PictureHeight);
        s.PictureImage = image.AddComponent<RawImage>();
        s.PictureImage.Texture = s.Picture;
    }

    /// <summary>The picture's rectangle on a screen of that size, in pixels from the top left.</summary>
    public static RectF PictureRect(int screenWidth) => new((screenWidth - PictureWidth) / 2f, 20, PictureWidth, PictureHeight);

    private static Material Lit(string name, Color color, float brightness, float contrast, float saturation, Color? rim, float rimStrength)
    {
        var m = new Material(name) { Color = color };
        m.SetFloat("_Brightness", brightness);
        m.SetFloat("_Contrast", contrast);
        m.SetFloat("_Saturation", saturation);
        // With a null rim neither rim property is set, and rimStrength is ignored.
        if (rim is Color r)
        {
            m.SetColor("_RimColor", r);
            m.SetFloat("_RimStrength", rimStrength);
        }
        return m;
    }

    private static MeshRenderer Part(string name, Mesh mesh, Material material, Vector3 at, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        // Mesh and material are assigned as shared instances, so changing one of the landscape
        // looks changes each piece that uses it.
        r.SharedMaterial = material;
        return r;
    }

    // a panorama from a deep sky at the top to a pale haze at the horizon, darker below
    private static Texture2D SkyTexture()
    {
        const int w = 64, h = 64;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float up = 1f - y / (float)(h - 1);
            // Row 0 gives up = 1 and row 63 gives 0. Each half is stretched to its own 0 to 1
            // range, and both reach the same haze colour at 0.5, so there is no visible step at
            // the horizon.
            Color c = up > 0.5f
                ? Color.Lerp(new Color(0.85f, 0.9f, 0.95f), new Color(0.35f, 0.55f, 0.9f), (up - 0.5f) * 2f)
                : Color.Lerp(new Color(0.4f, 0.45f, 0.5f), new Color(0.85f, 0.9f, 0.95f), up * 2f);
            // The colour depends on the row alone, so the left and right edges match where the
            // panorama closes.
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                rgba[i] = c.R8;
                rgba[i + 1] = c.G8;
                rgba[i + 2] = c.B8;
                rgba[i + 3] = 255;
            }
        }
        return new Texture2D(new ImageData(w, h, rgba), "oq_tex_sky");
    }

    // a soft round puff, white, its alpha falling to the edge
    private static Texture2D PuffTexture()
    {
        const int n = 32;
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Samples pixel centres, from -0.96875 to 0.96875, which keeps the puff
                // symmetrical.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                // The clamp matters in the corners, where the distance is about 1.37: the negative
                // result would turn positive when squared below and leave faint corners.
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int i = (y * n + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                // Squaring softens the edge: halfway out, 0.5 becomes 0.25, an alpha of 63.
                rgba[i + 3] = (byte)(a * a * 255);
            }
        }
        return new Texture2D(new ImageData(n, n, rgba), "eff_fog_puff");
    }
}
