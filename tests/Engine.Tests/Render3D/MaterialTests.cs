/*
 * Exercises material and mesh assets through a built pack and a headless renderer. LoadScenery
 * writes source files to a temp folder, builds them, loads the bundle and steps the engine until
 * the load is done, so the engine has to exist first. Apply then writes one look of the Looks
 * table into the bundle's materials, and the tests read the values back by name or from the meshes
 * of the last frame. The remaining tests need no bundle: one works on a Material and its copy, two
 * feed faulty JSON to Render3DAssets.
 */
using System.Numerics;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Engine.Tests.Render3D;

/// <summary>Materials with named properties, as pack assets shared by name, written by the scenery's two looks.</summary>
public sealed class MaterialTests : IDisposable
{
    private readonly TempBaseFolder _base = new();
    private readonly HeadlessGraphics _g = new(720, 1280);
    private readonly StepEngine _e;

    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the folder, the engine or
    /// the material writes of another.
    /// </summary>
    public MaterialTests()
    {
        _e = StepEngine.Create(_g);
        UISystem.Install(_e.Loop);
    }

    public void Dispose()
    {
        // The engine goes first, so the folder holding the built pack still exists while the
        // engine shuts down.
        _e.Dispose();
        _base.Dispose();
    }

    /// <summary>
    /// Static fields are set in the order they are written. Looks reads White and MaterialNames
    /// reads Looks, so the three have to stay in this order or a later one is read before it has
    /// its value.
    /// </summary>
    private static readonly Color White = Color.White;

    /// <summary>
    /// Takes channels from 0 to 255; leaving out the last argument gives an opaque colour.
    /// </summary>
    private static Color B(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);

    // the scenery's looks: material, look, property, value (a colour, a number or a texture name); what a look leaves out is not written
    private static readonly (string Material, string Look, string Property, object Value)[] Looks = Rows(
        ("oq_mat_emo", "main", new object[] { White, 1.3f, 1.02f, 1.05f, B(87, 123, 103), 0.41f }),
        ("oq_mat_emo", "free", new object[] { B(226, 199, 189), 1.8f, 1.04f, 1.1f, B(87, 49, 26), 0.4f }),
        ("oq_mat_girl", "main", new object[] { White, 1f, 1.02f, 1.04f, B(176, 119, 85), 0.25f }),
        ("oq_mat_girl", "free", new object[] { White, 0.93f, 1.1f, 1.1f, B(207, 136, 132), 0.4f }),
        ("oq_mat_rock", "main", new object[] { White, 1f, 1.02f, null, null, null }),
        ("oq_mat_rock", "free", new object[] { B(234, 182, 146), 1.8f, 1.04f, null, null, null }),
        ("oq_mat_leaf", "main", new object[] { White, 1f, 1f, 1f, null, null }),
        ("oq_mat_leaf", "free", new object[] { B(237, 162, 65), 1.6f, 1f, 0.95f, null, null }),
        ("oq_mat_leaf_strong", "main", new object[] { White, 1f, 1f, null, null, null }),
        ("oq_mat_leaf_strong", "free", new object[] { B(201, 126, 122), 4f, 0.99f, null, null, null }),
        ("oq_mat_leaf_weak", "main", new object[] { White, 1f, 1f, null, null, null }),
        ("oq_mat_leaf_weak", "free", new object[] { B(205, 144, 101), 3f, 0.95f, null, null, null }),
        ("oq_mat_vine_1", "main", new object[] { White, 1f, null, null, B(49, 79, 1), null }),
        ("oq_mat_vine_1", "free", new object[] { B(254, 177, 113), 2f, null, null, B(153, 125, 60), null }),
        ("oq_mat_middleshot_1", "main", new object[] { White, 1f, 1.01f, 1.15f, null, null }),
        ("oq_mat_middleshot_1", "free", new object[] { null, 1.1f, 1f, 1f, null, null }),
        ("oq_mat_mountainfar", "main", new object[] { White, 1f, 1.06f, 1.06f, null, null }),
        ("oq_mat_mountainfar", "free", new object[] { B(243, 148, 127), 4f, 0.5f, 0.8f, null, null }))
        .Concat(new (string, string, string, object)[]
        {
            ("oq_mat_lake", "main", "_DepthGradientShallow", B(132, 193, 202)),
            ("oq_mat_lake", "main", "_DepthGradientDeep", B(13, 90, 190)),
            ("oq_mat_lake", "main", "_FoamColor", B(221, 244, 253, 154)),
            ("oq_mat_lake", "free", "_DepthGradientShallow", B(224, 168, 209)),
            ("oq_mat_lake", "free", "_DepthGradientDeep", B(221, 149, 161)),
            ("oq_mat_lake", "free", "_FoamColor", B(255, 213, 170, 200)),
            ("oq_mat_middleshot_1", "main", "_BaseMap", "oq_tex_middleshot"),
            ("oq_mat_middleshot_1", "free", "_BaseMap", "oq_tex_middleshot_free"),
            ("oq_mat_cloud", "main", "_BaseMap", "oq_tex_cloud"),
            ("oq_mat_cloud", "free", "_BaseMap", "oq_tex_cloud_free"),
            ("oq_mat_skybox", "main", "_Tint", B(201, 253, 237, 0)),
            ("oq_mat_skybox", "main", "_Exposure", 0.55f),
            ("oq_mat_skybox", "main", "_Rotation", 241f),
            ("oq_mat_skybox", "free", "_Tint", B(255, 88, 54)),
            ("oq_mat_skybox", "free", "_Exposure", 1.24f),
            ("oq_mat_skybox", "free", "_Rotation", 241f),
        }).ToArray();

