using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Norva.Engine;

// The 3D side: each camera draws into a render texture of its own (cleared with its depth buffer, supersampled by
// the quality level's anti-aliasing samples), which is then laid into the frame through the camera's
// edge-smoothing post-process. Meshes upload once per change and are freed when unused for a while.
public sealed partial class RaylibGraphics : IGraphics3D
{
    private const int UnusedMeshFrames = 120;

    private const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string LitFragment = @"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform float shininess;
uniform int unlit;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
    // fully clear texels leave no depth behind, so a cut-out quad hides nothing drawn after it
    if (base.a < 0.02) { discard; }
    if (unlit == 1) { finalColor = base; return; }
    vec3 n = normalize(fragNormal);
    vec3 l = -normalize(lightDir);
    float diffuse = max(dot(n, l), 0.0);
    vec3 c = base.rgb * (ambient + lightColor * diffuse);
    if (shininess > 0.0 && diffuse > 0.0)
    {
        vec3 h = normalize(l + normalize(viewPos - fragPosition));
        c += lightColor * pow(max(dot(n, h), 0.0), shininess);
    }
    finalColor = vec4(c, base.a);
}";

    // luma-based edge smoothing along the edge direction (the FXAA idea); strength and threshold give the levels
    private const string EdgeFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texel;
