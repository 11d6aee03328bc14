using Norva.Client.framework;

namespace Norva.Client.slot.slotbase;

/// <summary>A slot scene's table: big-win grades, automatic-spin choices and the 30 bet gears with their unlock thresholds.</summary>
public class S_TableItem : FactoryTableItem
{
    public int[] iBigWinGrade = new int[3];
    public int[] iAutoSpinTimes = new int[5];
    public int[] iBetPerReel = new int[30];
    public int[] iBetScopes = new int[30];
    public int[] iBetUnLockLevel = new int[30];
    public int[] iBetUnLockVip = new int[30];

    /// <summary>The unit bet of a gear; 0 outside the gear list.</summary>
    public int GetBetScopes(int iBetIndex)
    {
        int[] scopes = iBetScopes;
        return scopes != null && iBetIndex >= 0 && iBetIndex < scopes.Length ? scopes[iBetIndex] : 0;
    }
}
