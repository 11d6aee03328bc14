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
/// Tarnquill's message box behind <see cref="CMsgBox"/>: the framework's box with the game's layout and a click sound:
/// questions and warnings with their buttons, tips without, count-downs that answer by themselves.
/// </summary>
public class TQ_MsgBoxPanel : MsgBoxPanel
{
    protected override Vector3 ConfirmLeft => new(-147f, -94f, 0f);

    protected override Vector3 ConfirmCentre => new(0f, -94f, 0f);

    protected override void PlayClick() => SoundFactory.GetInstance().PlayEffectSound("ui_button_click");
}
