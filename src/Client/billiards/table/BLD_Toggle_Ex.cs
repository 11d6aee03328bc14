using Norva.Client.common;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>A tab of two faces: "BtnNormal", a button shown while the tab is off, and "BtnHighLight" with its page while on.</summary>
public class BLD_Toggle_Ex : Component
{
    public SceneObject m_goOff;
    public SceneObject m_goOn;
    public SceneObject m_goContent;

    public override void Awake() => Find();

    private void Find()
    {
        m_goOff ??= TransformUtil.getChildObj(this, "BtnNormal");
        m_goOn ??= TransformUtil.getChildObj(this, "BtnHighLight");
    }

    public void SetContent(SceneObject goContent, Action call)
    {
        Find();
        m_goContent = goContent;
        m_goOff?.GetComponent<Button>()?.OnClick.AddListener(() => call?.Invoke());
    }

    public void SetIsOn(bool bIsOn)
    {
        Find();
        m_goOff?.SetActive(!bIsOn);
        m_goOn?.SetActive(bIsOn);
        m_goContent?.SetActive(bIsOn);
    }
}