    /// <summary>
    /// Turns a compact table line into one row per written property. Values are matched to names by
    /// position, so a line needs six slots, with null for a property the look leaves alone; a
    /// shorter line would throw an index error while Looks is being set. For example, "oq_mat_rock"
    /// in "main" holds three values and three nulls and yields the rows _BaseColor, _Brightness and
    /// _Contrast.
    /// </summary>
    private static IEnumerable<(string, string, string, object)> Rows(params (string Material, string Look, object[] Values)[] rows)
    {
        // The order here is the column order of the table above; swapping two names would silently
        // give their values to the wrong property.
        string[] props = { "_BaseColor", "_Brightness", "_Contrast", "_Saturation", "_RimColor", "_RimStrength" };
        foreach (var (m, look, values) in rows)
        {
            for (int i = 0; i < props.Length; i++)
            {
                // A skipped null is not the same as writing a default: the material keeps what the
                // look applied before it wrote.
                if (values[i] != null)
                {
                    yield return (m, look, props[i], values[i]);
                }
            }
        }
    }

    /// <summary>
    /// Nine names come from the table and three more, the lake, the cloud and the skybox, from the
    /// added rows. "oq_mat_middleshot_1" is in both and Distinct counts it once, which gives the 12
    /// checked below.
    /// </summary>
    private static readonly string[] MaterialNames = Looks.Select(l => l.Material).Distinct().ToArray();

    /// <summary>
    /// Switching looks never resets a material, so the outcome depends on which properties both
    /// looks name. "main" names each property that "free" names, so it overwrites "free"
    /// completely. The reverse does not hold: "free" has no _BaseColor for "oq_mat_middleshot_1",
    /// so the white from "main" must survive.
    /// </summary>
    [Fact]
    public void Free_then_main_reads_back_every_main_value_and_main_then_free_keeps_the_middle_shots_white()
    {
        AssetBundle bundle = LoadScenery();
        Assert.Equal(12, MaterialNames.Length);

        Apply(bundle, "free");
        Apply(bundle, "main");
        foreach (var (name, _, property, value) in Looks.Where(l => l.Look == "main"))
        {
            // The material is fetched by name again, so this passes only if the bundle hands out
            // the same instance that Apply wrote to.
            Material m = bundle.LoadAsset<Material>(name);
            switch (value)
            {
                case Color c:
                    // TryGetColor tells a property that is missing from one that holds a wrong
                    // colour, and the message names the material and property of the failing row.
                    Assert.True(m.TryGetColor(property, out Color had), name + " " + property);
                    Assert.Equal(c, had);
                    break;
                case float f:
                    Assert.Equal(f, m.GetFloat(property));
                    break;
                case string texture:
                    Assert.Equal(texture, m.GetTexture(property).Name);
                    break;
            }
        }

        Apply(bundle, "main");
        Apply(bundle, "free");
        Material middle = bundle.LoadAsset<Material>("oq_mat_middleshot_1");
        // White is left from "main", while the texture and the brightness, 1 before and 1.1 now,
        // come from "free".
        Assert.Equal(White, middle.Color);
        Assert.Equal("oq_tex_middleshot_free", middle.MainTexture.Name);
        Assert.Equal(1.1f, middle.GetFloat("_Brightness"));
    }

