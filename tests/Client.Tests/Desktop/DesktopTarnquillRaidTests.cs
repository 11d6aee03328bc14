/*
 * Plays two raids in a row on one desktop bed, with the peer told which board to deal each time.
 * Spin queues a board and sends the spin message; the test then steps frames until a panel or
 * status appears, invokes that panel's button handlers, and steps on until the player is Idle
 * again. Player and panels are read through the bed's static accessors, and the second raid
 * carries on from the money the first one left.
 */
using Norva.Client.common;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Desktop;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// Tarnquill's raids from the desktop against its peer: a thief line digs three sites of the island the peer chose
/// and comes home with its loot; a bomb line takes revenge on a raider from the news, bombs a building, and the
/// peer hears which.
/// </summary>
public sealed class DesktopTarnquillRaidTests
{
    private static TQ_PlayerNode Me => TarnquillDesktopBed.Player;

    private static TQ_GameLogicMediator Mediator => TarnquillDesktopBed.Mediator;

    /// <summary>
    /// Waits for Idle first, so the queued board belongs to this spin and not to one still running.
    /// The board goes into the queue, under the peer's lock, before SPIN is sent, so it is there
    /// when the request arrives.
    /// </summary>
    private static void Spin(TarnquillDesktopBed bed, int board)
    {
        Assert.True(bed.StepUntil(() => Me.pGameStatus == S_GameStatus.Idle, 30, dt: 1f / 20), bed.Output + bed.Logs());
        bed.Peer.Locked(() => { bed.Peer.Rules.NextBoards.Enqueue(board); return 0; });
        InsideMsgUtil.SendInsideMsg(S_GameDefine.AUTOSPIN, 0);
        InsideMsgUtil.SendInsideMsg(S_GameDefine.SPIN, null);
    }

    [Fact]
    public void A_steal_raid_and_an_attack_raid_with_a_revenge_pick_play_through_against_the_peer()
    {
        using var bed = new TarnquillDesktopBed();
        bed.Entered();

        long money = Me.iMoney;
        int hammers = Me.iHammer;
        Spin(bed, 0);
        // The message is an argument, so it is built after the wait and even when the wait
        // succeeds: whatever it dereferences must exist on the passing path too.
        Assert.True(bed.StepUntil(() => Mediator.stolePanel.GameObject.ActiveSelf && Mediator.stolePanel.stoleTarget[3].img_target.GameObject.ActiveSelf, 30, dt: 1f / 20),
            string.Join(";", Mediator.stolePanel.stoleTarget.Select(t => t.iTarget + "@" + t.Transform.LocalPosition)) + " ui:" + (TQ_GameController.GetInstance().GetUICamera() != null) + " build:" + TQ_GameController.GetInstance().GetBuildCamera()?.GameObject.ActiveInHierarchy + " parent:" + Mediator.stolePanel.Transform.Parent?.GetType().Name + " " + Me.pGameStatus + " " + Me.iFriendUserID + " " + string.Join(",", Me.iResult.Take(9)) + " " + Mediator.stolePanel.GameObject.ActiveSelf + " fx:" + string.Join(",", Mediator.effectPanel.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name)) + bed.Output + bed.Logs());
        long bet = Me.GetTotalBet();
        // what a script waits for and taps: the dig sites, not the spin button
        Assert.True(ScriptConditions.Holds("dig"));
        Assert.False(ScriptConditions.Holds("spin"));
        Assert.NotNull(ScriptConditions.Where("dig"));
        // Ten frames of 1/20 s give each dig half a second of game time before the next.
        for (int i = 0; i < 3; i++)
        {
            Mediator.stolePanel.stoleTarget[i].btnStole.OnClick.Invoke();
            bed.Frames(10, 1f / 20);
        }
        Assert.True(bed.StepUntil(() => Me.iFriendUserID == 0 && Me.pGameStatus == S_GameStatus.Idle, 40, dt: 1f / 20), bed.Output + bed.Logs());
        // With 1,000 before the spin, a bet of 100 and 300 stolen, this expects 1,200.
        Assert.Equal(money - bet + Me.iStealMoney, Me.iMoney);
        Assert.Equal(hammers + Me.iStealHammer, Me.iHammer);
        Assert.True(Mediator.gamePanel.GetSlotGame().GameObject.ActiveInHierarchy);
        Assert.False(Mediator.stolePanel.GameObject.ActiveSelf);
        Assert.True(bed.StepUntil(() => ScriptConditions.Holds("spin"), 10, dt: 1f / 20));
        Assert.NotNull(ScriptConditions.Where("spin"));

        // a raider in the news, then a bomb line: revenge on them instead of the peer's choice
        var raider = new GameStealAttackDataDef { iUserID = 10042, szNickName = "10042", iShowID = 1, iMoney = 5_000, szGameInfo = "2|4,5,4,4,5|0,2,0,0,3", iType = 3 };
        TQ_SceneData.Global.AddGameStealAttackData(raider);
        // Taken again because the steal raid has changed the balance.
        money = Me.iMoney;
        Spin(bed, 1);
        Assert.True(bed.StepUntil(() => Mediator.attackPanel.GameObject.ActiveSelf && Mediator.attackPanel.attackPlayer.GameObject.ActiveSelf, 30, dt: 1f / 20), bed.Output + bed.Logs());
        Assert.True(ScriptConditions.Holds("attack"));
        Mediator.attackPanel.attackPlayer.btnRevenge.OnClick.Invoke();
        Assert.True(ScriptConditions.Holds("targets"));
        Assert.NotNull(ScriptConditions.Where("row"));
        Assert.NotEmpty(Mediator.targetPanel.lisTargetInfo);
        // Picked by user ID, not by position, so other rows in the list do not matter.
        Mediator.targetPanel.lisTargetInfo.First(r => r.gameStealAttackData.iUserID == 10042).btnRevenge.OnClick.Invoke();
        // The attack panel was already up before the revenge pick, so its being active proves
        // nothing; the hidden player card and the visible second marker show that the new target
        // is in place.
        Assert.True(bed.StepUntil(() => Mediator.attackPanel.GameObject.ActiveSelf && !Mediator.attackPanel.attackPlayer.GameObject.ActiveSelf
            && Mediator.attackPanel.attackTarget[1].GameObject.ActiveSelf, 30, dt: 1f / 20), bed.Output + bed.Logs());
        Assert.Equal(10042, Me.iFriendUserID);
        // Index 1 is the second entry of each comma list in the raider's record: 5 in the first, 2
        // in the second. Only that 2 is expected to change, to 3.
        Mediator.attackPanel.attackTarget[1].btnAttack.OnClick.Invoke();
        Assert.True(bed.StepUntil(() => Mediator.attackPanel.attackResult.GameObject.ActiveSelf, 30, dt: 1f / 20), bed.Output + bed.Logs());
        // Read while the result is still showing, so the sum below does not depend on the field
        // outliving the panel.
        long award = Me.iAttackAwardMoney;
        bed.Frames(2, 1f / 20);
        Mediator.attackPanel.attackResult.btnOK.OnClick.Invoke();
        Assert.True(bed.StepUntil(() => Me.pGameStatus == S_GameStatus.Idle && !Mediator.InRaid, 30, dt: 1f / 20), bed.Output + bed.Logs());
        Assert.Equal(money - Me.GetTotalBet() + award, Me.iMoney);
        // the hit is the raider's building 2, level 5 and completed before: now broken
        Assert.Equal("2|4,5,4,4,5|0,3,0,0,3", TQ_SceneData.Global.lisGameStealAttackData.Last().szGameInfo);
        Assert.DoesNotContain(bed.Logged(), l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
