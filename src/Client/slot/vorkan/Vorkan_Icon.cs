using System.Numerics;
using System.Text;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// One cell of the grid: the symbol image and, on an orb, its multiplier text. The columns move it; the effect panel
/// lays skeletal overlays over it while an orb or a scatter is on show. It carries the two lightning marks of the
/// landing check.
/// </summary>
public class Vorkan_Icon : Component
{
    public enum EBonusType
    {
        None = 0,
        Red = 1,
        Purple = 2,
        Blue = 3,
        Green = 4,
    }

    public const string SPRITE_PREFIX = "vorkan_icon_";

    [KeptAcrossLoops("a scratch builder, emptied before each use")]
    private static readonly StringBuilder ms_strBuilder = new StringBuilder();

    public bool m_bSetInfo;
    public Image m_imgIcon;
    public EBonusType m_eBonusType = EBonusType.None;
    public Text m_textImgText;
    public int m_iImgTextNum = 1;
    public bool m_bHoldThunder;
    public bool m_bPlayedThunder;
    public bool m_bImgBonus;
    public SceneObject m_spiImgBonus;

    /// <summary>The multiplier widget laid over the cell's text with the orb overlay.</summary>
    public Text m_mulTipleNum;
    public SceneObject m_spiImgScatter;
    public bool m_bImgScatter;
    public Transform m_tranReference;

    public static Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    public void Init()
    {
        InitImg();
        InitImgText();
        InitReference();
    }

    public void InitImg()
    {
        m_eBonusType = EBonusType.None;
        m_imgIcon = GetComponent<Image>();
    }

    public void InitImgText() => m_textImgText = GetComponentInChildren<Text>(true);

    public void InitReference() => m_tranReference = Transform.Find("ScaleNode/Reference");

    /// <summary>The tier of a multiplier: none below 1, then green, blue, purple and red up to their bounds.</summary>
    public static EBonusType GetBonusType(int iBonusMultiple)
    {
        if (iBonusMultiple < 1)
        {
            return EBonusType.None;
        }
        if (iBonusMultiple <= (int)Vorkan_GameDefine.Vorkan_BonusMultipleMax.Vorkan_Green)
        {
            return EBonusType.Green;
        }
        if (iBonusMultiple <= (int)Vorkan_GameDefine.Vorkan_BonusMultipleMax.Vorkan_Blue)
        {
            return EBonusType.Blue;
        }
        return iBonusMultiple <= (int)Vorkan_GameDefine.Vorkan_BonusMultipleMax.Vorkan_Purple ? EBonusType.Purple : EBonusType.Red;
    }

    /// <summary>The sprite of a symbol in a tier; the red tier shares the plain symbol's sprite.</summary>
    public static string GetSpriteName(int iIconId, EBonusType eType)
    {
        ms_strBuilder.Clear();
        ms_strBuilder.Append(SPRITE_PREFIX).Append(iIconId);
        switch (eType)
        {
            case EBonusType.Green:
                ms_strBuilder.Append("_3");
                break;
            case EBonusType.Blue:
                ms_strBuilder.Append("_2");
                break;
            case EBonusType.Purple:
                ms_strBuilder.Append("_1");
                break;
        }
        return ms_strBuilder.ToString();
    }

    public void SetImg(int iIconId, int iBonusMultiple)
    {
        if (m_imgIcon == null)
        {
            return;
        }
        m_eBonusType = GetBonusType(iBonusMultiple);
        // the scene registers the cell atlas "vorkan_icon" with the atlas registry
        Sprite sprite = UISpriteAtlas.GetSprite(GetSpriteName(iIconId, m_eBonusType));
        if (sprite == null)
        {
            Log.Error("Error:IconId-" + iIconId);
            return;
        }
        m_imgIcon.Sprite = sprite;
        m_imgIcon.SetNativeSize();
    }

    public void SetImgText(int iBonusMultiple)
    {
        if (iBonusMultiple < 1)
        {
            m_iImgTextNum = 1;
            Vorkan_GlobalParams.SetActive(m_textImgText?.GameObject, false);
            return;
        }
        m_iImgTextNum = iBonusMultiple;
        if (m_textImgText == null)
        {
            return;
        }
        m_textImgText.Value = iBonusMultiple + "x";
        SetTextScaleAndPos();
        Vorkan_GlobalParams.SetActive(m_textImgText.GameObject, true);
    }

    public void SetInfo(int iIconId, int iBonusMultiple)
    {
        SetImg(iIconId, iBonusMultiple);
        SetImgText(iBonusMultiple);
        m_bSetInfo = true;
    }

