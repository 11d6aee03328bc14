#if NORVA_TEST_TOOLS
using Norva.Engine;
using Norva.Engine.UI;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.devscenes;

/// <summary>Tunes the snooker simulation's ball drag, angular drag and stop speed while playing; the values last until the table is rebuilt.</summary>
public sealed class TestPhysicsMenchanics : Component
{
    public const string LABEL_DRAG = "阻力：";
    public const string LABEL_ANGULAR_DRAG = "角阻力：";
    public const string LABEL_STOP_VELOCITY = "停止速度：";

    public Button m_btnSwitch;
    public SceneObject m_goSlider;
    public Slider m_sldBallDrag;
    public Slider m_sldBallAngularDrag;
    public Slider m_sldBallStopVelocity;
    public Text m_txtBallDrag;
    public Text m_txtBallAngularDrag;
    public Text m_txtBallStopVelocity;

    public override void Start()
    {
        m_btnSwitch?.OnClick.AddListener(OnClickBtnSwitch);
        m_sldBallDrag?.OnValueChanged.AddListener(OnBallDragValueChange);
        m_sldBallAngularDrag?.OnValueChanged.AddListener(OnBallAngularDragValueChange);
        m_sldBallStopVelocity?.OnValueChanged.AddListener(OnBallStopVelocityValueChange);
        m_goSlider?.SetActive(false);
    }

    /// <summary>
    /// Shows or hides the sliders; shown, the labels and sliders take the simulation's current values (the sliders
    /// without reporting, so that a layout's slider range never changes the simulation by opening).
    /// </summary>
    public void OnClickBtnSwitch()
    {
        if (m_goSlider == null)
        {
            return;
        }
        m_goSlider.SetActive(!m_goSlider.ActiveSelf);
        Snooker table = Snooker.Instance;
        if (!m_goSlider.ActiveSelf || table == null)
        {
            return;
        }
        Show(m_txtBallDrag, m_sldBallDrag, LABEL_DRAG, table.m_fBallDrag);
        Show(m_txtBallAngularDrag, m_sldBallAngularDrag, LABEL_ANGULAR_DRAG, table.m_fBallAngularDrag);
        Show(m_txtBallStopVelocity, m_sldBallStopVelocity, LABEL_STOP_VELOCITY, table.m_fBallStopVelocity);
    }

    public void OnBallDragValueChange(float value)
    {
        Snooker.Instance?.SetBallDrag(value);
        SetLabel(m_txtBallDrag, LABEL_DRAG, value);
    }

    public void OnBallAngularDragValueChange(float value)
    {
        Snooker.Instance?.SetBallAngularDrag(value);
        SetLabel(m_txtBallAngularDrag, LABEL_ANGULAR_DRAG, value);
    }

    public void OnBallStopVelocityValueChange(float value)
    {
        Snooker.Instance?.SetBallStopVelocity(value);
        SetLabel(m_txtBallStopVelocity, LABEL_STOP_VELOCITY, value);
    }

    private static void Show(Text label, Slider slider, string name, float value)
    {
        SetLabel(label, name, value);
        slider?.SetValueWithoutNotify(value);
    }

    private static void SetLabel(Text label, string name, float value)
    {
        if (label != null)
        {
            label.Value = name + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
#endif
