using System.Text;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.vorkan;

/// <summary>One row of the win-note list: the symbol's small icon, how many were counted and what they paid.</summary>
public class Vorkan_LineWinNote : Component
{
    public Image m_imgDiMain;
    public Image m_imgDiFree;
    public Text m_textCount;
    public Text m_textWinNum;
    public Image m_imgIcon;
    public Vorkan_WinNoteNode.EDownType m_eDownType;
    public bool m_bDoDownUp;
    public bool m_bDownDone;
    public float m_fDownPosY;

    [KeptAcrossLoops("a scratch builder, emptied before each use")]
    private static readonly StringBuilder ms_strBuilder = new StringBuilder();

    public static Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    public static Vorkan_TableItem m_tableItem => Vorkan_SceneData.Table;

    public void SetInfo(int iIconId, long iWinNum, int iCount)
    {
        SetDi(m_playerNode?.iGameType ?? 0);
        SetIcon(iIconId);
        SetWinNum(iWinNum);
        SetCount(iCount);
    }

    public void SetDi(int iGameType)
    {
        Vorkan_GlobalParams.SetActive(m_imgDiMain?.GameObject, iGameType == 0);
        Vorkan_GlobalParams.SetActive(m_imgDiFree?.GameObject, iGameType != 0);
    }

    public void SetIcon(int iIconId)
    {
        if (m_imgIcon == null)
        {
            return;
        }
        ms_strBuilder.Clear();
        ms_strBuilder.Append(Vorkan_Icon.SPRITE_PREFIX).Append(iIconId).Append("_xs");
        Sprite sprite = UISpriteAtlas.GetSprite(ms_strBuilder.ToString());
        if (sprite != null)
        {
            m_imgIcon.Sprite = sprite;
            m_imgIcon.SetNativeSize();
        }
    }

    /// <summary>The win in short units; the unit follows the size of the amount, so a loss reads as a win does.</summary>
    public void SetWinNum(long lWinNum)
    {
        if (m_textWinNum != null)
        {
            m_textWinNum.Value = GetWinNumText(lWinNum);
        }
    }

    public static string GetWinNumText(long lWinNum) => ms_global.GetNumUnit(lWinNum);

    // the shared short-unit text of the slot games (K, M, B, then T from a million million)
    [KeptAcrossLoops("holds no state: only its amount text is used")]
    private static readonly S_GlobalParams ms_global = new S_GlobalParams();

    public void SetCount(int iCount)
    {
        if (m_textCount != null)
        {
            m_textCount.Value = iCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