    /// <summary>
    /// Shows that the template's renderers refer to the pack's material and hold no private copies:
    /// one write through the bundle's instance has to turn up in both draws of the next frame.
    /// </summary>
    [Fact]
    public void Two_renderers_of_a_template_naming_one_material_both_see_one_write()
    {
        AssetBundle bundle = LoadScenery();
        SceneObject rocks = bundle.LoadAsset<ViewTemplate>("Rocks").Instantiate();
        var cam = new SceneObject("cam").AddComponent<Camera3D>();
        // The rocks are drawn only through a camera, so one is placed in front of the origin and
        // turned to it once its position is set.
        cam.Transform.Position = new Vector3(0, 1, -6);
        cam.LookAt(Vector3.Zero);
        MeshRenderer[] renderers = rocks.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(2, renderers.Length);
        Assert.Same(renderers[0].SharedMaterial, renderers[1].SharedMaterial);
        // the material from the pack, with its texture from the same bundle; the mesh a primitive of the pack
        Material rock = bundle.LoadAsset<Material>("oq_mat_rock");
        Assert.Same(rock, renderers[0].SharedMaterial);
        Assert.Same(bundle.LoadAsset<Texture2D>("oq_tex_rock"), rock.MainTexture);
        Assert.Equal(ShaderKind.Lit, rock.ShaderKind);
        // A box has 24 vertices, four for each of six faces, because corners are not shared
        // between faces with different normals.
        Assert.Equal(24, renderers[0].GetComponent<MeshFilter>().SharedMesh.VertexCount);

        rock.SetColor("_BaseColor", B(234, 182, 146));
        rock.SetFloat("_Brightness", 1.8f);
        // The writes come before the step, because the recorded draws belong to the frame this
        // step renders.
        _e.Step();
        Assert.Equal(2, _g.LastFrameMeshes.Count);
        Assert.All(_g.LastFrameMeshes, d =>
        {
            Assert.Equal(B(234, 182, 146), d.Material.Color);
            Assert.Equal(1.8f, d.Material.GetFloat("_Brightness"));
        });
    }

    /// <summary>
    /// _BaseColor and _BaseMap are written by name and read through Color and MainTexture, which
    /// shows that both routes reach the same value. Other names, such as _Whatever, need no
    /// declaration before they are set.
    /// </summary>
    [Fact]
    public void Named_properties_are_kept_and_read_back_and_the_base_names_are_the_colour_and_the_main_texture()
    {
        var tex = new Texture2D(2, 2) { Name = "t" };
        var m = new Material("m");
        // Taken before the first write, so the later comparison shows that writing properties
        // raises the version.
        int version = m.Version;
        m.SetColor("_BaseColor", Color.Red);
        m.SetTexture("_BaseMap", tex);
        m.SetTextureOffset("_BaseMap", new Vector2(0.25f, 0));
        m.SetFloat("_Whatever", 7f);
        m.SetColor("_Glow", Color.Blue);
        Assert.True(m.Version > version);
        Assert.Equal(Color.Red, m.Color);
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(new Vector2(0.25f, 0), m.MainTextureOffset);
        // Only the offset was set, so the scale must still be one.
        Assert.Equal(Vector2.One, m.MainTextureScale);
        Assert.Equal(7f, m.GetFloat("_Whatever"));
        // A missing number reads as 0 unless the caller passes a fallback; reading it does not
        // create it, as the HasProperty check after this shows.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Equal(1f, m.GetFloat("_Missing", 1f));
        Assert.True(m.HasProperty("_Glow") && m.HasProperty("_BaseColor") && !m.HasProperty("_Missing"));
        // the raised queue of a test scene, and a copy that shares nothing but the textures
        m.RenderQueue += 1;
        Assert.Equal(Material.GeometryQueue + 1, m.RenderQueue);
        var copy = new Material(m);
        // The write goes to the copy and the original is read, so a property store shared by the
        // two would show up as 1 instead of 7.
        copy.SetFloat("_Whatever", 1f);
        Assert.Equal(7f, m.GetFloat("_Whatever"));
        Assert.Equal(Color.Blue, copy.GetColor("_Glow"));
        Assert.Equal(m.RenderQueue, copy.RenderQueue);
    }

