using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;

namespace Norva.Client.slot.vorkan;

/// <summary>
/// One column of the Vorkan grid, on the falling-symbol column: rows 101 apart, an orb of 2 or more sends its
/// lightning as it falls, and each drop's first landing plays the column's stop sound.
/// </summary>
public class Vorkan_Roller : Slot_Active_CascadeRoller<Vorkan_Icon>
{
    /// <summary>How far above its bounce point a falling orb sends its lightning, and its early warning.</summary>
    public static float ms_fThunderY => ms_fIconSpace * 1.5f;

    public static float ms_fThunderEarlyY => ms_fIconSpace * 4f;

    public bool m_bPlayedReelStop;

    public static Vorkan_PlayerNode m_playerNode => Vorkan_SceneData.Player;

    public static Vorkan_TableItem m_tableItem => Vorkan_SceneData.Table;

    public static Vorkan_GlobalParams m_global => Vorkan_SceneData.Global;

    protected override Slot_Active_CascadePlayerNode<Vorkan_Icon> GridNode => m_playerNode;

    public static void InitSettings() => SetGeometry(101f, -303.5f);

    protected override void InitGeometry() => InitSettings();

    public void SetPlaySoundReelStop() => m_bPlayedReelStop = false;

    public override void FillDownStart()
    {
        SetPlaySoundReelStop();
        base.FillDownStart();
    }

    public override void FillOffsetStart()
    {
        SetPlaySoundReelStop();
        base.FillOffsetStart();
    }

    protected override void OnCellFalling(int k) => CheckPlayThunder(k);

    protected override void OnCellLanded(int k)
    {
        CheckPlaySoundReelStop();
        base.OnCellLanded(k);
    }

    // ---- landing checks ----

    /// <summary>An orb of 2 or more announces its lightning early, then at its landing, and a big one shakes the grid.</summary>
    public void CheckPlayThunder(int k)
    {
        Vorkan_Icon cell = m_szColIcon[k];
        int num = cell.GetImgTextNum();
        if (num < 2)
        {
            return;
        }
        float d = Y(k) - ms_szIconBoundY[k];
        int index = GetResultIndex(k);
        if (!cell.GetHoldThunder() && d <= ms_fThunderEarlyY)
        {
            InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayThunderEarly, null);
            cell.SetPlayedHoldThunder(true);
        }
        if (!cell.GetPlayedThunder() && d <= ms_fThunderY)
        {
            InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayThunder, index);
            cell.SetPlayedThunder(true);
            if (num > 99)
            {
                InsideMsgUtil.SendInsideMsg(Vorkan_GameDefine.PlayShock, index);
            }
        }
    }

    /// <summary>The first landing of a drop plays the column's stop sound; later ones are silent.</summary>
    public void CheckPlaySoundReelStop()
    {
        if (m_bPlayedReelStop)
        {
            return;
        }
        m_bPlayedReelStop = true;
        ReelStops++;
        SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(nameof(Vorkan_GameDefine.Vorkan_SoundClip.vorkan_reel_stop));
    }

    /// <summary>Landing sounds this column played.</summary>
    public int ReelStops { get; private set; }
}