    public void ClearInfo()
    {
        m_bSetInfo = false;
        m_bHoldThunder = false;
        m_bPlayedThunder = false;
    }

    public bool GetSetInfoState() => m_bSetInfo;

    public int GetImgTextNum() => m_iImgTextNum;

    public bool GetPlayedThunder() => m_bPlayedThunder;

    public void SetPlayedThunder(bool bPlayed) => m_bPlayedThunder = bPlayed;

    public bool GetHoldThunder() => m_bHoldThunder;

    public void SetPlayedHoldThunder(bool bHold) => m_bHoldThunder = bHold;

    public bool GetImgBonusEd() => m_bImgBonus;

    public SceneObject GetImgBonus() => m_spiImgBonus;

    public Text GetImgBonusText() => m_mulTipleNum;

    public bool GetImgScatterEd() => m_bImgScatter;

    /// <summary>The orb overlay takes the cell's place on screen until it is cleared.</summary>
    public void AddImgBonus(SceneObject spiImgBonus)
    {
        m_spiImgBonus = spiImgBonus;
        m_bImgBonus = true;
        Vorkan_GlobalParams.SetActive(GameObject, false);
    }

    public void AddImgBonusText(Text multipleNum)
    {
        m_mulTipleNum = multipleNum;
        if (multipleNum == null)
        {
            return;
        }
        multipleNum.Value = m_iImgTextNum + "x";
        if (m_textImgText != null)
        {
            multipleNum.Transform.LocalScale = m_textImgText.Transform.LocalScale;
            multipleNum.Transform.Position = m_textImgText.Transform.Position;
            Vorkan_GlobalParams.SetActive(m_textImgText.GameObject, false);
        }
    }

    public void ClearImgBonus()
    {
        if (!m_bImgBonus)
        {
            return;
        }
        m_bImgBonus = false;
        if (m_spiImgBonus != null)
        {
            Vorkan_GlobalParams.SetActive(GameObject, true);
            Vorkan_GlobalParams.SetActive(m_spiImgBonus, false);
            m_spiImgBonus = null;
        }
        if (m_mulTipleNum != null)
        {
            Vorkan_GlobalParams.SetActive(m_textImgText?.GameObject, m_mulTipleNum.GameObject.ActiveSelf);
            Vorkan_GlobalParams.SetActive(m_mulTipleNum.GameObject, false);
            m_mulTipleNum = null;
        }
    }

    public void AddImgScatter(SceneObject spiImgScatter)
    {
        m_spiImgScatter = spiImgScatter;
        m_bImgScatter = true;
        Vorkan_GlobalParams.SetActive(GameObject, false);
    }

    public void ClearImgScatter()
    {
        if (!m_bImgScatter)
        {
            return;
        }
        m_bImgScatter = false;
        if (m_spiImgScatter != null)
        {
            Vorkan_GlobalParams.SetActive(GameObject, true);
            Vorkan_GlobalParams.SetActive(m_spiImgScatter, false);
            m_spiImgScatter = null;
        }
    }

    /// <summary>The overlays travel with the moving cell.</summary>
    public void SetPosByReference1()
    {
        Vector3 at = Transform.Position;
        if (m_spiImgBonus != null)
        {
            m_spiImgBonus.Transform.Position = at;
        }
        if (m_spiImgScatter != null)
        {
            m_spiImgScatter.Transform.Position = at;
        }
    }

    public void SetPosByReference2()
    {
        if (m_mulTipleNum != null && m_textImgText != null)
        {
            m_mulTipleNum.Transform.Position = m_textImgText.Transform.Position;
        }
    }

    public void SetTextScaleAndPos()
    {
        if (m_textImgText == null)
        {
            return;
        }
        (float scale, float textY, float refY) = m_eBonusType switch
        {
            EBonusType.Green or EBonusType.Blue => (0.76f, 16f, 1f),
            EBonusType.Purple => (0.86f, 18f, 2.5f),
            EBonusType.Red => (0.9f, 18f, 2.8f),
            _ => (0f, 0f, 0f),
        };
        if (m_eBonusType == EBonusType.None)
        {
            return;
        }
        m_textImgText.Transform.LocalScale = new Vector3(scale, scale, 1f);
        m_textImgText.Transform.LocalPosition = new Vector3(-5f, textY, 0f);
        if (m_tranReference != null)
        {
            m_tranReference.LocalPosition = new Vector3(-5f, refY, 0f);
        }
    }
}
