using Norva.Client.slot.fizzlewick;
using Norva.Desktop;
using Norva.Peers.slot;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// Fizzlewick (game 89) from the desktop: the client's entry starts the game's scene, which loads its six packs
/// from the desktop's own resource peer and plays against the offline Fizzlewick peer over TCP.
/// </summary>
public sealed class DesktopFizzlewickTests
{
    [Fact]
    public void Game_89_enters_offline_on_a_preset_board_and_a_spin_falls_and_fills_with_the_peers_first_round()
    {
        using var bed = new FizzlewickDesktopBed(OfflinePeers.FIZZLEWICK_SEED);
        bed.Entered();
        string output = bed.Output.ToString();
        Assert.Contains("offline: fizzlewick packs on http://127.0.0.1:", output);
        Assert.Equal(FZ_GameScene.Packs.Length, FZ_GameController.GetInstance().gameScene.m_iCurAssetLoadNum);
        FZ_PlayerNode me = FizzlewickDesktopBed.Player;
        Assert.All(me.m_szResult, s => Assert.InRange(s, 3, 11));
        long before = me.iMoney;

        bed.SpinAndFill();

        CascadeRound first = bed.FirstRound();
        Assert.Equal(first.Board, me.m_szResult);
        Assert.Equal(first.Items, me.m_szPosItems);
        Assert.Equal(before - FizzlewickPeer.UNIT_BETS[me.iBetIndex] * FizzlewickPeer.LINE_NUM, me.iMoney);
        for (int i = 0; i < 30; i++)
        {
            FZ_Icon cell = me.m_szResultIcon[i];
            Assert.True(cell.GameObject.ActiveInHierarchy);
            Assert.Equal(FZ_Icon.GetSpriteName(first.Board[i], FZ_Icon.GetBonusType(first.Items[i])), cell.m_imgIcon.Sprite.Name);
            Assert.False(cell.m_imgIcon.Sprite.IsPlaceholder);
        }
        // the default seed's first spin cascades, so the next issue's flow has a cascade to show first
        Assert.True(bed.Peer.Locked(() => bed.Peer.Seat(bed.Me).Rounds.Count) > 1);
        Assert.DoesNotContain(bed.Logged(), l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("FZ_", StringComparison.Ordinal) || l.Contains("fz_", StringComparison.Ordinal));
    }
}
