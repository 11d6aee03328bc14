using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// Tarnquill's fishing turn from the desktop against its peer, headless: a catch without the shark, then turns with a
/// full jackpot bar until the seeded draw has given a shark not won and one won. Each turn's messages come in the
/// flow's order, the counter moves only when the catch has been shown, and the balance is the server's after each.
/// </summary>
public sealed class DesktopTarnquillFishingTests
{
    private const int FISHING_BOARD = 3;

    private static readonly string[] Flow =
    {
        TQ_GameDefine.FISHINGCASTING, TQ_GameDefine.CAMERAMOVEDOWN, TQ_GameDefine.FISHHOOKMOVEDOWN, TQ_GameDefine.FISHHOOKMOVEDOWNCOMPLETE,
        TQ_GameDefine.TAKINGBACK, TQ_GameDefine.SHARKSTRUGGLE, TQ_GameDefine.SHARKSTRUGGLECOMPLETE, TQ_GameDefine.TAKINGBACKCOMPLETE,
        TQ_GameDefine.CAMERAMOVEUPCOMPLETE, TQ_GameDefine.FISHINGRESULT, TQ_GameDefine.FISHINGCOMPLETE, S_GameDefine.CHECKNEXTDOTHING,
    };

    /// <summary>The flow's messages in sending order, with what the counter and the effect layer showed after each.</summary>
    private sealed class Heard : IHandleMsgDispatcher
    {
        private readonly IHandleMsgDispatcher _game;

        public Heard(IHandleMsgDispatcher game) => _game = game;

        public string GetKey() => _game.GetKey();

        public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen) => _game.HandleMsgDispatcher(iMsgType, pMsg, iLen);

        public void HandleInteralMsgDispatcher(string sMsg, object content)
        {
            bool mine = Flow.Contains(sMsg) || sMsg == TQ_GameDefine.FISHBITECOMPLETE;
            if (mine)
            {
                Msgs.Add(sMsg);
            }
            _game.HandleInteralMsgDispatcher(sMsg, content);
            if (mine)
            {
                After(sMsg);
            }
        }

        public readonly List<string> Msgs = new();
        public readonly List<string> Effects = new();
        public long CounterAtCameraUp = -1;
        public long CounterAfterResult = -1;
        public int FishAfterResult = -1;

