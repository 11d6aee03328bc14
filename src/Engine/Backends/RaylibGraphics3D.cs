using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Norva.Engine;

// The 3D side: each camera draws into a render texture of its own (cleared with its depth buffer, supersampled by
// the quality level's anti-aliasing samples), which is then laid into the frame through the camera's
// edge-smoothing post-process. Meshes upload once per change and are freed when unused for a while.
//
// A camera of the screen keeps its picture: its draws are written down between Begin3D and End3D and compared with
// those that made the picture (meshes and materials by their versions, textures, matrices, the view and the light).
// While they are the same the picture is laid into the frame again without drawing anything in 3D, so a still table
// under a moving 2D clock costs a copy; a frame whose 2D is the same too is not drawn at all. A view that changed in
// the last frame as well is moving; with drawing in part off (PartialRedraws3D), when it clears its viewport with no
// post-process it draws straight into the frame (no picture kept, no copy) until it stands still again.
public sealed partial class RaylibGraphics : IGraphics3D
{
    private const int UnusedMeshFrames = 120;

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private const string MaterialVertex = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#if KIND == 3
    // the sky at the far end of the depth range: it shows only where nothing was drawn
    gl_Position.z = gl_Position.w * 0.99999;
#endif
}";

    // one program per material kind (KIND 0 lit, 1 unlit, 2 water, 3 sky): a software renderer pays for every
    // branch of a shader, taken or not
    private const string MaterialFragment = @"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientSky;