    /// <summary>
    /// The texts are valid JSON with wrong content: an unknown shader, a colour with one component,
    /// and a number where an object of colours belongs. Parsing and creating both run inside the
    /// lambda, so either step may raise the error; the message fragment tells the cases apart.
    /// </summary>
    [Theory]
    [InlineData("""{"shader":"metal"}""", "shader metal")]
    [InlineData("""{"colors":{"_Tint":[1]}}""", "needs three or four")]
    [InlineData("""{"colors": 3}""", "not readable")]
    public void A_bad_material_fails_with_its_own_error(string json, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => Render3DAssets.CreateMaterial(Render3DAssets.ParseMaterial(json, "bad"), "bad", null));
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// In order: index 3 with only vertices 0 to 2, five coordinates that do not divide by three,
    /// one uv pair for three vertices, an unknown primitive, and neither a primitive nor vertices.
    /// </summary>
    [Theory]
    [InlineData("""{"vertices":[0,0,0,1,0,0,0,1,0],"triangles":[0,1,3]}""", "names no vertex")]
    [InlineData("""{"vertices":[0,0,0,1,0],"triangles":[]}""", "come in threes")]
    [InlineData("""{"vertices":[0,0,0,1,0,0,0,1,0],"uv":[0,0],"triangles":[0,1,2]}""", "do not match")]
    [InlineData("""{"primitive":"teapot"}""", "teapot")]
    [InlineData("""{}""", "neither")]
    public void A_bad_mesh_fails_with_its_own_error(string json, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => Render3DAssets.ParseMesh(json, "bad"));
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// Writes only the rows of the given look and clears nothing, so values from an earlier call
    /// stay where this look has no row. The type of the value picks the setter.
    /// </summary>
    private void Apply(AssetBundle bundle, string look)
    {
        foreach (var (name, _, property, value) in Looks.Where(l => l.Look == look))
        {
            Material m = bundle.LoadAsset<Material>(name);
            switch (value)
            {
                case Color c:
                    m.SetColor(property, c);
                    break;
                case float f:
                    m.SetFloat(property, f);
                    break;
                case string texture:
                    // The row holds only a texture name, which is resolved in the same bundle, so
                    // LoadScenery has to write a picture for each texture a look names.
                    m.SetTexture(property, bundle.LoadAsset<Texture2D>(texture));
                    break;
            }
        }
    }

    // a scenery bundle: every material of the looks, their textures, a rock mesh and a template with two rocks
    private AssetBundle LoadScenery()
    {
        _base.Write("content/scenery/bundle.json", "{}");
        // Two by two pixels of four bytes make the 16 bytes; the content is unimportant because
        // textures are compared by name or by reference.
        byte[] png = ImageEncoder.EncodePng(new ImageData(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()));
        foreach (string t in new[] { "oq_tex_rock", "oq_tex_middleshot", "oq_tex_middleshot_free", "oq_tex_cloud", "oq_tex_cloud_free" })
        {
            _base.Write("content/scenery/" + t + ".png", png);
        }
        foreach (string m in MaterialNames)
        {
            string shader = m == "oq_mat_lake" ? "water" : m == "oq_mat_skybox" ? "skybox" : m == "oq_mat_cloud" ? "unlit" : "lit";
            // Only the rock names a texture in its own file. The text starts with a comma because
            // it is put in after the shader entry; the other materials close right after the
            // shader.
            string texture = m == "oq_mat_rock" ? ""","textures":{"_BaseMap":"oq_tex_rock"}""" : string.Empty;
            _base.Write("content/scenery/" + m + ".mat.json", "{\"shader\":\"" + shader + "\"" + texture + "}");
        }
        _base.Write("content/scenery/oq_mesh_rock.mesh.json", """{"primitive":"box","size":[1,0.6,0.8]}""");
        string rock = """{ "name": "Rock#", "components": [ { "type": "MeshFilter", "fields": { "sharedMesh": { "asset": "oq_mesh_rock" } } }, { "type": "MeshRenderer", "fields": { "sharedMaterial": { "asset": "oq_mat_rock" } } } ] }""";
        // Both children come from one text, with # replaced by 1 and 2, so Rock1 and Rock2 name
        // the same mesh and material.
        _base.Write("content/scenery/Rocks.view.json", "{ \"name\": \"Rocks\", \"children\": [" + rock.Replace("#", "1") + "," + rock.Replace("#", "2") + "] }");
        var built = PackBuilder.Build(Path.Combine(_base.Root, "content"), new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "site") });
        AssetBundle bundle = AssetBundle.LoadFromFile(built.Get("scenery").FilePath);
        var all = bundle.LoadAllAssetsAsync();
        // The load finishes while the engine is stepped. Being done does not say that it worked,
        // so the error is checked as well before the bundle is handed out.
        Assert.True(_e.StepUntilReal(() => all.IsDone));
        Assert.Null(all.Error);
        return bundle;
    }
}
