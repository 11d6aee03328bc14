using System.Numerics;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>Tarnquill's loading screen from the second pack on: the percentage, the bar and the marker running along it.</summary>
public class TQ_LoadingPanel : Component
{
    public static TQ_LoadingPanel loading;

    public Text textProcess;
    public Image imageProcess;
    public LanguageText textLoadingTips;
    public SceneObject objEffect;

    static TQ_LoadingPanel()
    {
        ProcessState.Register(ResetOrder.Client, () => loading = null);
    }

    public override void Awake() => loading = this;

    public override void OnDestroy()
    {
        if (loading == this)
        {
            loading = null;
        }
    }

    public static TQ_LoadingPanel GetInstance() => loading;

    /// <summary>At least 1%: the text, the bar's fill and the marker, which stops at the bar's end.</summary>
    public void SetProcess(float process)
    {
        float p = Math.Max(process, 0.01f);
        if (textProcess != null)
        {
            textProcess.Value = (int)(p * 100f) + "%";
        }
        if (imageProcess != null)
        {
            imageProcess.FillAmount = p;
        }
        if (objEffect != null)
        {
            Vector3 at = objEffect.Transform.LocalPosition;
            objEffect.Transform.LocalPosition = new Vector3(Math.Min(720f * p - 364f, 350f), at.Y, 0f);
        }
    }

    public void SetLoadingTips(string key, bool bBase)
    {
        if (textLoadingTips == null)
        {
            return;
        }
        textLoadingTips.mKey = key;
        textLoadingTips.mBase = bBase;
        textLoadingTips.SetLanguageText((Language)GDUtil.globalParams.m_iLanguageType);
    }

    public void ShowUI(bool active, bool mask) => GameObject.SetActive(active);
}

/// <summary>
/// Tarnquill's message box behind <see cref="CMsgBox"/>: questions and warnings with their buttons, tips without,
/// count-downs that answer by themselves and a waiting tip with moving dots.
/// </summary>
public class TQ_MsgBoxPanel : MsgBoxLogic
{
    private static readonly Vector3 ConfirmBeside = new(-147f, -94f, 0f);
    private static readonly Vector3 ConfirmCentred = new(0f, -94f, 0f);

    public SceneObject objMsg;
    public Text msgLabel;
    public Button confirmBtn;
    public Button cancelBtn;
    public Button closeBtn;
    public SceneObject objTips;
    public Text tipsLabel;

    public override void Awake()
    {
        confirmBtn?.OnClick.AddListener(() => ClickDetermineHandler(confirmBtn));
        cancelBtn?.OnClick.AddListener(() => ClickCancelHandler(cancelBtn));
        closeBtn?.OnClick.AddListener(() => ClickCancelHandler(closeBtn));
    }

    public override void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName)
    {
    }

    public void ClickDetermineHandler(Button button)
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_click");
        CallClickConfirm();
    }

    public void ClickCancelHandler(Button button)
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_click");
        CallClickCancel();
    }

    private void PlaceConfirm(Vector3 at)
    {
        if (confirmBtn != null)
        {
            confirmBtn.Transform.LocalPosition = at;
        }
    }

    public override void CallVisible(bool bVisible)
    {
        m_bShow = bVisible;
        GameObject.SetActive(bVisible);
        if (!bVisible)
        {
            SetActive(objMsg, false);
            SetActive(objTips, false);
            SetText(msgLabel, "");
            SetText(tipsLabel, "");
            SetActive(closeBtn, true);
            SetActive(cancelBtn, true);
            PlaceConfirm(ConfirmBeside);
            CancelInvoke(nameof(UpdateTimer));
            return;
        }
        switch (m_iMsgBoxType)
        {
            case MsgBoxType.MESSAGE_ASK:
            case MsgBoxType.MESSAGE_ASK_TIMER:
                ShowGroup(objMsg, msgLabel, objTips);
                SetActive(closeBtn, m_bWithCloseBtn);
                SetActive(cancelBtn, !m_bWithCloseBtn);
                PlaceConfirm(m_bWithCloseBtn ? ConfirmCentred : ConfirmBeside);
                break;
            case MsgBoxType.MESSAGE_WORNING:
            case MsgBoxType.MESSAGE_WORING_TIMER:
                ShowGroup(objMsg, msgLabel, objTips);
                SetActive(closeBtn, false);
                SetActive(cancelBtn, false);
                PlaceConfirm(ConfirmCentred);
                break;
            case MsgBoxType.MESSAGE_TIP:
            case MsgBoxType.MESSAGE_TIP_TIMER:
            case MsgBoxType.MESSAGE_TIP_ANI:
                ShowGroup(objTips, tipsLabel, objMsg);
                break;
            default:
                return;
        }
        if (IsTimerType(m_iMsgBoxType))
        {
            StartTimer();
        }
    }

    private void ShowGroup(SceneObject shown, Text label, SceneObject hidden)
    {
        SetActive(shown, true);
        SetText(label, m_strMsg);
        SetActive(hidden, false);
    }

    /// <summary>
    /// One second of a timed box: the dots move on, or the count goes down; once it is down to 1 the box answers
    /// itself, the question and the warning as a confirm, the count-down tip as a cancel.
    /// </summary>
    public override void UpdateTimer()
    {
        if (m_iMsgBoxType == MsgBoxType.MESSAGE_TIP_ANI)
        {
            SetText(tipsLabel, m_strMsg + (m_iCDTime % 3) switch { 0 => ".", 1 => "..", _ => "..." });
            m_iCDTime++;
            return;
        }
        if (m_iMsgBoxType == MsgBoxType.MESSAGE_TIP_TIMER)
        {
            SetText(tipsLabel, m_strMsg + "(" + m_iCDTime + ")");
        }
        if (m_iCDTime >= 2)
        {
            m_iCDTime--;
            return;
        }
        CancelInvoke(nameof(UpdateTimer));
        if (m_iMsgBoxType is MsgBoxType.MESSAGE_ASK_TIMER or MsgBoxType.MESSAGE_WORING_TIMER)
        {
            CallClickConfirm();
        }
        else
        {
            CallClickCancel();
        }
    }
}
