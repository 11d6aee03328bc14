using Norva.Engine;

namespace Norva.Client.uikit;

/// <summary>One process-wide depth number; the panel base writes it when a panel is shown.</summary>
public static class UIData
{
    public static int mDepth;

    static UIData()
    {
        ProcessState.Register(ResetOrder.Client, () => mDepth = 0);
    }

    public static int depth
    {
        get => mDepth;
        set => mDepth = value;
    }
}
