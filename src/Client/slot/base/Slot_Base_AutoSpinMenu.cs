using System.Globalization;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The menu a long press on the spin button opens: spin until a bonus, until stopped, or one of three counts from
/// the table. A choice closes it and sends "spin" with the count; any other release closes it shortly after. The
/// release that ended the long press is not a choice.
/// </summary>
public class Slot_Base_AutoSpinMenu : Component
{
    private const float CLOSE_DELAY = 0.1f;

    /// <summary>Entries 0 until a bonus, 1 until stopped, 2 to 4 the counted choices.</summary>
    public EventTrigger[] m_btnTriggers = new EventTrigger[5];
    public SceneObject m_objPress;
    public int m_iUpCount;

    private static S_PlayerNode m_playerNode => S_SceneData.Player;

    private static S_TableItem m_tableItem => S_SceneData.Table;

    public override void Awake()
    {
        int[] counts = m_tableItem?.iAutoSpinTimes ?? new int[5];
        for (int i = 2; i < 5 && i < m_btnTriggers.Length; i++)
        {
            Text label = m_btnTriggers[i]?.GetComponentInChildren<Text>(true);
            if (label != null)
            {
                label.Value = counts[4 - i].ToString(CultureInfo.InvariantCulture);
            }
        }
        foreach (EventTrigger trigger in m_btnTriggers)
        {
            if (trigger != null)
            {
                Slot_Base_BottomPanel.AddTrigger(trigger, EventTriggerType.PointerDown, PointDown);
                Slot_Base_BottomPanel.AddTrigger(trigger, EventTriggerType.PointerClick, PointClick);
            }
        }
    }

    public override void Update()
    {
        if (!Input.GetMouseButtonUp(0))
        {
            return;
        }
        m_iUpCount++;
        if (m_iUpCount > 1)
        {
            Invoke(nameof(CloseThis), CLOSE_DELAY);
        }
    }

    public override void OnDisable() => m_objPress?.SetActive(false);

    public void CloseThis()
    {
        m_iUpCount = 0;
        GameObject.SetActive(false);
    }

    public void PointDown(BaseEventData eventData)
    {
        if (m_objPress == null)
        {
            return;
        }
        m_objPress.SetActive(true);
        SceneObject selected = Selected(eventData);
        if (selected != null)
        {
            m_objPress.Transform.Position = selected.Transform.Position;
        }
    }

    public void PointClick(BaseEventData eventData)
    {
        SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(S_SoundClip.slot_base_btn_info.ToString());
        CloseThis();
        S_PlayerNode player = m_playerNode;
        if (Slot_Base_BottomPanel.CheckSpinAllowed(player, player.m_lTotalBet, NoMoneySpinCall))
        {
            InsideMsgUtil.SendInsideMsg(S_GameDefine.SPIN, GetCount(Selected(eventData)));
        }
    }

    /// <summary>The automatic-spin count of the entry: -2, -1, then the table's counts from the last to the first; 0 for none.</summary>
    public int GetCount(SceneObject selected)
    {
        int[] counts = m_tableItem?.iAutoSpinTimes ?? new int[5];
        for (int i = 0; i < m_btnTriggers.Length; i++)
        {
            if (selected != null && m_btnTriggers[i] != null && m_btnTriggers[i].GameObject == selected)
            {
                return i switch { 0 => -2, 1 => -1, _ => counts[4 - i] };
            }
        }
        return 0;
    }

    // the entry the pointer went down on, as the event system selected it
    private static SceneObject Selected(BaseEventData eventData)
    {
        return eventData is PointerEventData p && p.PointerPress != null ? p.PointerPress : eventData?.SelectedObject;
    }

    public void NoMoneySpinCall() => InsideMsgUtil.SendInsideMsg(S_GameDefine.SHOWSHOPPANEL, null);
}