        private void After(string strMsgType)
        {
            TQ_GameLogicMediator m = TarnquillDesktopBed.Mediator;
            foreach (Transform c in m.effectPanel.Transform.Children)
            {
                if (c.GameObject.ActiveSelf && !Effects.Contains(c.GameObject.Name))
                {
                    Effects.Add(c.GameObject.Name);
                }
            }
            if (strMsgType == TQ_GameDefine.CAMERAMOVEUPCOMPLETE)
            {
                CounterAtCameraUp = m.topPanel.textMoney.GetNum();
            }
            if (strMsgType == TQ_GameDefine.FISHINGRESULT)
            {
                CounterAfterResult = m.topPanel.textMoney.GetNum();
                FishAfterResult = m.gameContain.GetSeabedContain().GetFishContain().m_lisFishs.Count;
            }
        }
    }

    private sealed record Turn(Heard Heard, long MoneyBefore, long Bet, long AllWin, long BonusValue, int BonusType, long Money, long OnServer);

    private static Turn Fish(TarnquillDesktopBed bed, int accumulation)
    {
        var heard = new Heard(((TQ_GameScene)TQ_GameController.GetInstance().gameScene).m_defaultMsgDispatch.m_handleMsgDispatcher);
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(heard);
        TQ_PlayerNode me = TarnquillDesktopBed.Player;
        bed.Peer.Run(() =>
        {
            bed.Peer.Seat(bed.Me).BonusAccumNum = accumulation;
            bed.Peer.Rules.NextBoards.Enqueue(FISHING_BOARD);
        });
        long before = me.iMoney;
        InsideMsgUtil.SendInsideMsg(S_GameDefine.SPIN, null);
        // the hook's speed rules count frames: thirty a second keeps the turn short in real time
        Assert.True(bed.StepUntil(() => heard.Msgs.Contains(S_GameDefine.CHECKNEXTDOTHING), 150, dt: 1f / 30),
            "the turn did not end: " + string.Join(", ", heard.Msgs) + "\n" + bed.Logs());
        bed.Frames(90, 1f / 30);
        long onServer = bed.Peer.Locked(() => bed.Peer.Player(bed.Me).Account.Money);
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(((TQ_GameScene)TQ_GameController.GetInstance().gameScene).m_defaultMsgDispatch.m_handleMsgDispatcher);
        return new Turn(heard, before, me.GetTotalBet(), me.lAllWin, me.iObtainBonusValue, me.iObtainBonusType, me.iMoney, onServer);
    }

    [Fact]
    public void A_catch_a_shark_that_escapes_and_a_shark_landed_each_play_their_flow_and_pay_what_the_server_sent()
    {
        using var bed = new TarnquillDesktopBed();
        bed.Entered();
        Animation flight = TQ_GameController.GetInstance().GetSlotCamera().GameObject.GetComponent<Animation>();
        Assert.True(bed.StepUntil(() => !flight.Enabled && TarnquillDesktopBed.Player.pGameStatus == S_GameStatus.Idle, 30, dt: 1f / 30));

        var turns = new List<Turn> { Fish(bed, 0) };
        for (int i = 0; i < 6 && !(turns.Any(t => t.BonusType > 0 && t.BonusValue == 0) && turns.Any(t => t.BonusValue > 0)); i++)
        {
            turns.Add(Fish(bed, TQ_ServerRules.JACKPOT_FULL));
        }
        Turn plain = turns[0];
        Turn escaped = turns.First(t => t.BonusType > 0 && t.BonusValue == 0);
        Turn landed = turns.First(t => t.BonusValue > 0);

        foreach (Turn t in new[] { plain, escaped, landed })
        {
            bool shark = t.BonusType > 0;
            // without the shark the hook is taken back at once, with no warning to end
            string[] expected = Flow.Where(m => shark || m is not (TQ_GameDefine.TAKINGBACK or TQ_GameDefine.SHARKSTRUGGLE or TQ_GameDefine.SHARKSTRUGGLECOMPLETE)).ToArray();
            Assert.Equal(expected, t.Heard.Msgs.Where(m => m != TQ_GameDefine.FISHBITECOMPLETE));
            Assert.Equal(shark, t.Heard.Effects.Contains("eff_jp_coming"));
            Assert.Equal(shark, t.Heard.Effects.Contains("eff_sea_fishing_icon"));
            Assert.Contains(t.BonusValue > 0 ? "eff_big_win" : "eff_fash", t.Heard.Effects);
            Assert.DoesNotContain(t.BonusValue > 0 ? "eff_fash" : "eff_big_win", t.Heard.Effects);
            // credited at the roll stop, shown only at the result
            Assert.Equal(t.MoneyBefore - t.Bet, t.Heard.CounterAtCameraUp);
            Assert.Equal(t.Money, t.Heard.CounterAfterResult);
            Assert.Equal(0, t.Heard.FishAfterResult);
            Assert.Equal(t.MoneyBefore - t.Bet + t.AllWin, t.Money);
            Assert.Equal(t.OnServer, t.Money);
        }
        // fish bit below the value line in every turn but the one the shark cleared
        Assert.Contains(TQ_GameDefine.FISHBITECOMPLETE, plain.Heard.Msgs);
        Assert.Contains(TQ_GameDefine.FISHBITECOMPLETE, escaped.Heard.Msgs);
        Assert.Equal(S_GameStatus.Idle, TarnquillDesktopBed.Player.pGameStatus);
        Assert.DoesNotContain(bed.Logged(), l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
