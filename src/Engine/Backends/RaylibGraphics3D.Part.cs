using System.Numerics;
using Raylib_cs;

namespace Norva.Engine;

// A view of the screen whose draws changed only in a few meshes (balls rolling over a still table, a mesh changed in
// place such as drifting texture coordinates or moving particles) is drawn again only where those meshes were and are now: its kept picture is cleared and drawn again inside that area, and the
// post-processed form is made again there too (widened by the reach of the edge smoothing and of the downscale), so
// the frame gets the same pixels a whole drawing gives at a fraction of the fill. Each pixel depends only on the
// draws that cover it, so the draws outside the area leave it as it was.
public sealed partial class RaylibGraphics
{
    // how far the post-process and the downscale read around a pixel, in picture texels (the smoothing reaches 4 and
    // a half, the filtering one more)
    private const float PostReach = 12f;

    // the share of the view past which drawing in part saves too little to be worth it
    private const float MaxPartShare = 0.5f;

    private (int X, int Y, int W, int H)? _pictureArea, _finalArea;
    private bool _partScissor;

    /// <summary>
    /// Whether a view of the screen that changed in a small part is drawn again only there (on by default). A plain view
    /// drawn whole while this is on goes into its kept picture too, not straight into the frame, so the next frame can
    /// be drawn in part again.
    /// </summary>
    public bool PartialRedraws3D { get; set; } = true;

    /// <summary>Views of the screen drawn again only where their meshes changed (for diagnostics and tests).</summary>
    public long Views3DDrawnInPart { get; private set; }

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
        // the changed area across the view, 0 to 1 from the bottom left
        Matrix4x4 toClip = view.WorldToCamera * view.Projection;
        var area = new Vector4(1f, 1f, 0f, 0f);
        for (int i = 0; i < slot.Draws.Count; i++)
        {
            MeshDraw3D was = slot.Draws[i];
            MeshDraw3D now = slot.Next[i];
            if (was.Same(now))
            {
                continue;
            }
            if (!ReferenceEquals(was.Mesh, now.Mesh) || !_meshes.TryGetValue(was.Mesh, out GpuMesh gpu) || gpu.Version != was.MeshVersion
                || !Footprint(gpu.Min, gpu.Max, was.LocalToWorld * toClip, ref area))
            {
                return false;
            }
            // a mesh changed in place (texture coordinates drifting, particles moving) covers its new bounds now
            (Vector3 min, Vector3 max) = was.MeshVersion == now.MeshVersion ? (gpu.Min, gpu.Max) : Bounds(now.Mesh.VertexSpan);
            if (!(min.X <= max.X) || !Footprint(min, max, now.LocalToWorld * toClip, ref area))
            {
                return false;
            }
        }
        if (area.Z <= area.X || area.W <= area.Y || (area.Z - area.X) * (area.W - area.Y) > MaxPartShare)
        {
            return false;
        }
        bool finalCurrent = slot.HasFinal && slot.FinalVersion == slot.PictureVersion;
        slot.Moving = true;
        slot.Keep();
        GoLive();
        _pictureArea = Cells(area, w, h, 2f / w, 2f / h);
        try
        {
            StartView(slot.View, slot.Light, slot);
        }
        finally
        {
            _pictureArea = null;
        }
        IssueDraws(slot);
        Views3DDrawnInPart++;
        slot.PictureVersion++;
        // the post-processed form is made again in part only over the one made from the picture as it was
        _finalArea = finalCurrent && !plain ? Cells(area, pw, ph, PostReach / w + 1f / pw, PostReach / h + 1f / ph) : null;
        try
        {
            FinishView(slot, fresh: false);
        }
        finally
        {
            _finalArea = null;
        }
        return true;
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
    private void BeginPart((int X, int Y, int W, int H)? area)
    {
        if (area is not { } a)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(a.X, a.Y, a.W, a.H);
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