uniform vec3 ambientEquator;
uniform vec3 ambientGround;
uniform vec3 viewPos;
uniform float shininess;
uniform vec4 uvTransform;
uniform int flipV;
uniform vec4 tone;
uniform vec3 rimColor;
uniform vec4 shallow;
uniform vec4 deep;
uniform vec4 foam;
uniform vec4 tint;
uniform float exposure;
out vec4 finalColor;
void main()
{
    vec2 uv = fragTexCoord * uvTransform.zw + uvTransform.xy;
    // a camera's picture has its rows bottom-up
    if (flipV == 1) { uv.y = 1.0 - uv.y; }
    vec4 tex = texture(texture0, uv);
#if KIND == 3
    finalColor = vec4(tex.rgb * tint.rgb * 2.0 * exposure, 1.0);
#else
    vec4 base = tex * colDiffuse * fragColor;
#if KIND == 2
    // across the surface from the shallow edge (the mesh's v = 0; rows here are flipped for pictures) to the deep side, foam along the edge
    float d = clamp(1.0 - fragTexCoord.y, 0.0, 1.0);
    vec4 water = mix(shallow, deep, d);
    float f = foam.a * (1.0 - smoothstep(0.0, 0.18, d));
    base = vec4(mix(water.rgb, foam.rgb, f), water.a) * tex * colDiffuse;
#endif
    // fully clear texels leave no depth behind, so a cut-out quad hides nothing drawn after it
    if (base.a < 0.02) { discard; }
#if KIND == 1
    finalColor = base;
#else
    vec3 n = normalize(fragNormal);
    vec3 l = -normalize(lightDir);
    vec3 v = normalize(viewPos - fragPosition);
    float diffuse = max(dot(n, l), 0.0);
    vec3 ambient = n.y >= 0.0 ? mix(ambientEquator, ambientSky, n.y) : mix(ambientEquator, ambientGround, -n.y);
    vec3 c = base.rgb * (ambient + lightColor * diffuse);
    if (shininess > 0.0 && diffuse > 0.0)
    {
        vec3 h = normalize(l + v);
        c += lightColor * pow(max(dot(n, h), 0.0), shininess);
    }
#if KIND == 0
    c *= tone.x;
    c = (c - 0.5) * tone.y + 0.5;
    c = mix(vec3(dot(c, vec3(0.299, 0.587, 0.114))), c, tone.z);
    c += rimColor * pow(1.0 - max(dot(n, v), 0.0), 3.0) * tone.w;
#endif
    finalColor = vec4(c, base.a);
#endif
#endif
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
    private readonly Program3D[] _programs = new Program3D[4];
    private Shader _edge;
    private Raylib_cs.Material _material;
    private bool _has3D;
    private readonly List<ViewSlot> _slots = new();
    private int _slotsUsed;
    private ViewSlot _slot;
    private bool _collecting;
    private bool _in3D;
    private bool _direct;
    private View3D _view;
    private int _frame3D;
    private int _vsync = -1;

    private int _locTexel, _locStrength, _locThreshold;

    public void Begin3D(in View3D view, in Light3D light)
    {
        RequireFrame();
        if (_in3D)
        {
            throw new InvalidOperationException("Begin3D called twice without End3D");
        }
        Ensure3D();
        ApplyVSync();
        if (view.Target == null)
        {
            // a view of the screen is written down first: its picture may be the one kept
            if (_slotsUsed == _slots.Count)
            {
                _slots.Add(new ViewSlot());
            }
            _slot = _slots[_slotsUsed++];
            _slot.Next.Clear();
            _slot.NextView = view;
            _slot.NextLight = light;
            _in3D = true;
            _collecting = true;
            return;
        }
        // a view into a target needs the GL state as it goes: this frame is drawn as it is issued
        GoLive();
        StartView(view, light);
        _in3D = true;
    }

    // binds where the view draws, clears it and sets its matrices and light
    private void StartView(in View3D view, in Light3D light, ViewSlot slot = null, bool direct = false)
    {
        _view = view;
        _frame3D++;
        EndScissorIfSet();
        if (view.Target != null)
        {
            ((RaylibTexture)view.Target).ContentVersion++;
            BeginInTarget(view);
        }
        else
        {
            BeginOnScreen(view, slot, direct);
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

        (Color sky, Color equator, Color ground) = light.AmbientColors;
        foreach (Program3D p in _programs)
        {
            SetVec3(p.Shader, p.LightDir, light.Direction);
            SetVec3(p.Shader, p.LightColor, new Vector3(light.Color.R, light.Color.G, light.Color.B));
            SetVec3(p.Shader, p.AmbientSky, new Vector3(sky.R, sky.G, sky.B));
            SetVec3(p.Shader, p.AmbientEquator, new Vector3(equator.R, equator.G, equator.B));
            SetVec3(p.Shader, p.AmbientGround, new Vector3(ground.R, ground.G, ground.B));
            SetVec3(p.Shader, p.ViewPos, view.CameraPosition);
        }
    }

    private void BeginOnScreen(in View3D view, ViewSlot slot, bool direct)
    {
        // a moving camera that clears its viewport and needs no post-process draws straight into the frame (a whole-screen copy saved);
        // otherwise into its own picture, whose clear leaves what lies beneath untouched
        _direct = direct;
        RectF vp = view.Viewport;
        if (_direct)
        {
            Rlgl.DrawRenderBatchActive();
            (int x, int y, int w, int h) = Pixels(vp);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            Raylib.ClearBackground(ToRl(view.ClearColor));
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(x, y, w, h);
        }
        else
        {
            (int w, int h) = PictureSize(view);
            slot.EnsurePicture(w, h);
            Raylib.BeginTextureMode(slot.Picture);
            // drawn in part, each area is cleared as it is drawn
            if (_pictureParts.Count == 0)
            {
                Raylib.ClearBackground(view.Clear ? ToRl(view.ClearColor) : new RlColor(0, 0, 0, 0));
            }
        }
    }

    private static (int X, int Y, int W, int H) Pixels(RectF vp) =>
        ((int)MathF.Round(vp.X), (int)MathF.Round(vp.Y), (int)MathF.Round(vp.Width), (int)MathF.Round(vp.Height));

    private static (int W, int H) PictureSize(in View3D view)
    {
        float scale = SupersampleScale(view.AntiAliasingSamples);
        return (Math.Max(1, (int)MathF.Round(view.Viewport.Width * scale)), Math.Max(1, (int)MathF.Round(view.Viewport.Height * scale)));
    }

    // the view fills its viewport as it is: no supersampling, no post-process, cleared first
    private static bool PlainView(in View3D view) =>
        view.Clear && SupersampleScale(view.AntiAliasingSamples) == 1f && EdgeSmoothing(view.PostAntiAliasing).Strength == 0;

    public void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material)
    {
        if (!_in3D)
        {
            throw new InvalidOperationException("DrawMesh outside Begin3D and End3D");
        }
        ArgumentNullException.ThrowIfNull(mesh);
        material ??= DefaultMaterial;
        var texture = material.MainTexture?.GetHandle(this) as RaylibTexture;
        if (texture != null && (texture.Owner != this || texture.IsDisposed))
        {
            texture = null;
        }
        var draw = new MeshDraw3D(mesh, mesh.DrawVersion, localToWorld, material, material.Version, texture, texture?.ContentVersion ?? 0);
        if (_collecting)
        {
            _slot.Next.Add(draw);
            return;
        }
        IssueMesh(draw);
    }

    private void IssueMesh(in MeshDraw3D draw)
    {
        Mesh mesh = draw.Mesh;
        Material material = draw.Material;
        if (!TryGpu(mesh, out GpuMesh gpu))
        {
            return;
        }
        uint textureId = Rlgl.GetTextureIdDefault();
        bool flip = false;
        if (draw.Texture is RaylibTexture tex && !tex.IsDisposed && !tex.InBands)
        {
            if (!tex.IsUploaded)
            {
                Upload(tex);
            }
            if (tex.IsUploaded)
            {
                textureId = tex.Texture.Id;
                flip = tex.IsRenderTarget;
            }
        }
        SetMaterialUniforms(material, flip);
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        // the sky and what shows through lie behind everything drawn later
        bool keepDepth = material.ShaderKind == ShaderKind.Skybox || material.IsTransparent;
        if (keepDepth)
        {
            Rlgl.DisableDepthMask();
        }
        if (material.IsTransparent)
        {
            // colour blended, alpha added: a camera's own image stays opaque where something opaque lies beneath,
            // so laying it into the frame does not darken what shows through
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        }
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(draw.LocalToWorld));
        if (material.IsTransparent)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        if (keepDepth)
        {
            Rlgl.EnableDepthMask();
        }
    }

    private void SetMaterialUniforms(Material m, bool flip)
    {
        Program3D p = _programs[(int)m.ShaderKind];
        _material.Shader = p.Shader;
        Shader sh = p.Shader;
        Vector2 offset = m.MainTextureOffset;
        Vector2 scale = m.MainTextureScale;
        Raylib.SetShaderValue(sh, p.Shininess, m.Shininess, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, p.FlipV, flip ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(sh, p.UvTransform, new Vector4(offset.X, offset.Y, scale.X, scale.Y), ShaderUniformDataType.Vec4);
        switch (m.ShaderKind)
        {
            case ShaderKind.Lit:
                Raylib.SetShaderValue(sh, p.Tone, new Vector4(m.GetFloat("_Brightness", 1f), m.GetFloat("_Contrast", 1f), m.GetFloat("_Saturation", 1f), m.GetFloat("_RimStrength", 0f)), ShaderUniformDataType.Vec4);
                SetColor3(sh, p.RimColor, m.TryGetColor("_RimColor", out Color rim) ? rim : Color.Black);
                break;
            case ShaderKind.Water:
                SetColor4(sh, p.Shallow, m.TryGetColor("_DepthGradientShallow", out Color shallow) ? shallow : new Color(0.5f, 0.8f, 0.8f, 1f));
                SetColor4(sh, p.Deep, m.TryGetColor("_DepthGradientDeep", out Color deep) ? deep : new Color(0.05f, 0.35f, 0.75f, 1f));
                SetColor4(sh, p.Foam, m.TryGetColor("_FoamColor", out Color foam) ? foam : Color.Clear);
                break;
            case ShaderKind.Skybox:
                SetColor4(sh, p.Tint, m.TryGetColor("_Tint", out Color tint) ? tint : new Color(0.5f, 0.5f, 0.5f, 0.5f));
                Raylib.SetShaderValue(sh, p.Exposure, m.GetFloat("_Exposure", 1f), ShaderUniformDataType.Float);
                break;
        }
    }

    private static void SetColor3(Shader sh, int loc, Color c) => SetVec3(sh, loc, new Vector3(c.R, c.G, c.B));

    private static void SetColor4(Shader sh, int loc, Color c) => Raylib.SetShaderValue(sh, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);

    /// <summary>One compiled program of the material shader and where its inputs are.</summary>
    private sealed class Program3D
    {
        public Shader Shader;
        public int LightDir, LightColor, AmbientSky, AmbientEquator, AmbientGround, ViewPos, Shininess;
        public int UvTransform, FlipV, Tone, RimColor, Shallow, Deep, Foam, Tint, Exposure;

        public static Program3D Load(int kind)
        {
            string header = "#version 330\n#define KIND " + kind + "\n";
            var p = new Program3D { Shader = Raylib.LoadShaderFromMemory(header + MaterialVertex, header + MaterialFragment) };
            Shader s = p.Shader;
            unsafe
            {
                // the shader's matrix inputs under the names DrawMesh fills
                s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(s, "matModel");
                s.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(s, "matNormal");
            }
            p.LightDir = Raylib.GetShaderLocation(s, "lightDir");
            p.LightColor = Raylib.GetShaderLocation(s, "lightColor");
            p.AmbientSky = Raylib.GetShaderLocation(s, "ambientSky");
            p.AmbientEquator = Raylib.GetShaderLocation(s, "ambientEquator");
            p.AmbientGround = Raylib.GetShaderLocation(s, "ambientGround");
            p.ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            p.Shininess = Raylib.GetShaderLocation(s, "shininess");
            p.UvTransform = Raylib.GetShaderLocation(s, "uvTransform");
            p.FlipV = Raylib.GetShaderLocation(s, "flipV");
            p.Tone = Raylib.GetShaderLocation(s, "tone");
            p.RimColor = Raylib.GetShaderLocation(s, "rimColor");
            p.Shallow = Raylib.GetShaderLocation(s, "shallow");
            p.Deep = Raylib.GetShaderLocation(s, "deep");
            p.Foam = Raylib.GetShaderLocation(s, "foam");
            p.Tint = Raylib.GetShaderLocation(s, "tint");
            p.Exposure = Raylib.GetShaderLocation(s, "exposure");
            return p;
        }
    }

    public void End3D()
    {
        if (!_in3D)
        {
            throw new InvalidOperationException("End3D without Begin3D");
        }
        _in3D = false;
        if (_collecting)
        {
            _collecting = false;
            EndScreenView(_slot);
            return;
        }
        FinishView();
    }

    /// <summary>A view of the screen, written down: its kept picture again when nothing in it changed, else drawn now.</summary>
    private void EndScreenView(ViewSlot slot)
    {
        bool same = slot.SameContent();
        if (same && slot.HasPicture)
        {
            slot.Moving = false;
            Views3DReused++;
            if (Recording)
            {
                _recording.Commands.Add(new DrawCommand(Op.View3D, default, default, default, 0f, slot, slot.PictureVersion, 0));
            }
            else
            {
                IssuePicture(slot);
            }
            return;
        }
        if (!same && TryDrawInPart(slot))
        {
            return;
        }
        // drawn from here: what the frame holds so far goes first
        bool moving = !same && slot.Moving;
        slot.Moving = !same;
        slot.Keep();
        GoLive();
        bool direct = moving && PlainView(slot.View) && !PartialRedraws3D;
        StartView(slot.View, slot.Light, slot, direct);
        IssueDraws(slot);
        if (direct)
        {
            slot.HasPicture = false;
            FinishView();
            return;
        }
        slot.HasPicture = true;
        slot.PictureVersion++;
        FinishView(slot);
    }

    // the draws written down for the slot, into the view started for it
    private void IssueDraws(ViewSlot slot)
    {
        _in3D = true;
        try
        {
            foreach (MeshDraw3D d in slot.Draws)
            {
                IssueMesh(d);
            }
        }
        finally
        {
            _in3D = false;
        }
        Views3DDrawn++;
    }

    // ends the view's drawing: back into the frame, the picture laid into it for a view of the screen
    private void FinishView(ViewSlot slot = null, bool fresh = true)
    {
        Rlgl.DrawRenderBatchActive();
        EndPart();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (_inTarget)
        {
            EndInTarget();
            DropUnusedMeshesNow();
            return;
        }
        if (_direct)
        {
            _direct = false;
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
        IssuePicture(slot, fresh);
        DropUnusedMeshesNow();
    }

    /// <summary>
    /// Lays a view's picture into the frame: copied as it is for a plain view, else through its post-process. A picture
    /// laid in again (<paramref name="fresh"/> false) keeps its post-processed form too, so from the second time on it
    /// is a copy of the viewport's pixels, not a supersampled, smoothed drawing.
    /// </summary>
    private void IssuePicture(ViewSlot slot, bool fresh = false)
    {
        ClipOrNone();
        View3D view = slot.View;
        RectF vp = view.Viewport;
        int w = slot.Picture.Texture.Width;
        int h = slot.Picture.Texture.Height;
        bool plain = PlainView(view);
        (int px, int py, int pw, int ph) = Pixels(vp);
        bool whole = vp.X == px && vp.Y == py && vp.Width == pw && vp.Height == ph;
        if (plain)
        {
            // the same pixels the view would have drawn straight into the frame
            vp = new RectF(px, py, pw, ph);
        }
        // the frame's texture is shown flipped, the window is not
        var dest = _offScreen
            ? new Rectangle(vp.X, Height - vp.Y - vp.Height, vp.Width, vp.Height)
            : new Rectangle(vp.X, vp.Y, vp.Width, vp.Height);
        if (!plain && !fresh && whole)
        {
            if (!slot.HasFinal || slot.FinalVersion != slot.PictureVersion)
            {
                MakeFinal(slot, pw, ph);
            }
            Raylib.DrawTexturePro(slot.Final.Texture, new Rectangle(0, 0, pw, -ph), dest, Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            return;
        }
        if (plain)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        DrawPost(slot, view, w, h, dest);
        if (plain)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Where a kept picture lies in the frame's pixels, top left first, and whether its post-processed form is ready (else it is made now).</summary>
    private RectF PictureArea(ViewSlot slot, bool prepare)
    {
        RectF vp = slot.View.Viewport;
        (int px, int py, int pw, int ph) = Pixels(vp);
        bool whole = vp.X == px && vp.Y == py && vp.Width == pw && vp.Height == ph;
        if (prepare && !PlainView(slot.View) && whole && (!slot.HasFinal || slot.FinalVersion != slot.PictureVersion))
        {
            MakeFinal(slot, pw, ph);
        }
        return new RectF(vp.X, vp.Y, vp.Width, vp.Height);
    }

    // the picture at the destination through the view's post-process (none: as it is)
    private void DrawPost(ViewSlot slot, in View3D view, int w, int h, Rectangle dest)
    {
        (float strength, float threshold) = EdgeSmoothing(view.PostAntiAliasing);
        if (strength > 0)
        {
            SetVec2(_edge, _locTexel, new Vector2(1f / w, 1f / h));
            Raylib.SetShaderValue(_edge, _locStrength, strength, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_edge, _locThreshold, threshold, ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(_edge);
        }
        Raylib.DrawTexturePro(slot.Picture.Texture, new Rectangle(0, 0, w, -h), dest, Vector2.Zero, 0f, RlColor.White);
        if (strength > 0)
        {
            Raylib.EndShaderMode();
        }
    }

    // the post-processed picture at the viewport's size, colour and alpha as the post-process gives them
    private void MakeFinal(ViewSlot slot, int w, int h)
    {
        slot.EnsureFinal(w, h);
        Rlgl.DrawRenderBatchActive();
        if (_offScreen)
        {
            Raylib.EndTextureMode();
        }
        Raylib.BeginTextureMode(slot.Final);
        // whole, or again only over the areas a view drawn in part changed
        for (int k = 0; k < Math.Max(1, _finalParts.Count); k++)
        {
            if (_finalParts.Count > 0)
            {
                BeginPart(_finalParts[k]);
            }
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawPost(slot, slot.View, slot.Picture.Texture.Width, slot.Picture.Texture.Height, new Rectangle(0, 0, w, h));
            Rlgl.DrawRenderBatchActive();
            EndPart();
            Rlgl.EnableColorBlend();
        }
        Raylib.EndTextureMode();
        if (_offScreen)
        {
            Raylib.BeginTextureMode(_target);
        }
        slot.FinalVersion = slot.PictureVersion;
    }

    /// <summary>Views of the screen drawn in 3D (for diagnostics and tests).</summary>
    public long Views3DDrawn { get; private set; }

    /// <summary>Views of the screen whose kept picture was laid into the frame again, nothing drawn in 3D.</summary>
    public long Views3DReused { get; private set; }

    // called as a frame starts: the views of the screen count from the first again; slots the last frame left unused let go of their pictures
    private void StartFrame3D()
    {
        for (int i = _slotsUsed; i < _slots.Count; i++)
        {
            _slots[i].Release();
        }
        _slotsUsed = 0;
    }

    /// <summary>Makes the render texture at the size unless it has that size already; true when it was made anew.</summary>
    private static bool EnsureSize(ref RenderTexture2D texture, ref bool made, int w, int h)
    {
        if (made && texture.Texture.Width == w && texture.Texture.Height == h)
        {
            return false;
        }
        if (made)
        {
            Raylib.UnloadRenderTexture(texture);
        }
        texture = Raylib.LoadRenderTexture(w, h);
        made = texture.Id != 0;
        return true;
    }

    private static void Free(ref RenderTexture2D texture, ref bool made)
    {
        if (made)
        {
            Raylib.UnloadRenderTexture(texture);
            made = false;
        }
    }

    /// <summary>One draw of a mesh as written down, with what tells whether it changed.</summary>
    private readonly record struct MeshDraw3D(Mesh Mesh, int MeshVersion, Matrix4x4 LocalToWorld, Material Material, int MaterialVersion, RaylibTexture Texture, int TextureVersion)
    {
        public bool Same(in MeshDraw3D o) =>
            ReferenceEquals(Mesh, o.Mesh) && MeshVersion == o.MeshVersion && ReferenceEquals(Material, o.Material)
            && MaterialVersion == o.MaterialVersion && ReferenceEquals(Texture, o.Texture) && TextureVersion == o.TextureVersion
            && LocalToWorld.Equals(o.LocalToWorld);
    }

    /// <summary>The n-th view of the screen in a frame: the draws of its picture and those written down now.</summary>
    private sealed class ViewSlot
    {
        public List<MeshDraw3D> Draws = new();
        public List<MeshDraw3D> Next = new();
        public View3D View;
        public Light3D Light;
        public View3D NextView;
        public Light3D NextLight;
        public RenderTexture2D Picture;
        public RenderTexture2D Final;
        public bool HasFinal;
        public int FinalVersion;
        public bool HasTexture;
        public bool HasPicture;
        public bool Moving;
        public int PictureVersion;

        public bool SameContent()
        {
            if (!HasPicture && Draws.Count == 0 || !View.Equals(NextView) || !Light.Equals(NextLight) || Draws.Count != Next.Count)
            {
                return false;
            }
            for (int i = 0; i < Draws.Count; i++)
            {
                if (!Draws[i].Same(Next[i]))
                {
                    return false;
                }
            }
            return true;
        }

        // what was written down becomes what the picture shows
        public void Keep()
        {
            (Draws, Next) = (Next, Draws);
            View = NextView;
            Light = NextLight;
        }

        public void EnsurePicture(int w, int h)
        {
            if (EnsureSize(ref Picture, ref HasTexture, w, h))
            {
                Raylib.SetTextureFilter(Picture.Texture, TextureFilter.Bilinear);
                HasPicture = false;
            }
        }

        public void EnsureFinal(int w, int h) => EnsureSize(ref Final, ref HasFinal, w, h);

        public void Release()
        {
            Free(ref Picture, ref HasTexture);
            Free(ref Final, ref HasFinal);
            HasPicture = false;
            Moving = false;
            Draws.Clear();
            Next.Clear();
            View = default;
            Light = default;
            NextView = default;
            NextLight = default;
        }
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
        for (int k = 0; k < _programs.Length; k++)
        {
            _programs[k] = Program3D.Load(k);
        }
        _edge = Raylib.LoadShaderFromMemory(null, EdgeFragment);
        _locTexel = Raylib.GetShaderLocation(_edge, "texel");
        _locStrength = Raylib.GetShaderLocation(_edge, "strength");
        _locThreshold = Raylib.GetShaderLocation(_edge, "threshold");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _programs[0].Shader;
        _has3D = true;
        _window.Closing += Release3D;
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
        gpu.SetBounds(mesh.VertexSpan);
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
        ReadOnlySpan<Color> col = mesh.ColorSpan;
        bool indexed = v.Length <= ushort.MaxValue;
        int count = indexed ? v.Length : t.Length;
        var m = new RlMesh(count, t.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        bool coloured = col.Length > 0;
        if (coloured)
        {
            m.AllocColors();
        }
        Span<byte> pc = coloured ? m.ColorsAs<byte>() : Span<byte>.Empty;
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
            if (coloured)
            {
                Color k = s < col.Length ? col[s] : Color.White;
                pc[i * 4] = k.R8;
                pc[i * 4 + 1] = k.G8;
                pc[i * 4 + 2] = k.B8;
                pc[i * 4 + 3] = k.A8;
            }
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
        foreach (ViewSlot slot in _slots)
        {
            slot.Release();
        }
        _slots.Clear();
        _slotsUsed = 0;
        if (_has3D)
        {
            foreach (Program3D p in _programs)
            {
                Raylib.UnloadShader(p.Shader);
            }
            Raylib.UnloadShader(_edge);
            _has3D = false;
        }
        _in3D = false;
        _collecting = false;
    }

    private static void SetVec3(Shader shader, int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private static void SetVec2(Shader shader, int loc, Vector2 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec2);

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public int LastFrame;
        public Vector3 Min, Max;

        public void SetBounds(ReadOnlySpan<Vector3> vertices)
        {
            Min = new Vector3(float.MaxValue);
            Max = new Vector3(float.MinValue);
            foreach (Vector3 v in vertices)
            {
                Min = Vector3.Min(Min, v);
                Max = Vector3.Max(Max, v);
            }
        }
    }
}