uniform float strength;
uniform float threshold;
out vec4 finalColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 uv = fragTexCoord;
    vec4 m = texture(texture0, uv);
    float lM = luma(m.rgb);
    float lNW = luma(texture(texture0, uv + vec2(-texel.x, texel.y)).rgb);
    float lNE = luma(texture(texture0, uv + vec2(texel.x, texel.y)).rgb);
    float lSW = luma(texture(texture0, uv + vec2(-texel.x, -texel.y)).rgb);
    float lSE = luma(texture(texture0, uv + vec2(texel.x, -texel.y)).rgb);
    float lo = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float hi = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (hi - lo < max(0.0312, hi * threshold)) { finalColor = m; return; }
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
    float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texel * strength;
    vec4 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)) + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)));
    vec4 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5) + texture(texture0, uv + dir * 0.5));
    float lb = luma(b.rgb);
    finalColor = (lb < lo || lb > hi) ? a : b;
}";

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    private readonly List<Mesh> _unusedMeshes = new();
    private Shader _lit;
    private Shader _edge;
    private Raylib_cs.Material _material;
    private bool _has3D;
    private RenderTexture2D _view3D;
    private bool _hasView3D;
    private bool _in3D;
    private bool _direct;
    private View3D _view;
    private int _frame3D;
    private int _vsync = -1;
    private int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locShininess, _locUnlit;
    private int _locTexel, _locStrength, _locThreshold;

    public void Begin3D(in View3D view, in Light3D light)
    {
        RequireFrame();
        // 3D needs the GL state as it goes: this frame is drawn as it is issued
        GoLive();
        if (_in3D)
        {
            throw new InvalidOperationException("Begin3D called twice without End3D");
        }
        Ensure3D();
        ApplyVSync();
        _view = view;
        _frame3D++;
        float scale = SupersampleScale(view.AntiAliasingSamples);
        if (_scissor)
        {
            Raylib.EndScissorMode();
            _scissor = false;
        }
        // a camera that clears its viewport and needs no post-process draws straight into the frame (a whole-screen copy saved);
        // otherwise into its own image, whose clear leaves what lies beneath untouched
        _direct = view.Clear && scale == 1f && EdgeSmoothing(view.PostAntiAliasing).Strength == 0;
        RectF vp = view.Viewport;
        if (_direct)
        {
            Rlgl.DrawRenderBatchActive();
            int x = (int)MathF.Round(vp.X);
            int y = (int)MathF.Round(vp.Y);
            int w = (int)MathF.Round(vp.Width);
            int h = (int)MathF.Round(vp.Height);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            Raylib.ClearBackground(ToRl(view.ClearColor));
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(x, y, w, h);
        }
        else
        {
            EnsureView3D(Math.Max(1, (int)MathF.Round(vp.Width * scale)), Math.Max(1, (int)MathF.Round(vp.Height * scale)));
            Raylib.BeginTextureMode(_view3D);
            Raylib.ClearBackground(view.Clear ? ToRl(view.ClearColor) : new RlColor(0, 0, 0, 0));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.WorldToCamera));
        Rlgl.EnableDepthTest();
        // in this left-handed view a face whose (b - a) × (c - a) points at the eye shows clockwise, so GL's front
        // faces are the meshes' back faces
        Rlgl.SetCullFace(0);

        SetVec3(_lit, _locLightDir, light.Direction);
        SetVec3(_lit, _locLightColor, new Vector3(light.Color.R, light.Color.G, light.Color.B));
        SetVec3(_lit, _locAmbient, new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B));
        SetVec3(_lit, _locViewPos, view.CameraPosition);
        _in3D = true;
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material)
    {
        if (!_in3D)
        {
            throw new InvalidOperationException("DrawMesh outside Begin3D and End3D");
        }
        ArgumentNullException.ThrowIfNull(mesh);
        if (!TryGpu(mesh, out GpuMesh gpu))
        {
            return;
        }
        material ??= DefaultMaterial;
        uint textureId = Rlgl.GetTextureIdDefault();
        if (material.MainTexture != null && material.MainTexture.GetHandle(this) is RaylibTexture tex && tex.Owner == this)
        {
            if (!tex.IsUploaded && !tex.IsDisposed)
            {
                Upload(tex);
            }
            if (tex.IsUploaded)
            {
                textureId = tex.Texture.Id;
            }
        }
        Raylib.SetShaderValue(_lit, _locShininess, material.Shininess, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locUnlit, material.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(localToWorld));
    }

    public void End3D()
    {
        if (!_in3D)
        {
            throw new InvalidOperationException("End3D without Begin3D");
        }
        _in3D = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (_direct)
        {
            if (_offScreen)
            {
                Rlgl.Viewport(0, 0, _target.Texture.Width, _target.Texture.Height);
            }
            else
            {
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
            DropUnusedMeshesNow();
            return;
        }
        // back into the frame, whose projection this sets up again: the frame's render texture, or the window
        Raylib.EndTextureMode();
        if (_offScreen)
        {
            Raylib.BeginTextureMode(_target);
        }

        RectF vp = _view.Viewport;
        int w = _view3D.Texture.Width;
        int h = _view3D.Texture.Height;
        // the frame's texture is shown flipped, the window is not
        var dest = _offScreen
            ? new Rectangle(vp.X, Height - vp.Y - vp.Height, vp.Width, vp.Height)
            : new Rectangle(vp.X, vp.Y, vp.Width, vp.Height);
        (float strength, float threshold) = EdgeSmoothing(_view.PostAntiAliasing);
        if (strength > 0)
        {
            SetVec2(_edge, _locTexel, new Vector2(1f / w, 1f / h));
            Raylib.SetShaderValue(_edge, _locStrength, strength, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_edge, _locThreshold, threshold, ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(_edge);
        }
        Raylib.DrawTexturePro(_view3D.Texture, new Rectangle(0, 0, w, -h), dest, Vector2.Zero, 0f, RlColor.White);
        if (strength > 0)
        {
            Raylib.EndShaderMode();
        }
        Rlgl.DrawRenderBatchActive();
        DropUnusedMeshesNow();
    }

    private void DropUnusedMeshesNow()
    {
        if (_frame3D % 30 == 0)
        {
            DropUnusedMeshes();
        }
    }

    /// <summary>The 3D view's render size over its viewport for a multisample count: 0 or 1 none, up to twice for 4 and more.</summary>
    internal static float SupersampleScale(int samples) => samples <= 1 ? 1f : Math.Min(2f, 1f + samples * 0.25f);

    /// <summary>How strongly each post-process smooths edges and from which contrast (share of the brighter side) it starts.</summary>
    internal static (float Strength, float Threshold) EdgeSmoothing(PostAntiAliasing mode) => mode switch
    {
        PostAntiAliasing.Fxaa => (1f, 0.125f),
        PostAntiAliasing.SmaaLow => (0.5f, 0.25f),
        PostAntiAliasing.SmaaMedium => (0.75f, 0.166f),
        PostAntiAliasing.SmaaHigh => (1f, 0.0833f),
        _ => (0f, 0f),
    };

    private static readonly Material DefaultMaterial = new("Default");

    private void Ensure3D()
    {
        if (_has3D)
        {
            return;
        }
        _lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _edge = Raylib.LoadShaderFromMemory(null, EdgeFragment);
        unsafe
        {
            // the shader's matrix inputs under the names DrawMesh fills
            _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_lit, "matModel");
            _lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_lit, "matNormal");
        }
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locShininess = Raylib.GetShaderLocation(_lit, "shininess");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _locTexel = Raylib.GetShaderLocation(_edge, "texel");
        _locStrength = Raylib.GetShaderLocation(_edge, "strength");
        _locThreshold = Raylib.GetShaderLocation(_edge, "threshold");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _has3D = true;
        _window.Closing += Release3D;
    }

    private void EnsureView3D(int w, int h)
    {
        if (_hasView3D && _view3D.Texture.Width == w && _view3D.Texture.Height == h)
        {
            return;
        }
        if (_hasView3D)
        {
            Raylib.UnloadRenderTexture(_view3D);
        }
        _view3D = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_view3D.Texture, TextureFilter.Bilinear);
        _hasView3D = true;
    }

    private void ApplyVSync()
    {
        int vsync = QualitySettings.VSyncCount > 0 ? 1 : 0;
        if (vsync == _vsync)
        {
            return;
        }
        _vsync = vsync;
        if (vsync == 1)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private bool TryGpu(Mesh mesh, out GpuMesh gpu)
    {
        if (_meshes.TryGetValue(mesh, out gpu) && gpu.Version == mesh.DrawVersion)
        {
            gpu.LastFrame = _frame3D;
            return true;
        }
        if (gpu != null)
        {
            Raylib.UnloadMesh(gpu.Mesh);
            _meshes.Remove(mesh);
        }
        if (mesh.TriangleCount == 0)
        {
            gpu = null;
            return false;
        }
        gpu = new GpuMesh { Mesh = Build(mesh), Version = mesh.DrawVersion, LastFrame = _frame3D };
        Raylib.UploadMesh(ref gpu.Mesh, false);
        _meshes[mesh] = gpu;
        return true;
    }

    // Raylib's indices are 16 bits: larger meshes go up as plain triangle lists
    private static RlMesh Build(Mesh mesh)
    {
        ReadOnlySpan<Vector3> v = mesh.VertexSpan;
        ReadOnlySpan<Vector3> n = mesh.NormalSpan;
        ReadOnlySpan<Vector2> uv = mesh.UvSpan;
        ReadOnlySpan<int> t = mesh.TriangleSpan;
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : t.Length;
        var m = new RlMesh(count, t.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        Span<Vector3> pv = m.VerticesAs<Vector3>();
        Span<Vector3> pn = m.NormalsAs<Vector3>();
        Span<Vector2> puv = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : t[i];
            pv[i] = v[s];
            pn[i] = s < n.Length ? n[s] : Vector3.UnitY;
            // texture coordinates count v upwards; image rows start at the top
            Vector2 c = s < uv.Length ? uv[s] : Vector2.Zero;
            puv[i] = new Vector2(c.X, 1f - c.Y);
        }
        if (indexed)
        {
            m.AllocIndices();
            Span<ushort> pi = m.IndicesAs<ushort>();
            for (int i = 0; i < t.Length; i++)
            {
                pi[i] = (ushort)t[i];
            }
        }
        return m;
    }

    private void DropUnusedMeshes()
    {
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame3D - gpu.LastFrame > UnusedMeshFrames)
            {
                _unusedMeshes.Add(mesh);
            }
        }
        foreach (Mesh mesh in _unusedMeshes)
        {
            Raylib.UnloadMesh(_meshes[mesh].Mesh);
            _meshes.Remove(mesh);
        }
        _unusedMeshes.Clear();
    }

    private void Release3D()
    {
        _window.Closing -= Release3D;
        foreach (GpuMesh gpu in _meshes.Values)
        {
            Raylib.UnloadMesh(gpu.Mesh);
        }
        _meshes.Clear();
        if (_hasView3D)
        {
            Raylib.UnloadRenderTexture(_view3D);
            _hasView3D = false;
        }
        if (_has3D)
        {
            Raylib.UnloadShader(_lit);
            Raylib.UnloadShader(_edge);
            _has3D = false;
        }
        _in3D = false;
    }

    private static void SetVec3(Shader shader, int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private static void SetVec2(Shader shader, int loc, Vector2 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec2);

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public int LastFrame;
    }
}
