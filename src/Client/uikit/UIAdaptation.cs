/*
 * Compares the screen's aspect with the design aspect on the long side and, when the screen is
 * longer, sets the image's size delta to a rectangle of design proportions that spans it. Start
 * does all the work once, so a later change of screen size has no effect; without an image, or
 * with a zero or negative size, nothing is changed.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.uikit;

/// <summary>Enlarges a background image beyond a wide design aspect so that it covers a longer screen, once when it starts.</summary>
public class UIAdaptation : Component
{
    public enum ScreenOrientation
    {
        Landscape = 0,
        Portrait = 1,
    }

    public ScreenOrientation screenOrientation = ScreenOrientation.Landscape;
    public int designScreenWidth = 1560;
    public int designScreenHeight = 720;
    public Image imageUI;

    public override void Start()
    {
        imageUI = GetComponent<Image>();
        if (imageUI == null || designScreenWidth <= 0 || designScreenHeight <= 0)
        {
            return;
        }
        float w = Screen.Width;
        float h = Screen.Height;
        if (w <= 0 || h <= 0)
        {
            return;
        }
        float width = 0, height = 0;
        bool sized = false;
        if (screenOrientation == ScreenOrientation.Portrait)
        {
            float c = designScreenHeight / (float)designScreenWidth;
            float r = h / w;
            if (r > c)
            {
                height = r * designScreenWidth;
                width = height / c;
                sized = true;
            }
        }
        else if (screenOrientation == ScreenOrientation.Landscape)
        {
            float c = designScreenWidth / (float)designScreenHeight;
            float r = w / h;
            if (r > c)
            {
                // Design height is kept to find the needed width, then height grows by the design
                // ratio so the picture isn't distorted: 1560x720 on a 2400x1080 screen gives r =
                // 2.222 over c = 2.167, so width 1600 and height about 738.
                width = r * designScreenHeight;
                height = width / c;
                sized = true;
            }
        }
        if (sized)
        {
            imageUI.RectTransform.SizeDelta = new Vector2(width, height);
        }
    }
}
