using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>Tarnquill's dialogs: every button click sounds "ui_button_close", and the close button hides the dialog.</summary>
public class TQ_DialogPanel : BasePanel
{
    public Button btnClose;

    public override void OnClick(SceneObject go)
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_close");
        if (btnClose != null && go == btnClose.GameObject)
        {
            ShowUI(false, 0, null);
            OnClosed();
        }
    }

    /// <summary>After the close button has hidden the dialog.</summary>
    protected virtual void OnClosed()
    {
    }
}
