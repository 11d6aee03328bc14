using System.Numerics;
using System.Text;
using Norva.Client.slot.active;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.slot.fizzlewick;

/// <summary>
/// One cell of the Fizzlewick grid: the symbol image in the bomb tier of its multiplier, and the multiplier's text
/// ("9*"). The columns move it; the effect panel lays the bomb and scatter overlays and the flying multiplier
/// number over it, and leaves a crater where a bomb exploded.
/// </summary>
public class FZ_Icon : Slot_Active_CascadeIcon
{
    public enum EBonusType
    {
        NONE = 0,
        SMALL = 1,
        MEDIUM = 2,
        LARGE = 3,
    }

    public const string SPRITE_PREFIX = "fz_icon_";
    public const string CRATER_SPRITE = "fz_icon_explosion";

    [KeptAcrossLoops("a scratch builder, emptied before each use")]
    private static readonly StringBuilder ms_strBuilder = new StringBuilder();

    public EBonusType m_eBnousType = EBonusType.NONE;

    /// <summary>The flying multiplier number attached with the bomb overlay.</summary>
    public FZ_Eff_MultipleNum m_multipleNum;

    /// <summary>
    /// The tier of a multiplier: none below 1, then small, medium and large up to their bounds; above 100 the large
    /// tier too, so that such a bomb still has its sprite, animations and explosion.
    /// </summary>
    public static EBonusType GetBonusType(int iBonusMultiple)
    {
        if (iBonusMultiple < 1)
        {
            return EBonusType.NONE;
        }
        if (iBonusMultiple <= (int)FZ_GameDefine.FZ_BonusMultipleMax.FZ_SMALL)
        {
            return EBonusType.SMALL;
        }
        return iBonusMultiple <= (int)FZ_GameDefine.FZ_BonusMultipleMax.FZ_MEDIUM ? EBonusType.MEDIUM : EBonusType.LARGE;
    }

    /// <summary>The sprite of a symbol in a tier: the plain one, "_1" for medium, "_2" for large.</summary>
    public static string GetSpriteName(int iIconId, EBonusType eType)
    {
        ms_strBuilder.Clear();
        ms_strBuilder.Append(SPRITE_PREFIX).Append(iIconId);
        switch (eType)
        {
            case EBonusType.MEDIUM:
                ms_strBuilder.Append("_1");
                break;
            case EBonusType.LARGE:
                ms_strBuilder.Append("_2");
                break;
        }
        return ms_strBuilder.ToString();
    }

    public override void InitImg()
    {
        m_eBnousType = EBonusType.NONE;
        base.InitImg();
    }

    protected override string SpriteName(int iIconId, int iBonusMultiple)
    {
        m_eBnousType = GetBonusType(iBonusMultiple);
        return GetSpriteName(iIconId, m_eBnousType);
    }

    protected override string MissingSprite(int iIconId) => "ErrorIconId----------" + iIconId;

    public override string MultipleText(int iMultiple)
    {
        ms_strBuilder.Clear();
        return ms_strBuilder.Append(iMultiple).Append('*').ToString();
    }

    public FZ_Eff_MultipleNum GetImgBonusText() => m_multipleNum;

    /// <summary>The flying number takes the cell's multiplier, scale and place; the cell's own text hides under it.</summary>
    public void AddImgBonusText(FZ_Eff_MultipleNum multipleNum)
    {
        m_multipleNum = multipleNum;
        if (multipleNum == null)
        {
            return;
        }
        multipleNum.SetMultipleNum(MultipleText(m_iImgTextNum));
        if (m_textImgText != null)
        {
            multipleNum.Transform.LocalScale = m_textImgText.Transform.LocalScale;
            multipleNum.Transform.Position = m_textImgText.Transform.Position;
            SetActive(m_textImgText.GameObject, false);
        }
    }

    protected override void ClearImgBonusText()
    {
        if (m_multipleNum == null)
        {
            return;
        }
        SetActive(m_textImgText?.GameObject, m_multipleNum.GameObject.ActiveSelf);
        SetActive(m_multipleNum.GameObject, false);
        m_multipleNum.ResetAni();
        m_multipleNum = null;
    }

    public override void SetPosByReference2()
    {
        if (m_multipleNum != null && m_textImgText != null)
        {
            m_multipleNum.Transform.Position = m_textImgText.Transform.Position;
        }
    }

    /// <summary>The crater an exploded bomb leaves, at its native size.</summary>
    public void SetDanKeng()
    {
        Sprite sprite = UISpriteAtlas.GetSprite(CRATER_SPRITE);
        if (m_imgIcon == null || sprite == null)
        {
            Log.Error("ErrorIconId----------" + CRATER_SPRITE);
            return;
        }
        m_imgIcon.Sprite = sprite;
        m_imgIcon.SetNativeSize();
    }

    /// <summary>A small tier's text at scale 1, a little up and left; the flow does not call it.</summary>
    public void SetTextScaleAndPos()
    {
        if (m_textImgText == null || m_eBnousType != EBonusType.SMALL)
        {
            return;
        }
        m_textImgText.Transform.LocalScale = Vector3.One;
        m_textImgText.Transform.LocalPosition = new Vector3(-5f, 18f, 0f);
    }
}
