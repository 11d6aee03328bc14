#if NORVA_TEST_TOOLS
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.devscenes;

/// <summary>Shows frames of sprite sheets and a single image file of the built-in streaming assets on one image.</summary>
public sealed class TestImage : Component, IOnGui
{
    /// <summary>A card sheet of this build's own, in place of the host's card-game sheet.</summary>
    public const string CARD_SHEET = "/test_card_ui.plist";

    public static readonly string[] SHEETS = { CARD_SHEET, "/slot_base_betlimit_ui.plist", "/slot_base_bottom_ui.plist", "/slot_base_bull_ui.plist" };

    /// <summary>The twelve frames of the card sheet the buttons show.</summary>
    public static readonly string[] CARD_FRAMES =
    {
        "card_spade_a", "card_spade_k", "card_spade_q",
        "card_heart_a", "card_heart_k", "card_heart_q",
        "card_club_a", "card_club_k", "card_club_q",
        "card_diamond_a", "card_diamond_k", "card_diamond_q",
    };

    public const string IMAGE_FILE = "vov_tx_show_0";

    public Image image;

    public override void Start()
    {
        foreach (string sheet in SHEETS)
        {
            UISpriteFrame.AddPlist(AppPaths.StreamingAssetsPath + sheet);
        }
    }

    public void OnGUI()
    {
        float x = Screen.Width - 100;
        for (int i = 0; i < CARD_FRAMES.Length; i++)
        {
            if (Gui.Button(new RectF(x, i * 50, 100, 50), CARD_FRAMES[i]))
            {
                SetImage(CARD_FRAMES[i]);
            }
        }
        if (Gui.Button(new RectF(x, 600, 100, 50), IMAGE_FILE))
        {
            SetImagePath(AppPaths.StreamingAssetsPath + "/" + IMAGE_FILE + ".png");
        }
    }

    /// <summary>A registered frame on the image at its native size, turned when the sheet stores it turned; an unknown frame leaves the image as it is.</summary>
    public void SetImage(string name) => UISpriteFrame.SetSprite(name, image, true);

    /// <summary>The single image file's sprite (loaded on first use) on the image, upright, at its native size.</summary>
    public void SetImagePath(string path)
    {
        if (image == null)
        {
            return;
        }
        image.Sprite = UISpriteFrame.GetSpriteWithFile(path);
        image.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        image.SetNativeSize();
    }
}
#endif
