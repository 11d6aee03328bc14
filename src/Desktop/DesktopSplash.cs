/*
 * Paints a simple animated backdrop straight through the graphics interface; each frame it first
 * looks through the live UI canvases and draws nothing while a root one is showing.
 */
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Desktop;

/// <summary>The desktop's own small scene, shown when no game scene is entered.</summary>
public sealed class DesktopSplash : Component, IRenderable
{
    public const string SceneName = "DesktopSplash";

    public static void Register(EngineLoop loop) =>
        loop.Scenes.Register(SceneName, _ => new SceneObject("Splash").AddComponent<DesktopSplash>());

    public void Render(IGraphics g)
    {
        // a game's screen covers the backdrop: drawing it beneath would cost a full-screen fill for nothing
        if (GameScreenShown())
        {
            return;
        }
        float w = g.Width;
        float h = g.Height;
        // Later fills paint over earlier ones, so the full-screen fill must come first.
        g.FillRect(new RectF(0, 0, w, h), Color.FromBytes(18, 32, 58));
        g.FillRect(new RectF(w * 0.1f, h * 0.42f, w * 0.8f, h * 0.16f), Color.FromBytes(230, 180, 40));
        // Maps the sine from -1..1 to 0..1 as the bar's share of its full width: a sine of 0 gives
        // 0.5, so 512 of 1024 pixels when the screen is 1280 wide.
        float pulse = (MathF.Sin(Time.TimeSinceStart * 3f) + 1f) / 2f;
        g.FillRect(new RectF(w * 0.1f, h * 0.62f, w * 0.8f * pulse, 12), Color.FromBytes(90, 200, 120));
        g.DrawText("Norva", w * 0.1f + 24, h * 0.42f + 24, 48, Color.FromBytes(18, 32, 58));
        g.DrawText("frame " + Time.FrameCount, 16, 16, 20, Color.White);
    }

    private static bool GameScreenShown()
    {
        IReadOnlyList<Canvas> canvases = UISystem.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            // A nested, disabled or destroyed canvas does not count, so the backdrop returns once
            // no root canvas passes all three tests.
            if (c.IsRootCanvas && c.IsActiveAndEnabled && !c.IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }
}
