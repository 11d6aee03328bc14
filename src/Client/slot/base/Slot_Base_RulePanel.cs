using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The rule pages of a slot game, paged with a previous and a next button that wrap around. The page on show is
/// kept while the panel is closed, for the life of the scene.
/// </summary>
public class Slot_Base_RulePanel : BasePanel
{
    public Button m_btnClose;
    public Button m_btnLeft;
    public Button m_btnRight;
    public SceneObject[] m_objRules;
    public int iCurShowIndex;

    public virtual void InitPanel()
    {
        m_btnClose?.OnClick.AddListener(ClickClose);
        m_btnLeft?.OnClick.AddListener(ClickLeft);
        m_btnRight?.OnClick.AddListener(ClickRight);
    }

    public virtual void ShowUI(bool bActive)
    {
        GameObject.SetActive(bActive);
    }

    public virtual void ClickClose()
    {
        PlayClick();
        ShowUI(false);
    }

    public virtual void ClickLeft()
    {
        PlayClick();
        ShowPage(iCurShowIndex - 1 < 0 ? PageCount - 1 : iCurShowIndex - 1);
    }

    public virtual void ClickRight()
    {
        PlayClick();
        ShowPage(iCurShowIndex + 1 >= PageCount ? 0 : iCurShowIndex + 1);
    }

    private int PageCount => m_objRules?.Length ?? 0;

    private void ShowPage(int index)
    {
        if (PageCount == 0)
        {
            return;
        }
        m_objRules[iCurShowIndex]?.SetActive(false);
        iCurShowIndex = index;
        m_objRules[iCurShowIndex]?.SetActive(true);
    }

    internal static void PlayClick() => SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(S_SoundClip.slot_base_btn_info.ToString());
}
