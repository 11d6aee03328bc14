using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>
/// One payment channel's button in the lobby shop's chooser: the channel's picture from the cache folder, else the
/// sprite of the shop sheet. Whether a channel has a picture is asked once per process.
/// </summary>
public class BLD_ShopChannelItem : BLD_PanelBase
{
    public const string IMG_FILE_FORMAT = "RW_shop_cz_btn_{0}.png";
    public const string IMG_SPRITE_FORMAT = "RW_shop_cz_btn_{0:D2}";

    /// <summary>Channel id -> whether it has a picture; a picture added later in the process is not noticed.</summary>
    public static Dictionary<int, bool> m_dicChannelImgState = new();

    public BLD_ShopChannelLayer m_shopChannelLayer;
    public Image m_imgIcon;
    public int m_iVacType;
    public string m_strLocalFilePath;

    static BLD_ShopChannelItem()
    {
        ProcessState.Register(ResetOrder.Client, () => m_dicChannelImgState = new Dictionary<int, bool>());
    }

    // a copy of a button binds its own click: the original's listener would pay with the original's channel
    public override void OnCloned(Component original) => ForgetCreated();

    protected override void OnCreate()
    {
        Button button = GetComponent<Button>();
        button?.OnClick.RemoveAllListeners();
        button?.OnClick.AddListener(OnClick_Charge);
        m_imgIcon = TransformUtil.getComponent<Image>(this, "ImgIcon");
    }

    /// <summary>Channels 1 to 8 show pictures 8, 1, 2, ..., 7; any other its own number.</summary>
    public static int PictureNumber(int iVacType) => iVacType switch
    {
        1 => 8,
        >= 2 and <= 8 => iVacType - 1,
        _ => iVacType,
    };

    public static string LocalFilePath(int iVacType) =>
        Tools.GetCacheResPath() + string.Format(CultureInfo.InvariantCulture, IMG_FILE_FORMAT, PictureNumber(iVacType));

    public static string SpriteName(int iVacType) => string.Format(CultureInfo.InvariantCulture, IMG_SPRITE_FORMAT, PictureNumber(iVacType));

    public static bool IsHaveChannelImg(int iVacType)
    {
        if (m_dicChannelImgState.TryGetValue(iVacType, out bool known))
        {
            return known;
        }
        bool has = FileTools.Exists(LocalFilePath(iVacType)) || UISpriteAtlas.GetSprite(SpriteName(iVacType)) != null;
        m_dicChannelImgState[iVacType] = has;
        return has;
    }

    public void SetInfo(int iVacType, BLD_ShopChannelLayer shopChannelLayer)
    {
        Create();
        m_iVacType = iVacType;
        m_shopChannelLayer = shopChannelLayer;
        GameObject.Name = "ChannelItem_" + iVacType.ToString(CultureInfo.InvariantCulture);
        if (m_imgIcon == null)
        {
            return;
        }
        m_imgIcon.Sprite = null;
        m_imgIcon.Color = new Color(0, 0, 0, 0);
        m_strLocalFilePath = LocalFilePath(iVacType);
        if (FileTools.Exists(m_strLocalFilePath))
        {
            // a file that fails its checks leaves the button without a picture, still usable
            Texture2D texture = CachedPicture.Get(m_strLocalFilePath, nameof(BLD_ShopChannelItem));
            if (texture != null)
            {
                SetLocalTexture(texture);
            }
            return;
        }
        bool found = BLD_LobbyViews.SetSprite(m_imgIcon, SpriteName(iVacType), true);
        m_imgIcon.Color = found ? Color.White : new Color(0, 0, 0, 0);
    }

    public void SetLocalTexture(Texture2D texture)
    {
        m_imgIcon.Sprite = Sprite.Create(texture, new RectF2(0, 0, texture.Width, texture.Height), Vector2.Zero);
        m_imgIcon.Color = Color.White;
    }

    public void OnClick_Charge()
    {
        BLD_SoundManage.PlayBtnSound();
        m_shopChannelLayer?.DoCharge(m_iVacType);
    }
}
