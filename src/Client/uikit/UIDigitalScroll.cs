using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.uikit;

/// <summary>
/// A money label that rolls up to a new value: an added amount moves into the shown value in at most 60 equal steps,
/// one every <see cref="m_fUpdateTime"/> seconds, and the callback hears when rolling starts and stops.
/// </summary>
public class UIDigitalScroll : Component
{
    private const string StepName = "UpdateNum";
    private const float DefaultUpdateTime = 0.016666668f;

    public Text m_pTextNum;
    public int m_iType = 1;
    public long m_iNum;
    public long m_iAddNum;
    public long m_iAddNumSpeed;
    public float m_fUpdateTime = DefaultUpdateTime;
    public bool m_bUpdate;
    public Action<bool> m_pCallBack;

    public override void Awake()
    {
        if (m_pTextNum == null)
        {
            m_pTextNum = GetComponent<Text>();
        }
    }

    public void SetCallBack(Action<bool> callBack) => m_pCallBack = callBack;

    public void SetNum(long iNum, int iType)
    {
        m_iType = iType;
        m_iNum = iNum;
        m_iAddNum = 0;
        Show(Tools.GetMonyString(iNum, iType, false));
        CancelInvoke(StepName);
        SetUpdate(false);
    }

    public void AddNum(long iAddNum, int iType)
    {
        if (iAddNum > 0)
        {
            m_iAddNum += iAddNum;
        }
        m_iType = iType;
        if (m_iAddNum <= 0)
        {
            return;
        }
        m_iAddNumSpeed = GetAddSpeed(m_iAddNum, 60);
        CancelInvoke(StepName);
        // a zero or negative interval cannot repeat: the default one stands in
        float rate = m_fUpdateTime > 0f ? m_fUpdateTime : DefaultUpdateTime;
        InvokeRepeating(StepName, UpdateNum, 0f, rate);
        SetUpdate(true);
    }

    public long GetNum() => m_iNum + m_iAddNum;

    public long GetAddNum() => m_iAddNum;

    public void SetUpdateTime(float fTime) => m_fUpdateTime = fTime;

    public void SetTextVaule(string textValue) => Show(textValue);

    public void SetUpdate(bool value)
    {
        m_bUpdate = value;
        m_pCallBack?.Invoke(value);
    }

    public bool GetUpdate() => m_bUpdate;

    /// <summary>The amount divided by the step count, rounded up; at least 1.</summary>
    public long GetAddSpeed(long iAddValue, int iTimes)
    {
        if (iTimes <= 0)
        {
            return 1;
        }
        long q = iAddValue / iTimes;
        if (q <= 0)
        {
            return 1;
        }
        return iAddValue % iTimes != 0 ? q + 1 : q;
    }

    /// <summary>One step of the roll.</summary>
    public void UpdateNum()
    {
        if (!m_bUpdate || m_iAddNum <= 0)
        {
            return;
        }
        if (m_iAddNum < m_iAddNumSpeed)
        {
            m_iNum += m_iAddNum;
            m_iAddNum = 0;
        }
        else
        {
            m_iNum += m_iAddNumSpeed;
            m_iAddNum -= m_iAddNumSpeed;
        }
        Show(Tools.GetMonyString(m_iNum, m_iType, false));
        if (m_iAddNum == 0)
        {
            CancelInvoke(StepName);
            SetUpdate(false);
        }
    }

    private void Show(string text)
    {
        if (m_pTextNum != null)
        {
            m_pTextNum.Value = text;
        }
    }
}
