namespace Norva.Engine;

/// <summary>The size of what is drawn, in pixels: the loop's graphics, else its window, else 1280 x 720.</summary>
public static class Screen
{
    public static int Width
    {
        get
        {
            EngineLoop loop = EngineLoop.Current;
            return loop?.Graphics?.Width ?? loop?.Window?.Width ?? 1280;
        }
    }

    public static int Height
    {
        get
        {
            EngineLoop loop = EngineLoop.Current;
            return loop?.Graphics?.Height ?? loop?.Window?.Height ?? 720;
        }
    }
}
