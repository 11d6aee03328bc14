using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Norva.Engine;

// Render targets: textures that cameras draw into and that draw like any other. A view into a target draws there
// straight away (no post-process, no supersampling) and the frame's own render texture, when the frame has one, is
// bound again afterwards, since ending a target's drawing goes back to the window.
public sealed partial class RaylibGraphics
{
    private bool _inTarget;

    /// <summary>Render targets made and not yet released (for diagnostics and tests).</summary>
    public int LiveRenderTargets
    {
        get
        {
            lock (_textures)
            {
                return _textures.Count(t => t.IsRenderTarget);
            }
        }
    }

    public ITextureHandle CreateRenderTarget(int width, int height, int depthBits)
    {
        CheckUsable();
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a render target needs a positive size");
        }
        RenderTexture2D rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0)
        {
            throw new InvalidOperationException($"a render target of {width}x{height} could not be made");
        }
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        var texture = new RaylibTexture(this, rt, depthBits);
        lock (_textures)
        {
            _textures.Add(texture);
        }
        return texture;
    }

    public void Blit(ITextureHandle source, ITextureHandle target)
    {
        RequireFrame();
        if (_in3D)
        {
            throw new InvalidOperationException("Blit inside Begin3D and End3D");
        }
        RaylibTexture from = Drawable(source);
        if (target is not RaylibTexture { IsRenderTarget: true } to || to.Owner != this)
        {
            throw new ArgumentException("blit needs a render target of this backend");
        }
        if (from == null || to.IsDisposed)
        {
            return;
        }
        // the target's new picture shows in this frame: nothing may be kept from the last one
        GoLive();
        to.ContentVersion++;
        EnterTarget(to);
        Raylib.ClearBackground(RlColor.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        IssueTexture(from, new RectF(0, 0, from.Width, from.Height), new RectF(0, 0, to.Width, to.Height), Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        LeaveTarget();
    }

    /// <summary>Begin3D's part for a view into a target: bound, cleared as the view asks, its viewport set.</summary>
    private void BeginInTarget(in View3D view)
    {
        if (view.Target is not RaylibTexture { IsRenderTarget: true, IsDisposed: false } to || to.Owner != this)
        {
            throw new ArgumentException("a view's target must be a live render target of this backend");
        }
        EnterTarget(to);
        RectF vp = view.Viewport;
        int x = (int)MathF.Round(vp.X);
        int y = (int)MathF.Round(vp.Y);
        int w = (int)MathF.Round(vp.Width);
        int h = (int)MathF.Round(vp.Height);
        if (view.Clear || view.ClearDepth)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (!view.Clear)
            {
                // depth only: the colour drawn so far stays
                Rlgl.ColorMask(false, false, false, false);
            }
            Rlgl.ClearColor(view.ClearColor.R8, view.ClearColor.G8, view.ClearColor.B8, view.ClearColor.A8);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }
        Rlgl.Viewport(x, y, w, h);
        _inTarget = true;
    }

    /// <summary>End3D's part for a view into a target.</summary>
    private void EndInTarget()
    {
        _inTarget = false;
        LeaveTarget();
    }

    private void EnterTarget(RaylibTexture to)
    {
        EndScissorIfSet();
        Rlgl.DrawRenderBatchActive();
        if (_offScreen)
        {
            Raylib.EndTextureMode();
        }
        Raylib.BeginTextureMode(to.Target);
    }

    // back to the frame: its render texture, or the window, with the frame's projection
    private void LeaveTarget()
    {
        Raylib.EndTextureMode();
        if (_offScreen)
        {
            Raylib.BeginTextureMode(_target);
        }
    }
}
