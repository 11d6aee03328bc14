using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.framework;

/// <summary>The simple loading bar of the sample scenes.</summary>
public class LoadingPanel : Component
{
    public static LoadingPanel loading;

    static LoadingPanel()
    {
        ProcessState.Register(ResetOrder.Client, () => loading = null);
    }

    public Image imageProcess;

    public static LoadingPanel GetInstance() => loading;

    public override void Awake()
    {
        loading = this;
    }

    /// <summary>The bar grows with the progress, never narrower than 1 % of its 800 units.</summary>
    public void SetProcess(float process)
    {
        if (imageProcess != null)
        {
            imageProcess.RectTransform.SizeDelta = new Vector2(Math.Max(process, 0.01f) * 800f, 20f);
        }
    }

    public void ShowUI(bool active, bool mask)
    {
        GameObject.SetActive(active);
    }
}
