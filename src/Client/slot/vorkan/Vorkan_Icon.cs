/*
 * Extends the cascade cell with a multiplier tier, which chooses both the sprite and the layout of
 * the multiplier text. The tier is set when SpriteName is asked for a sprite and read when the
 * text is shown, so the sprite has to come first. While an overlay is up, AddImgBonusText lets a
 * borrowed text widget stand in for the cell's own text, and ClearImgBonusText hands the display
 * back.
 */
using System.Numerics;
using System.Text;
using Norva.Client.slot.active;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// One cell of the grid: the symbol image and, on an orb, its multiplier text. The columns move it; the effect panel
/// lays skeletal overlays over it while an orb or a scatter is on show. It carries the two lightning marks of the
/// landing check.
/// </summary>
public class Vorkan_Icon : Slot_Active_CascadeIcon
{
    /// <summary>
    /// The sprite suffix is the value less one: Green 4 gives "_3", Blue 3 "_2" and Purple 2 "_1".
    /// Red and None have no suffix, so renumbering here does not change the names built in
    /// GetSpriteName.
    /// </summary>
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

    /// <summary>
    /// Written by SpriteName and read by SetTextScaleAndPos; it holds the tier of the last sprite
    /// asked for.
    /// </summary>
    public EBonusType m_eBonusType = EBonusType.None;
    public bool m_bHoldThunder;
    public bool m_bPlayedThunder;

    /// <summary>The multiplier widget laid over the cell's text with the orb overlay.</summary>
    public Text m_mulTipleNum;
    /// <summary>
    /// A node of the cell's template, moved along with the text in SetTextScaleAndPos; a null one
    /// is skipped there.
    /// </summary>
    public Transform m_tranReference;

    public static Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    public override void Init()
    {
        base.Init();
        InitReference();
    }

    public override void InitImg()
    {
        // Reset before the base call, since a reset afterwards would wipe a tier that SpriteName
        // had set during it.
        m_eBonusType = EBonusType.None;
        base.InitImg();
    }

    public void InitReference() => m_tranReference = Transform.Find("ScaleNode/Reference");

    /// <summary>The tier of a multiplier: none below 1, then green, blue, purple and red up to their bounds.</summary>
    public static EBonusType GetBonusType(int iBonusMultiple)
    {
        if (iBonusMultiple < 1)
        {
            return EBonusType.None;
        }
        // Bounds are inclusive and tested from the lowest up: a multiplier equal to the green
        // bound is still Green. Above the purple bound everything is Red, with no upper limit.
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
        // ToString copies the text out, so the builder shared by the cells can be emptied for the
        // next name.
        return ms_strBuilder.ToString();
    }

    /// <summary>
    /// Stores the tier as well as naming the sprite. Symbol 7 with multiplier 0 gives
    /// "vorkan_icon_7"; with a green multiplier it gives "vorkan_icon_7_3".
    /// </summary>
    protected override string SpriteName(int iIconId, int iBonusMultiple)
    {
        m_eBonusType = GetBonusType(iBonusMultiple);
        return GetSpriteName(iIconId, m_eBonusType);
    }

    protected override string MissingSprite(int iIconId) => "Error:IconId-" + iIconId;

    public override string MultipleText(int iMultiple) => iMultiple + "x";

    protected override void OnImgTextShown() => SetTextScaleAndPos();

    /// <summary>
    /// Both lightning marks belong to one symbol's stay in the cell, so they go with its other data
    /// and the next symbol starts unmarked.
    /// </summary>
    public override void ClearInfo()
    {
        base.ClearInfo();
        m_bHoldThunder = false;
        m_bPlayedThunder = false;
    }

    public bool GetPlayedThunder() => m_bPlayedThunder;

    public void SetPlayedThunder(bool bPlayed) => m_bPlayedThunder = bPlayed;

    public bool GetHoldThunder() => m_bHoldThunder;

    /// <summary>
    /// Sets the hold mark read by GetHoldThunder, not the played mark, despite the word in its
    /// name.
    /// </summary>
    public void SetPlayedHoldThunder(bool bHold) => m_bHoldThunder = bHold;

    public Text GetImgBonusText() => m_mulTipleNum;

    /// <summary>
    /// The widget takes over the text, scale and position of the cell's own text, which is then
    /// hidden so the number is not drawn twice. Passing null only drops the reference and leaves
    /// the own text's visibility as it is.
    /// </summary>
    public void AddImgBonusText(Text multipleNum)
    {
        m_mulTipleNum = multipleNum;
        if (multipleNum == null)
        {
            return;
        }
        multipleNum.Value = MultipleText(m_iImgTextNum);
        if (m_textImgText != null)
        {
            multipleNum.Transform.LocalScale = m_textImgText.Transform.LocalScale;
            multipleNum.Transform.Position = m_textImgText.Transform.Position;
            SetActive(m_textImgText.GameObject, false);
        }
    }

    protected override void ClearImgBonusText()
    {
        if (m_mulTipleNum != null)
        {
            // The own text takes on the widget's visibility, so this must be read before the
            // widget is hidden. A widget already hidden leaves the own text hidden too. With the
            // reference dropped, a second call does nothing.
            SetActive(m_textImgText?.GameObject, m_mulTipleNum.GameObject.ActiveSelf);
            SetActive(m_mulTipleNum.GameObject, false);
            m_mulTipleNum = null;
        }
    }

    /// <summary>
    /// Keeps the widget on the hidden text's place as the cell moves. Only the position is copied
    /// again; the scale stays as AddImgBonusText set it.
    /// </summary>
    public override void SetPosByReference2()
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
        // The zero row of the table is only a filler: applying it would scale the text to nothing,
        // so a cell without a tier keeps its present layout.
        if (m_eBonusType == EBonusType.None)
        {
            return;
        }
        m_textImgText.Transform.LocalScale = new Vector3(scale, scale, 1f);
        m_textImgText.Transform.LocalPosition = new Vector3(-5f, textY, 0f);
        // The reference node shares the text's x of -5 but has its own height per tier, for
        // example 2.5 against the text's 18 for Purple.
        if (m_tranReference != null)
        {
            m_tranReference.LocalPosition = new Vector3(-5f, refY, 0f);
        }
    }
}
