namespace Norva.Client.slot.vorkan;

// Stand-ins for the free-game half of the panel until it lands; that half deletes this file.
public partial class Vorkan_EffectPanel
{
    public bool IsGetFreeGame()
    {
        int[] result = m_playerNode?.m_szResult;
        int scatters = result == null ? 0 : result.Count(s => s == (int)Vorkan_GameDefine.Vorkan_IconId.Vorkan_Scatter);
        return m_playerNode?.iGameType switch
        {
            0 => scatters >= 4,
            1 => scatters >= 3,
            _ => false,
        };
    }

    public void CheckPlayGetFree() => CheckReqNextSpin();

    public void ClickGetFree()
    {
    }

    public void ClickYouWin()
    {
    }
}
