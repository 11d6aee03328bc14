/*
 * Lays out the shared message box for the type, text and countdown held in inherited fields.
 * CallVisible is the entry: showing picks either the question group or the tip line and starts the
 * countdown for the timed types, hiding puts the layout back and stops it. UpdateTimer runs once a
 * second and, when the count runs out, answers the box itself through the same confirm or cancel
 * calls as the buttons.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.sample;

/// <summary>The template game's message box: a question or warning panel with buttons, or a tip line, per box type.</summary>
public class HG_MsgBoxPanel : MsgBoxLogic
{
    /// <summary>
    /// Confirm stands left of the centre to leave room for cancel; ConfirmAlone centres it when
    /// cancel is hidden.
    /// </summary>
    private static readonly Vector3 ConfirmWithCancel = new(-120, -100, 0);
    private static readonly Vector3 ConfirmAlone = new(0, -94, 0);

    [BindChild]
    public SceneObject objMsg;

    [BindChild("objMsg/msgLabel")]
    public Text msgLabel;

    [BindChild("objMsg/confirmBtn")]
    public Button confirmBtn;

    [BindChild("objMsg/cancelBtn")]
    public Button cancelBtn;

    [BindChild("objMsg/closeBtn")]
    public Button closeBtn;

    [BindChild]
    public SceneObject objTips;

    [BindChild("objTips/tipsLabel")]
    public Text tipsLabel;

    public override void Awake()
    {
        confirmBtn?.OnClick.AddListener(ClickDetermineHandler);
        cancelBtn?.OnClick.AddListener(ClickCancelHandler);
        // Closing counts as cancelling: both buttons run the same handler.
        closeBtn?.OnClick.AddListener(ClickCancelHandler);
    }

    public void ClickDetermineHandler() => CallClickConfirm();

    public void ClickCancelHandler() => CallClickCancel();

    // the captions are the layout's own
    public override void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName)
    {
    }

    public override void CallVisible(bool bVisible)
    {
        if (!bVisible)
        {
            m_bShow = false;
            GameObject.SetActive(false);
            objMsg?.SetActive(false);
            objTips?.SetActive(false);
            SetText(msgLabel, "");
            SetText(tipsLabel, "");
            // Both buttons and the confirm position return to the two-button layout, so a
            // warning's hidden buttons don't carry over.
            closeBtn?.GameObject.SetActive(true);
            cancelBtn?.GameObject.SetActive(true);
            PlaceConfirm(ConfirmWithCancel);
            StopCountDown();
            return;
        }
        // Set before the countdown starts, because StartCountDown reads it after its first step.
        m_bShow = true;
        GameObject.SetActive(true);
        switch (m_iMsgBoxType)
        {
            case MsgBoxType.MESSAGE_ASK:
            case MsgBoxType.MESSAGE_ASK_TIMER:
            case MsgBoxType.MESSAGE_WORNING:
            case MsgBoxType.MESSAGE_WORING_TIMER:
                objMsg?.SetActive(true);
                objTips?.SetActive(false);
                SetText(msgLabel, m_strMsg);
                if (m_iMsgBoxType is MsgBoxType.MESSAGE_WORNING or MsgBoxType.MESSAGE_WORING_TIMER)
                {
                    closeBtn?.GameObject.SetActive(false);
                    cancelBtn?.GameObject.SetActive(false);
                    PlaceConfirm(ConfirmAlone);
                }
                else
                {
                    // A question offers either close or cancel, never both; with close, confirm
                    // moves to the centre.
                    closeBtn?.GameObject.SetActive(m_bWithCloseBtn);
                    cancelBtn?.GameObject.SetActive(!m_bWithCloseBtn);
                    PlaceConfirm(m_bWithCloseBtn ? ConfirmAlone : ConfirmWithCancel);
                }
                if (m_iMsgBoxType is MsgBoxType.MESSAGE_ASK_TIMER or MsgBoxType.MESSAGE_WORING_TIMER)
                {
                    StartCountDown();
                }
                break;
            // Every other type is a tip: a line of text without the question group's buttons.
            default:
                objMsg?.SetActive(false);
                objTips?.SetActive(true);
                SetText(tipsLabel, m_strMsg);
                if (m_iMsgBoxType is MsgBoxType.MESSAGE_TIP_TIMER or MsgBoxType.MESSAGE_TIP_ANI)
                {
                    StartCountDown();
                }
                break;
        }
    }

    private void StartCountDown()
    {
        // A count below 1 would end the box on the first step, so the default replaces it.
        if (m_iCDTime < 1)
        {
            m_iCDTime = DefaultCDTime;
        }
        // Drops a repeat left from an earlier box, which would otherwise count this one down twice
        // as fast.
        CancelInvoke(nameof(UpdateTimer));
        // The first step runs at once, so a count of 3 is used up two seconds after opening, not
        // three.
        UpdateTimer();
        // a box that the first step closed must not keep ticking
        if (m_bShow)
        {
            InvokeRepeating(nameof(UpdateTimer), UpdateTimer, 1f, 1f);
        }
    }

    private void StopCountDown() => CancelInvoke(nameof(UpdateTimer));

    public override void UpdateTimer()
    {
        switch (m_iMsgBoxType)
        {
            case MsgBoxType.MESSAGE_TIP_TIMER:
                // The text is written before the count drops: a count of 3 shows (3), (2), (1),
                // and the step that shows (1) also ends the box.
                SetText(tipsLabel, m_strMsg + "(" + m_iCDTime + ")");
                break;
            case MsgBoxType.MESSAGE_TIP_ANI:
                // Here the count goes up and only picks the dots: 3 gives one, 4 two, 5 three, 6
                // one again. The return skips the ending below, so this tip runs until something
                // else hides it.
                int dots = m_iCDTime % 3;
                SetText(tipsLabel, m_strMsg + (dots == 0 ? "." : dots == 1 ? ".." : "..."));
                m_iCDTime++;
                return;
        }
        bool ended;
        if (m_iCDTime >= 1)
        {
            m_iCDTime--;
            ended = m_iCDTime == 0;
        }
        else
        {
            ended = true;
        }
        if (!ended)
        {
            return;
        }
        StopCountDown();
        // A timed question or warning that runs out counts as confirmed, not cancelled; a timed
        // tip ends as cancelled.
        if (m_iMsgBoxType is MsgBoxType.MESSAGE_ASK_TIMER or MsgBoxType.MESSAGE_WORING_TIMER)
        {
            CallClickConfirm();
        }
        else
        {
            CallClickCancel();
        }
    }

    private void PlaceConfirm(Vector3 position)
    {
        if (confirmBtn != null)
        {
            confirmBtn.Transform.LocalPosition = position;
        }
    }
}
