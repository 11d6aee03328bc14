/*
 * Shows load progress on a panel that publishes itself as the current instance in Awake and
 * withdraws in OnDestroy. HG_GameScene reaches it through GetInstance, which gives null outside
 * that span, feeds it progress and finally hides it.
 */
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.sample;

/// <summary>The template game's loading display: a percentage and a filled bar.</summary>
public class HG_LoadingPanel : Component
{
    public static HG_LoadingPanel loading;

    static HG_LoadingPanel()
    {
        ProcessState.Register(ResetOrder.Client, () => loading = null);
    }

    [BindChild]
    public Text textProcess;

    [BindChild]
    public Image imageProcess;

    public static HG_LoadingPanel GetInstance() => loading;

    public override void Awake()
    {
        loading = this;
    }

    public override void OnDestroy()
    {
        // A panel destroyed after a newer one awoke must not clear the newer one's reference.
        if (loading == this)
        {
            loading = null;
        }
    }

    /// <summary>Never below 1 %, so a bar is visible from the start.</summary>
    public void SetProcess(float p)
    {
        float q = Math.Max(p, 0.01f);
        if (textProcess != null)
        {
            // The cast cuts the fraction off: 0 shows as 1%, 0.559 as 55%.
            textProcess.Value = (int)(q * 100) + "%";
        }
        if (imageProcess != null)
        {
            imageProcess.FillAmount = q;
        }
    }

    public void ShowUI(bool bShow, bool bMask)
    {
        GameObject.SetActive(bShow);
    }
}
