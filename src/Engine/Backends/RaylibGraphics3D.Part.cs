using System.Numerics;
using Raylib_cs;

namespace Norva.Engine;

// A view of the screen whose draws changed only in a few meshes (balls rolling over a still table, a mesh changed in
// place such as drifting texture coordinates or moving particles) is drawn again only where those meshes were and are
// now: its kept picture is cleared and drawn again inside those areas, and the post-processed form is made again there
// too (widened by the reach of the edge smoothing and of the downscale), so the frame gets the same pixels a whole
// drawing gives at a fraction of the fill. Each pixel depends only on the draws that cover it, so the draws outside the
// areas leave it as it was, and inside an area only the draws whose bounds reach into it are issued. Each moved mesh
// gives an area; areas close together are taken as one, so a spread break of balls far apart is drawn again in a few
// small boxes, not in the one box around all of them.
public sealed partial class RaylibGraphics
{
    // how far the post-process and the downscale read around a pixel, in picture texels (the smoothing reaches 4 and
    // a half, the filtering one more)
    private const float PostReach = 12f;

    // the share of the view past which drawing in part saves too little to be worth it
    private const float MaxPartShare = 0.5f;

    // two areas are drawn as the one around both while that adds at most this share of the view: each area issues
    // the draws reaching into it once more (the table under the balls among them)
    private const float MergeShare = 1f / 160;

    private readonly List<Vector4> _boxes = new();
    private readonly List<(int X, int Y, int W, int H)> _pictureParts = new(), _finalParts = new();
    // where each draw of the picture lies in its pixels (W 0: it may reach anywhere)
    private readonly List<(int X, int Y, int W, int H)> _reach = new();
    private bool _partScissor;

    /// <summary>
    /// Whether a view of the screen that changed in a small part is drawn again only there (on by default). A plain view
    /// drawn whole while this is on goes into its kept picture too, not straight into the frame, so the next frame can
    /// be drawn in part again.
    /// </summary>
    public bool PartialRedraws3D { get; set; } = true;

    /// <summary>At most how many areas a view drawn in part is drawn in (1: the one area around every change).</summary>
    public int MaxParts3D { get; set; } = 8;

    /// <summary>Views of the screen drawn again only where their meshes changed (for diagnostics and tests).</summary>
    public long Views3DDrawnInPart { get; private set; }

    /// <summary>The areas those views were drawn in, all told.</summary>
    public long Parts3DDrawn { get; private set; }

    /// <summary>The shares of their views those areas covered, summed over the views drawn in part.</summary>
    public double Share3DDrawnInPart { get; private set; }

    /// <summary>Draws the slot's new draws only where they differ from its picture's; false when that cannot be told or saves little.</summary>
    private bool TryDrawInPart(ViewSlot slot)
    {
        if (!PartialRedraws3D || !slot.HasPicture || !slot.HasTexture || slot.Draws.Count != slot.Next.Count
            || !slot.View.Equals(slot.NextView) || !slot.Light.Equals(slot.NextLight))
        {
            return false;
        }
        View3D view = slot.View;
        RectF vp = view.Viewport;
        (int px, int py, int pw, int ph) = Pixels(vp);
        (int w, int h) = PictureSize(view);
        bool plain = PlainView(view);
        if ((!plain && (vp.X != px || vp.Y != py || vp.Width != pw || vp.Height != ph))
            || slot.Picture.Texture.Width != w || slot.Picture.Texture.Height != h)
        {
            return false;
        }
        // the changed areas across the view, 0 to 1 from the bottom left: one for each changed draw, where it was and is
        Matrix4x4 toClip = view.WorldToCamera * view.Projection;
        _boxes.Clear();
        for (int i = 0; i < slot.Draws.Count; i++)
        {
            MeshDraw3D was = slot.Draws[i];
            MeshDraw3D now = slot.Next[i];
            if (was.Same(now))
            {
                continue;
            }
            var box = new Vector4(1f, 1f, 0f, 0f);
            if (!ReferenceEquals(was.Mesh, now.Mesh) || !_meshes.TryGetValue(was.Mesh, out GpuMesh gpu) || gpu.Version != was.MeshVersion
                || !Footprint(gpu.Min, gpu.Max, was.LocalToWorld * toClip, ref box))
            {
                return false;
            }
            // a mesh changed in place (texture coordinates drifting, particles moving) covers its new bounds now
            (Vector3 min, Vector3 max) = was.MeshVersion == now.MeshVersion ? (gpu.Min, gpu.Max) : Bounds(now.Mesh.VertexSpan);
            if (!(min.X <= max.X) || !Footprint(min, max, now.LocalToWorld * toClip, ref box))
            {
                return false;
            }
            _boxes.Add(box);
        }
        float share = MergeBoxes(Math.Max(1, MaxParts3D));
        if (_boxes.Count == 0 || share > MaxPartShare)
        {
            return false;
        }
        bool finalCurrent = slot.HasFinal && slot.FinalVersion == slot.PictureVersion;
        slot.Moving = true;
        slot.Keep();
        GoLive();
        long area = 0;
        foreach (Vector4 box in _boxes)
        {
            (int X, int Y, int W, int H) cells = Cells(box, w, h, 2f / w, 2f / h);
            _pictureParts.Add(cells);
            area += (long)cells.W * cells.H;
            if (finalCurrent && !plain)
            {
                _finalParts.Add(Cells(box, pw, ph, PostReach / w + 1f / pw, PostReach / h + 1f / ph));
            }
        }
        try
        {
            Reach(slot, toClip, w, h);
            StartView(slot.View, slot.Light, slot);
            IssueParts(slot);
            Views3DDrawnInPart++;
            Parts3DDrawn += _pictureParts.Count;
            Share3DDrawnInPart += (double)area / ((long)w * h);
            slot.PictureVersion++;
            // the post-processed form is made again in part only over the one made from the picture as it was
            FinishView(slot, fresh: false);
        }
        finally
        {
            _pictureParts.Clear();
            _finalParts.Clear();
            _reach.Clear();
        }
        return true;
    }

