/*
 * Checks textured particles through a stepped engine: curves over a particle's life, start
 * colours, camera-facing quads, flat sprites and copied emitters. The tests set Rate to zero and
 * call Emit themselves, so particle counts and ages are exact. After stepping, they read either
 * the live particle views or the calls that the last frame left in a HeadlessGraphics. Tests that
 * need drawing create an engine of their own on that backend, while the others use the one from
 * the base class.
 */
using System.Numerics;
using Norva.Engine.Graphics;

namespace Norva.Engine.Tests.Motion;

/// <summary>Textured particles: size and colour over life, start colours per particle, quads facing 3D cameras.</summary>
public sealed class ParticleLifeTests : MotionTest
{
    /// <summary>
    /// Builds an emitter that moves nothing and emits only on request. The size curve scales Size 2
    /// by 0.5 to 1.5, giving 1 to 3 over the 2 s life. Alpha rises from 0 to 1 and falls back,
    /// while green dips to 0.5 halfway, so each channel can be told apart.
    /// </summary>
    private ParticleSystem Fog()
    {
        var ps = E.NewObject("fog").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Apply(new ParticleData
        {
            Name = "fog",
            Lifetime = 2f,
            Rate = 0f,
            Speed = 0f,
            Size = 2f,
            SizeOverLifetime = { new KeyData { Time = 0, Value = new[] { 0.5f } }, new KeyData { Time = 1, Value = new[] { 1.5f } } },
            ColorOverLifetime =
            {
                new KeyData { Time = 0, Value = new[] { 1f, 1f, 1f, 0f } },
                new KeyData { Time = 0.5f, Value = new[] { 1f, 0.5f, 1f, 1f } },
                new KeyData { Time = 1, Value = new[] { 1f, 1f, 1f, 0f } },
            },
        });
        return ps;
    }

    /// <summary>
    /// The rows give the absolute size, but only the curve's factors for alpha and green, which
    /// multiply the start colour. At half life the size is 2 * 1 = 2, alpha 0.5 * 1 = 0.5 and green
    /// 0.8 * 0.5 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.5f, 2f, 1f, 0.5f)]
    [InlineData(1f, 3f, 0f, 1f)]
    public void Size_and_colour_follow_the_curves_over_the_particles_life(float life, float size, float alpha, float green)
    {
        ParticleSystem ps = Fog();
        ps.StartColor = new Color(0.4f, 0.8f, 1f, 0.5f);
        ps.Play();
        ps.Emit(1);
        // the particle lives 2 s: step to its time of life (the end is sampled a hair before it dies)
        E.StepFor(Math.Min(life * 2f, 1.999f), 0.001f);
        ParticleSystem.ParticleView p = Assert.Single(ps.Particles);
        Assert.Equal(size, p.Size, 2);
        Assert.Equal(0.5f * alpha, p.Color.A, 2);
        Assert.Equal(0.8f * green, p.Color.G, 2);
        // The red curve stays at 1, so the start colour's red must come through unscaled.
        Assert.Equal(0.4f, p.Color.R, 3);
    }

    [Fact]
    public void A_start_colour_written_while_playing_colours_only_new_particles()
    {
        var ps = E.NewObject("fog").AddComponent<ParticleSystem>();
        // A life of 10 s keeps the first three particles alive across both steps, and no colour
        // curve is set that would blur the exact comparison.
        ps.Apply(new ParticleData { Lifetime = 10f, Rate = 0f, Speed = 0f, Loop = true, Duration = 5f });
        ps.StartColor = Color.FromBytes(112, 239, 255, 25);
        ps.Play();
        ps.Emit(3);
        E.Step();
        ps.StartColor = Color.FromBytes(217, 141, 222, 25);
        ps.Emit(2);
        E.Step();
        // Alpha is forced to 1 because the start colours carry alpha 25, while the expected
        // colours are opaque.
        Color[] colors = ps.Particles.Select(p => p.Color.WithAlpha(1)).ToArray();
        Assert.Equal(3, colors.Count(c => c == Color.FromBytes(112, 239, 255)));
        Assert.Equal(2, colors.Count(c => c == Color.FromBytes(217, 141, 222)));
    }

