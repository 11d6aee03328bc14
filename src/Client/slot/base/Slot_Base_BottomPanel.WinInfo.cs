/*
 * Fills and shows the line of left text, icons and right text in the place of the win caption,
 * until ShowTips or ShowGold hides it again.
 */
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

// The win-info line that replaces the win caption while a ways game shows its lines.
public partial class Slot_Base_BottomPanel
{
    public SceneObject m_objWinInfo;
    public Text m_textImgLeft;
    public Text m_textImgRight;
    public Image m_imgWinInfoIconPre;

    public void InitWinInfo()
    {
        m_objWinInfo?.SetActive(false);
        SetActive(m_imgWinInfoIconPre, false);
    }

    public void PlayWinInfo()
    {
        Slot_Base_PlayWinInfo info = Slot_Base_PlayWinInfo.GetInstance();
        // Both texts are fetched and checked before anything on the bar changes, so an empty one
        // leaves the caption as it was.
        string left = info.GetWayGameStrLeft();
        string right = info.GetWayGameStrRight();
        if (string.IsNullOrEmpty(left))
        {
            Log.Error("PlayWinInfo strLeft = null");
            return;
        }
        if (string.IsNullOrEmpty(right))
        {
            Log.Error("PlayWinInfo strRight = null");
            return;
        }
        SetActive(m_imgWinWord, false);
        m_objWinInfo?.SetActive(true);
        SetText(m_textImgLeft, left);
        SetText(m_textImgRight, right);
        if (m_imgWinInfoIconPre != null)
        {
            // The icon's pool list is cleared before new icons are made, so they do not add to the
            // earlier ones. The right text then moves to the last sibling to stand after them.
            GameObjectPoolContain.GetInstance().ClearList(m_imgWinInfoIconPre.GameObject);
            info.CreateImg(m_imgWinInfoIconPre);
            m_textImgRight?.Transform.SetAsLastSibling();
        }
    }
}