    /// <summary>
    /// Takes areas together while that adds little (or while there are more than <paramref name="max"/>); the share
    /// of the view they cover.
    /// </summary>
    private float MergeBoxes(int max) => BoxMerge.Merge(_boxes, Union, Size, MergeShare, max);

    private static Vector4 Union(Vector4 a, Vector4 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));

    private static float Size(Vector4 b) => MathF.Max(0f, b.Z - b.X) * MathF.Max(0f, b.W - b.Y);

    // where each of the slot's draws lies in its picture's pixels, widened as the changed areas are
    private void Reach(ViewSlot slot, in Matrix4x4 toClip, int w, int h)
    {
        foreach (MeshDraw3D d in slot.Draws)
        {
            var box = new Vector4(1f, 1f, 0f, 0f);
            bool known = _meshes.TryGetValue(d.Mesh, out GpuMesh gpu) && gpu.Version == d.MeshVersion
                && Footprint(gpu.Min, gpu.Max, d.LocalToWorld * toClip, ref box);
            _reach.Add(known ? Cells(box, w, h, 2f / w, 2f / h) : default);
        }
    }

    // the slot's draws into each area of its picture: the area cleared, then the draws that reach into it, in order
    private void IssueParts(ViewSlot slot)
    {
        var clear = slot.View.Clear ? ToRl(slot.View.ClearColor) : new Raylib_cs.Color(0, 0, 0, 0);
        _in3D = true;
        try
        {
            foreach ((int X, int Y, int W, int H) part in _pictureParts)
            {
                BeginPart(part);
                Raylib.ClearBackground(clear);
                for (int i = 0; i < slot.Draws.Count; i++)
                {
                    (int X, int Y, int W, int H) r = _reach[i];
                    if (r.W == 0 || (r.X < part.X + part.W && part.X < r.X + r.W && r.Y < part.Y + part.H && part.Y < r.Y + r.H))
                    {
                        IssueMesh(slot.Draws[i]);
                    }
                }
                EndPart();
            }
        }
        finally
        {
            _in3D = false;
        }
        Views3DDrawn++;
    }

    /// <summary>Widens the area by where the bounds show through the matrix; false when they reach behind the eye.</summary>
    private static bool Footprint(Vector3 min, Vector3 max, in Matrix4x4 toClip, ref Vector4 area)
    {
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) != 0 ? max.X : min.X, (c & 2) != 0 ? max.Y : min.Y, (c & 4) != 0 ? max.Z : min.Z);
            Vector4 p = Vector4.Transform(new Vector4(corner, 1f), toClip);
            if (!(p.W > 1e-5f))
            {
                return false;
            }
            float u = Math.Clamp((p.X / p.W + 1f) * 0.5f, 0f, 1f);
            float v = Math.Clamp((p.Y / p.W + 1f) * 0.5f, 0f, 1f);
            area = new Vector4(MathF.Min(area.X, u), MathF.Min(area.Y, v), MathF.Max(area.Z, u), MathF.Max(area.W, v));
        }
        return true;
    }

    // the box round the vertices; an empty mesh gives a box whose minimum lies above its maximum
    private static (Vector3 Min, Vector3 Max) Bounds(ReadOnlySpan<Vector3> vertices)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    // the area in whole pixels of a w x h target (rows from the bottom, as GL counts them), widened by a margin
    private static (int X, int Y, int W, int H) Cells(Vector4 area, int w, int h, float marginX, float marginY)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((area.X - marginX) * w) - 1);
        int y0 = Math.Max(0, (int)MathF.Floor((area.Y - marginY) * h) - 1);
        int x1 = Math.Min(w, (int)MathF.Ceiling((area.Z + marginX) * w) + 1);
        int y1 = Math.Min(h, (int)MathF.Ceiling((area.W + marginY) * h) + 1);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // drawing into the bound target from here is kept inside the area, its clear too
    private void BeginPart((int X, int Y, int W, int H) area)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(area.X, area.Y, area.W, area.H);
        _partScissor = true;
    }

    private void EndPart()
    {
        if (!_partScissor)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        _partScissor = false;
    }
}