    [Fact]
    public void Through_a_3D_camera_each_particle_is_a_textured_quad_facing_it_and_no_square_is_drawn()
    {
        var g = new HeadlessGraphics(720, 1280);
        using var e = Norva.Testing.StepEngine.Create(g);
        var sheet = new Texture2D(new ImageData(4, 2, new byte[32])) { Name = "fog_puff" };
        var ps = new SceneObject("fog").AddComponent<ParticleSystem>();
        ps.Apply(new ParticleData { Lifetime = 5f, Rate = 0f, Speed = 0f, Size = 2f, Shape = new[] { 4f, 0f, 4f } });
        // The sprite covers the right half of the 4 by 2 sheet, so its U starts at 2 / 4 = 0.5.
        ps.Sprite = Sprite.Create(sheet, new RectF2(2, 0, 2, 2), new Vector2(0.5f, 0.5f));
        ps.Play();
        ps.Emit(300);
        var cam = new SceneObject("cam").AddComponent<Camera3D>();
        cam.Transform.Position = new Vector3(3, 4, -10);
        cam.LookAt(Vector3.Zero);
        e.Step();

        MeshCall quads = Assert.Single(g.LastFrameMeshes);
        Assert.Same(ps.Material, quads.Material);
        Assert.True(quads.Material.IsTransparent && quads.Material.Unlit);
        Assert.Same(sheet, quads.Material.MainTexture);
        // 300 particles at two triangles each need 600; the mesh may hold more than that.
        Assert.True(quads.Mesh.TriangleCount >= 600);
        Vector3[] v = quads.Mesh.Vertices;
        int[] t = quads.Mesh.Triangles;
        // Unrotated, the camera looks along +Z, so its turned and negated forward axis points from
        // the scene back to the viewer.
        Vector3 toCamera = -Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
        Vector3 edge = v[1] - v[0];
        // the quad is its size wide, along the camera's right, its front towards the camera
        Assert.Equal(2f, edge.Length(), 3);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(edge), Vector3.Transform(Vector3.UnitX, cam.Transform.Rotation)), 3);
        // The cross product of the first triangle's edges is its winding normal; a positive dot
        // product means the front side is seen.
        Assert.True(Vector3.Dot(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]), toCamera) > 0);
        // the sprite's half of the sheet
        Assert.Equal(new Vector2(0.5f, 0f), quads.Mesh.Uv[0]);
        // The shape is 4 wide around the emitter at the origin, which bounds X to 2 on either
        // side.
        Assert.All(ps.Particles, p => Assert.InRange(p.Position.X, -2f, 2f));
        Assert.DoesNotContain(g.LastFrameCalls, c => c.Kind == DrawKind.FillRect);
    }

    [Fact]
    public void In_the_flat_passes_a_textured_particle_draws_its_sprite()
    {
        // No Camera3D exists here, so the particles must come out as two texture draws and no
        // mesh.
        var g = new HeadlessGraphics(640, 480);
        using var e = Norva.Testing.StepEngine.Create(g);
        var sheet = new Texture2D(new ImageData(2, 2, new byte[16])) { Name = "bubble" };
        var ps = new SceneObject("paopao").AddComponent<ParticleSystem>();
        ps.Apply(new ParticleData { Lifetime = 5f, Rate = 0f, Speed = 0f });
        ps.Sprite = Sprite.FromTexture(sheet);
        ps.Play();
        ps.Emit(2);
        e.Step();
        Assert.Equal(2, g.LastFrameCalls.Count(c => c.Kind == DrawKind.Texture));
        Assert.Empty(g.LastFrameMeshes);
    }

    [Fact]
    public void A_copied_emitter_keeps_its_own_particles()
    {
        ParticleSystem ps = Fog();
        ps.Play();
        ps.Emit(2);
        E.Step();
        var copy = EngineObject.Instantiate(ps.GameObject).GetComponent<ParticleSystem>();
        Assert.Equal(2, copy.ParticleCount);
        // ParticleCount answers straight after Emit, without a step. The copy starts with the two
        // living particles and grows to 2 + 3 = 5; a shared particle list would raise the source's
        // count too.
        copy.Emit(3);
        Assert.Equal(5, copy.ParticleCount);
        Assert.Equal(2, ps.ParticleCount);
    }
}
