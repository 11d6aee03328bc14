/*
 * Dresses the spin and stop buttons in a skin chosen by number. ChangeSpinSkin has the skin's
 * profile loaded into a static record, which the later steps read back through Skin, then places
 * the back, middle and Sg layers and replaces the sprites once all three have reported success.
 * Asset and sprite names are a prefix followed by the skin number. The layer references kept by
 * the load are what ChangeSkinBtnSpinColor works on when ShowSpinBtn or ShowStopBtn changes the
 * button's state.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.uikit;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

// The spin-button skin: the images of the spin and stop elements, their words, and up to three looping layers.
public partial class Slot_Base_BottomPanel
{
    public const string SKIN_ATLAS = "slot_base_skin_btnspin_";
    public const string SKIN_BACK = "Slot_Base_Skin_BtnSpin_Back_";
    public const string SKIN_MID = "Slot_Base_Skin_BtnSpin_Mid_";
    public const string SKIN_SG = "Slot_Base_Skin_BtnSpin_Sg_";

    /// <summary>The one skin whose middle layer is drawn by its back layer's object.</summary>
    private const int SKIN_MID_FROM_BACK = 125;

    public Image m_imgSpinBtnBg;
    public SceneObject m_objSkinBackPar;
    public SceneObject m_objSkinMidPar;
    public SceneObject m_objSkinSgPar;
    public SkeletonGraphic m_spiSkinBack;
    public SkeletonGraphic m_spiSkinMid;
    public SkeletonGraphic m_spiSkinSg;

    /// <summary>
    /// Read from a static field, so it holds whatever LoadAssetConfig loaded last and can be null;
    /// the load methods and ChangeSkinImg use it without a null check and rely on ChangeSpinSkin
    /// having made one.
    /// </summary>
    private static Slot_Base_SkinBtnSpinInfo Skin => Slot_Base_SkinBtnSpinProfiles.m_skinBtnSpinInfo;

    public void ChangeSpinSkin(int iSkinId)
    {
        Slot_Base_SkinBtnSpinProfiles.LoadAssetConfig(iSkinId);
        if (Skin == null)
        {
            return;
        }
        // The && chain stops at the first layer that cannot be found, so the sprites are not
        // replaced unless every layer the skin declares is in place.
        if (LoadSkinBack(iSkinId) && LoadSkinMid(iSkinId) && LoadSkinSg(iSkinId))
        {
            ChangeSkinImg(iSkinId);
        }
    }

    /// <summary>
    /// The invariant culture keeps the digits and sign the same on every device, as the result
    /// becomes part of an asset name.
    /// </summary>
    private static string Id(int iSkinId) => iSkinId.ToString(CultureInfo.InvariantCulture);

    private static SkeletonGraphic TakeLayer(string strName)
    {
        // Gives null both when the asset is not a scene object and when it carries no
        // SkeletonGraphic; the callers treat either as a failed load.
        return AssetUtil.GetAsset(Slot_Base_EffectPanel.EFFECT_ASSET_GROUP, strName) is SceneObject obj ? obj.GetComponent<SkeletonGraphic>() : null;
    }

    private static void PlaceLayer(SkeletonGraphic spi, Transform parent, float fScale, Vector3 vPos, string strAnim)
    {
        Transform t = spi.Transform;
        // The parent is set before scale and position because both are local values, measured
        // against the new parent.
        t.SetParent(parent, false);
        t.LocalScale = new Vector3(fScale);
        t.LocalPosition = vPos;
        spi.GameObject.SetActive(true);
        SkeletonTracks.Play(spi, strAnim, true);
    }

    public bool LoadSkinBack(int iSkinId)
    {
        Slot_Base_SkinBtnSpinInfo skin = Skin;
        return LoadLayer(skin.m_iSkinBack, SKIN_BACK + Id(iSkinId), m_objSkinBackPar, skin.m_fSkinBackScale, skin.m_vSkinBackPos, skin.m_strSkinBackAnimName, ref m_spiSkinBack);
    }

    public bool LoadSkinMid(int iSkinId)
    {
        Slot_Base_SkinBtnSpinInfo skin = Skin;
        // Skin 125 asks for "Slot_Base_Skin_BtnSpin_Back_125", while skin 7, for example, asks for
        // "Slot_Base_Skin_BtnSpin_Mid_7".
        string name = (iSkinId == SKIN_MID_FROM_BACK ? SKIN_BACK : SKIN_MID) + Id(iSkinId);
        return LoadLayer(skin.m_iSkinMid, name, m_objSkinMidPar, skin.m_fSkinMidScale, skin.m_vSkinMidPos, skin.m_strSkinMidAnimName, ref m_spiSkinMid);
    }

    // a layer the skin does not have succeeds at once; one the pack lacks fails
    private static bool LoadLayer(int iHas, string strName, SceneObject parent, float fScale, Vector3 vPos, string strAnim, ref SkeletonGraphic placed)
    {
        if (iHas == 0)
        {
            return true;
        }
        SkeletonGraphic spi = TakeLayer(strName);
        if (spi == null)
        {
            return false;
        }
        // The caller's reference changes only after the layer was found, so a failed load leaves
        // the earlier one in the field.
        placed = spi;
        PlaceLayer(spi, parent?.Transform, fScale, vPos, strAnim);
        return true;
    }

    public bool LoadSkinSg(int iSkinId)
    {
        Slot_Base_SkinBtnSpinInfo skin = Skin;
        // Unlike the back and middle layers, a skin without this layer also hides the one on show.
        if (skin.m_iSkinSg == 0)
        {
            SetActive(m_spiSkinSg, false);
            return true;
        }
        SkeletonGraphic spi = TakeLayer(SKIN_SG + Id(iSkinId));
        if (spi == null)
        {
            return false;
        }
        // A layer that changes colour goes under its own parent object; any other takes the place
        // of the current layer. That parent has to be read here, before m_spiSkinSg is replaced
        // below.
        Transform parent = skin.m_iSgChangeColor == 1 ? m_objSkinSgPar?.Transform : m_spiSkinSg?.Transform.Parent;
        PlaceLayer(spi, parent, skin.m_fSkinSgScale, skin.m_vSkinSgPos, skin.m_strSkinSgAnimName);
        // The new layer may be the very object already in use. PlaceLayer has just activated it,
        // so hiding the old one without this comparison would switch the new one off.
        if (m_spiSkinSg != spi)
        {
            SetActive(m_spiSkinSg, false);
        }
        m_spiSkinSg = spi;
        return true;
    }

    public void ChangeSkinImg(int iSkinId)
    {
        Slot_Base_SkinBtnSpinInfo skin = Skin;
        string id = Id(iSkinId);
        // The atlas is added before any sprite is set, because SetSkinSprite looks the sprites up
        // by name and changes nothing when a name is not found.
        UISpriteAtlas.AddSpriteAtlas(SKIN_ATLAS + id, Slot_Base_EffectPanel.EFFECT_ASSET_GROUP);
        SkinElement(m_btnSpin, skin.m_strSpin + id, skin.m_strSpinWord + id, skin.m_fSpinWordScale, skin.m_vSpinWordPos);
        SkinElement(m_btnStop, skin.m_strStop + id, skin.m_strStopWord + id, skin.m_fStopWordScale, skin.m_vStopWordPos);
        // The three automatic-spin stop buttons share the plain stop button's images, but their
        // word has its own scale and position to leave room for what stands beside it.
        foreach (Button up in new[] { m_btnStopAuto, m_btnStopBonus, m_btnStopUnless })
        {
            SkinElement(up, skin.m_strStop + id, skin.m_strStopWord + id, skin.m_StopWordUpScale, skin.m_vStopWordUpPos);
        }
        SkinElement(m_imgStopGray, skin.m_strStopGray + id, skin.m_strStopGrayWord + id, skin.m_fStopGrayWordScale, skin.m_vStopGrayWordPos);
        if (m_imgSpinBtnBg != null)
        {
            SetSkinSprite(m_imgSpinBtnBg, skin.m_strBtnDi + id);
            m_imgSpinBtnBg.Transform.LocalPosition = skin.m_vBtnDiPos;
        }
        Place(m_textAutoSpinNum?.Transform, skin.m_fAutoSpinNumScale, skin.m_vAutoSpinNumPos);
        // On these two buttons child 0 holds the word, already placed by SkinElement, and child 1
        // the additional image placed here.
        Place(ChildImage(m_btnStopBonus, 1)?.Transform, skin.m_fUntilBonusScale, skin.m_vUntilBonusPos);
        Place(ChildImage(m_btnStopUnless, 1)?.Transform, skin.m_fUnlessScale, skin.m_vUnlessPos);
    }

    private static void SkinElement(Component element, string strImg, string strWord, float fScale, Vector2 vPos)
    {
        if (element == null)
        {
            return;
        }
        // Relies on the prefab's layout: the element's own Image is the button face, and its child
        // 0 leads to the word image.
        SetSkinSprite(element.GetComponent<Image>(), strImg);
        Image word = ChildImage(element, 0);
        SetSkinSprite(word, strWord);
        Place(word?.Transform, fScale, vPos);
    }

    /// <summary>The first image in the subtree of the element's child at that index.</summary>
    private static Image ChildImage(Component element, int index)
    {
        Transform t = element?.Transform;
        return t != null && t.ChildCount > index ? t.GetChild(index).GameObject.GetComponentInChildren<Image>(true) : null;
    }

    private static void SetSkinSprite(Image image, string strName)
    {
        Sprite sprite = UISpriteAtlas.GetSprite(strName);
        // A missing sprite keeps the image as it was instead of blanking it.
        if (image == null || sprite == null)
        {
            return;
        }
        image.Sprite = sprite;
        // Has to follow the assignment, since the native size is taken from the sprite now set.
        image.SetNativeSize();
    }

    private static void Place(Transform t, float fScale, Vector2 vPos)
    {
        if (t != null)
        {
            t.LocalScale = new Vector3(fScale);
            t.LocalPosition = new Vector3(vPos, 0f);
        }
    }

    /// <summary>
    /// Types are 0 for "spin", 1 for "stop" and anything else for "idle". ShowSpinBtn passes 2, and
    /// ShowStopBtn passes its own state on unchanged.
    /// </summary>
    public void ChangeSkinBtnSpinColor(int iType)
    {
        ChangeSkinBtnSpinSgColor(iType);
        ChangeSkinBtnSpinMidColor(iType);
        ChangeSkinBtnSpinBackColor(iType);
    }

    public void ChangeSkinBtnSpinSgColor(int iType) => ChangeLayerColor(m_spiSkinSg, Skin?.m_iSgChangeColor ?? 0, iType);

    public void ChangeSkinBtnSpinMidColor(int iType) => ChangeLayerColor(m_spiSkinMid, Skin?.m_iMidChangeColor ?? 0, iType);

    public void ChangeSkinBtnSpinBackColor(int iType) => ChangeLayerColor(m_spiSkinBack, Skin?.m_iBackChangeColor ?? 0, iType);

    private static void ChangeLayerColor(SkeletonGraphic spi, int iChange, int iType)
    {
        // Layers whose profile flag is 0 keep the look they were placed with, as do all layers
        // while no profile is loaded.
        if (spi == null || Skin == null || iChange == 0)
        {
            return;
        }
        spi.Skeleton?.SetSkin(iType switch { 0 => "spin", 1 => "stop", _ => "idle" });
    }
}
