using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Desktop;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// Ten spins of the desktop's Orchalune game against the offline peer over TCP, on the shipped packs with the
/// character's own clips pacing each settlement (the bag items' stand-ins open a bag at once): after each spin the
/// balance the game shows is the peer's.
/// </summary>
public sealed class OrchaluneTenSpinsTests
{
    // a seed whose first ten spins bring a bag and a big win
    private const int SEED = 48;

    [Fact]
    public void Ten_spins_with_a_bag_and_a_big_win_each_leave_the_balance_the_peers()
    {
        using var bed = new OrchaluneDesktopBed(SEED);
        bed.Entered();
        OQ_PlayerNode me = OrchaluneDesktopBed.Player;
        int bags = 0, bigWins = 0;
        for (int spin = 0; spin < 10; spin++)
        {
            bed.SpinAndRest();
            long peer = bed.Peer.Locked(() => bed.Peer.Player(me.iUserID).Account.Money);
            Assert.True(peer == me.iMoney, "spin " + spin + ": the game shows " + me.iMoney + ", the peer holds " + peer);
            bags += me.m_iGetSilkId != -1 ? 1 : 0;
            bigWins += Slot_Base_EffectPanel.BigWinTier(me.m_lAllWin, me.m_lTotalBet, S_SceneData.Table.iBigWinGrade) >= 0 ? 1 : 0;
        }
        Assert.True(bags > 0, "no spin brought a bag");
        Assert.True(bigWins > 0, "no spin brought a big win");
    }
}
