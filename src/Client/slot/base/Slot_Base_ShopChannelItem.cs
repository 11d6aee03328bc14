using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using static Norva.Client.slot.slotbase.Slot_Base_ShopSprites;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// One payment channel's button: the channel's picture from the cache folder, else from the host's sprite sheets.
/// Whether a channel has a picture is asked once per process.
/// </summary>
public class Slot_Base_ShopChannelItem : Component
{
    public const string IMG_NAME_FORMAT = "RW_shop_cz_btn_{0}.png";
    public const string SPRITE_PREFIX = "RW_shop_cz_btn_";
    public const string BG_SPRITE = "RW_shop_cz_btn_bg";

    /// <summary>A channel picture is a small button image; a larger file is not decoded.</summary>
    public const int MAX_PICTURE_BYTES = CachedPicture.MAX_PICTURE_BYTES;

    /// <summary>Channel id -> whether it has a picture; a picture added later in the process is not noticed.</summary>
    public static Dictionary<int, bool> m_dicChannelImgState = new();

    public Image m_imgDi;
    public Image m_imgIcon;
    public Button m_btnBuy;
    public Slot_Base_ShopChannelPanel m_shopChannelPanel;
    public int m_iVacType;
    public string m_strLocalFilePath;

    static Slot_Base_ShopChannelItem()
    {
        ProcessState.Register(ResetOrder.Client, () => m_dicChannelImgState = new Dictionary<int, bool>());
    }

    public override void Awake()
    {
        m_btnBuy ??= GetComponent<Button>();
        m_btnBuy?.OnClick.AddListener(OnClick_Charge);
    }

    public override void Start()
    {
        Set(BG_SPRITE, m_imgDi, true);
    }

    public static bool IsHaveChannelImg(int iVacType)
    {
        if (m_dicChannelImgState.TryGetValue(iVacType, out bool known))
        {
            return known;
        }
        bool has = FileTools.Exists(LocalPath(iVacType)) || Has(SPRITE_PREFIX + iVacType.ToString(CultureInfo.InvariantCulture));
        m_dicChannelImgState[iVacType] = has;
        return has;
    }

    public virtual void SetInfo(int iVacType, Slot_Base_ShopChannelPanel shopChannelPanel)
    {
        m_shopChannelPanel = shopChannelPanel;
        m_iVacType = iVacType;
        GameObject.Name = "ChannelItem_" + iVacType.ToString(CultureInfo.InvariantCulture);
        if (m_imgIcon == null)
        {
            return;
        }
        m_imgIcon.Sprite = null;
        m_imgIcon.Color = new Color(0, 0, 0, 0);
        m_strLocalFilePath = LocalPath(iVacType);
        if (FileTools.Exists(m_strLocalFilePath))
        {
            Texture2D texture = CachedPicture.Get(m_strLocalFilePath, nameof(Slot_Base_ShopChannelItem));
            if (texture != null)
            {
                SetLocalTexture(texture);
                return;
            }
        }
        // no file, or one that is no picture: the host's sprite, else the button stays without a picture
        if (Set(SPRITE_PREFIX + iVacType.ToString(CultureInfo.InvariantCulture), m_imgIcon, true))
        {
            m_imgIcon.Color = Color.White;
        }
    }

    public virtual void SetLocalTexture(Texture2D texture)
    {
        m_imgIcon.Sprite = Sprite.Create(texture, new RectF2(0, 0, texture.Width, texture.Height), Vector2.Zero);
        m_imgIcon.Color = Color.White;
        m_imgIcon.Transform.LocalRotation = Quaternion.Identity;
        m_imgIcon.SetNativeSize();
    }

    public virtual void OnClick_Charge() => m_shopChannelPanel?.DoCharge(m_iVacType);

    private static string LocalPath(int iVacType) =>
        Tools.GetCacheResPath() + string.Format(CultureInfo.InvariantCulture, IMG_NAME_FORMAT, iVacType);
}
