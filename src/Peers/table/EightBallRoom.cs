using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;

namespace Norva.Peers.table;

/// <summary>
/// One eight-ball table: the billiards room with a shuffled rack (the 8 in the middle, one ball of each group in the
/// back corners), the eight-ball records, and the eight-ball judgement of fouls, groups, whose turn and the end of
/// the game.
/// </summary>
public class EightBallRoom : BilliardsRoom
{
    /// <summary>The rack place of the 8 (the middle of the third row) and the back corners.</summary>
    private const int RACK_PLACE_8 = 4;
    private const int RACK_CORNER_A = 10;
    private const int RACK_CORNER_B = 14;

    /// <summary>Half sizes of the playing area, where a cue ball in hand may be put down.</summary>
    private const float PLAY_HALF_X = 1.038f;
    private const float PLAY_HALF_Z = 0.519f;

    private readonly EB_TableItem _rules = new();
    private sbyte[] _rack = new sbyte[15];
    private int _lastBreakInfo;

    public EightBallRoom(EightBallPeer peer, int tableID, int seed)
        : base(peer, tableID, seed)
    {
    }

    /// <summary>Seat owning balls 1-7; -1 while the table is open.</summary>
    public int SmallBallOwner => _rules.m_iPlayerIndexOfSmallNumBalls;

    protected override int BallCount => EB_HitResultInfoDef.BALL_NUM;

    protected override BLD_TableItem Rules => _rules;

    protected override int BreakState => EB_HitServerDef.WHITE_BALL_BREAK;

    protected override sbyte LossNone => EB_GameResultServerDef.LOSS_NONE;

    protected override sbyte LossTimeOut => EB_GameResultServerDef.LOSS_TIME_OUT;

    protected override bool IsBallInHand(int iWhiteBallState) => iWhiteBallState is >= EB_HitServerDef.WHITE_BALL_BREAK and <= EB_HitServerDef.WHITE_BALL_IN_HAND;

    /// <summary>Anywhere on the playing area.</summary>
    protected override bool IsPlaceAllowed(float x, float z, int iWhiteBallState) => MathF.Abs(x) <= PLAY_HALF_X && MathF.Abs(z) <= PLAY_HALF_Z;

    protected override void StartGame()
    {
        _rack = Rack();
        _lastBreakInfo = 0;
        var start = new EB_GameStartServerDef();
        Array.Copy(_rack, start.cBallIndex, _rack.Length);
        for (int seat = 0; seat < SeatCount; seat++)
        {
            start.liPlayerMoney[seat] = MoneyOf(seat);
        }
        Broadcast(EB_FactoryMessage.EB_GAME_START_SERVER_MSG, start);
    }

    protected override object ReconnectExtra(int phase, bool whiteBallFreeMove)
    {
        var extra = new EB_GameAgainLoginExtraDef
        {
            cNowShootPlayer = (sbyte)_rules.m_iNowShootPlayer,
            cPlayerState = (sbyte)phase,
            cPlayerOfSmallNumBall = (sbyte)_rules.m_iPlayerIndexOfSmallNumBalls,
            cIfWhiteBallFreeMove = IsBallInHand(WhiteBallState) ? (sbyte)1 : (sbyte)0,
            cIfFristRealShoot = _rules.m_bFirstRealShoot ? (sbyte)1 : (sbyte)0,
            iTotalShootCount = _rules.m_iTotalShootCount,
            fPowerPercent = Power,
        };
        Array.Copy(_rack, extra.cBallIndex, _rack.Length);
        for (int i = 0; i < 2; i++)
        {
            extra.f2WhiteBallPos[i] = WhiteBallPos[i];
            extra.f2StickDir[i] = StickDir[i];
            extra.f2BallSideInfo[i] = BallSide[i];
        }
        return extra;
    }

    /// <summary>
    /// The shot by the rules: a foul is the cue ball potted, an illegal or no first contact, or no ball potted and
    /// none touching a cushion after the contact. The 8 potted wins when it was allowed and no foul came with it,
    /// and loses otherwise. Groups follow the clients' pot rule, so that both screens and the next turn agree: on an
    /// open table past the break, a pot of the group touched first gives the shooter that group. He shoots again
    /// after a clean pot of his own (any ball on an open table).
    /// </summary>
    protected override void Judge(BLD_HitResultInfoDef head)
    {
        int shooter = _rules.m_iNowShootPlayer;
        bool breakShot = WhiteBallState == EB_HitServerDef.WHITE_BALL_BREAK;
        bool breakArea = !_rules.m_bFirstRealShoot;
        _rules.CheckCan8IntoPocket();
        bool can8 = _rules.Is8CanIntoPocket();
        int first = head.cFirstHitIndex;
        bool legalFirst = first != 0 && _rules.IsNowPlayerCanFirstHitBall(first);
        _rules.SetOneShootFirstHiting(first);
        uint objectPots = head.uiIntoPocketInfo & ~1u;
        bool foul = head.IsPotted(0) || !legalFirst || (objectPots == 0 && head.uiHitBoardState == 0);

        int small = 0;
        int big = 0;
        for (int id = 1; id < EB_HitResultInfoDef.BALL_NUM; id++)
        {
            if (head.IsPotted(id))
            {
                _rules.SetBallIntoPocket(id);
                _rules.AssignGroupsByPot(id, shooter, 1 - shooter);
                small += EB_TableItem.IsSamllNumBall(id) ? 1 : 0;
                big += EB_TableItem.IsBigNumBall(id) ? 1 : 0;
            }
        }
        if (head.IsPotted(EB_TableItem.WIN_BALL))
        {
            if (!foul && can8)
            {
                CountPots(shooter, 1);
                Finish(shooter, EB_GameResultServerDef.LOSS_NONE, false);
            }
            else
            {
                Finish(1 - shooter, EB_GameResultServerDef.LOSS_8_FOUL, true);
            }
            return;
        }
        int own = !_rules.IsDiffBall() ? small + big : _rules.IsPlayerHitSmall(shooter) ? small : big;
        _lastBreakInfo = breakShot ? EB_HitServerDef.LAST_SHOOT_BREAK_BIT | Math.Min(small, 7) | (Math.Min(big, 7) << 3) : 0;
        if (!foul && own > 0)
        {
            CountPots(shooter, own);
            StartTurn(shooter, EB_HitServerDef.WHITE_BALL_NORMAL, true);
            return;
        }
        PotCombo = 0;
        int next = foul ? breakArea ? EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA : EB_HitServerDef.WHITE_BALL_IN_HAND : EB_HitServerDef.WHITE_BALL_NORMAL;
        StartTurn(1 - shooter, next, false);
    }

    /// <summary>A time-out gives the opponent the cue ball in hand (behind the head string before the first real shot).</summary>
    protected override void AfterTimeOut(int shooter)
    {
        _lastBreakInfo = 0;
        StartTurn(1 - shooter, _rules.m_bFirstRealShoot ? EB_HitServerDef.WHITE_BALL_IN_HAND : EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA, false);
    }

    protected override void OnTurnStarting()
    {
        if (WhiteBallState != EB_HitServerDef.WHITE_BALL_BREAK && WhiteBallState != EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA)
        {
            _rules.m_bFirstRealShoot = true;
        }
    }

    protected override object TurnRecord(int showSeconds, bool afterAgainLogin) => new EB_HitServerDef
    {
        cTableNumExtra = (sbyte)_rules.m_iNowShootPlayer,
        cWhiteBallState = (sbyte)WhiteBallState,
        cComboNum = (sbyte)Math.Min(TurnCount, sbyte.MaxValue),
        cPlayerOfSmallNumBall = (sbyte)_rules.m_iPlayerIndexOfSmallNumBalls,
        cIfAfterAgainLogin = afterAgainLogin ? (sbyte)1 : (sbyte)0,
        cBallPotComboCount = (sbyte)Math.Min(PotCombo, sbyte.MaxValue),
        cLastShootBreakInfo = (sbyte)_lastBreakInfo,
        cShowSendTime = (sbyte)showSeconds,
    };

    protected override object ResultRecord(int winner, sbyte lossType, bool foul, long stake)
    {
        var res = new EB_GameResultServerDef
        {
            cWinPos = (sbyte)winner,
            cEndWithFoul = foul ? (sbyte)1 : (sbyte)0,
            cLossType = lossType,
        };
        FillSettlement(winner, stake, res.liShowMoneyResult, res.liMoneyResult, res.liNewMoney, res.cMaxBallPotComboNum);
        return res;
    }

    /// <summary>A shuffled rack with the 8 in the middle and one ball of each group in the back corners.</summary>
    private sbyte[] Rack()
    {
        var small = Enumerable.Range(1, 7).OrderBy(_ => Random.Next()).ToList();
        var big = Enumerable.Range(9, 7).OrderBy(_ => Random.Next()).ToList();
        var rack = new sbyte[15];
        bool smallFirst = Random.Next(2) == 0;
        rack[RACK_PLACE_8] = EB_TableItem.WIN_BALL;
        rack[RACK_CORNER_A] = (sbyte)(smallFirst ? small[0] : big[0]);
        rack[RACK_CORNER_B] = (sbyte)(smallFirst ? big[0] : small[0]);
        var rest = small.Skip(1).Concat(big.Skip(1)).OrderBy(_ => Random.Next()).ToList();
        int k = 0;
        for (int place = 0; place < rack.Length; place++)
        {
            if (rack[place] == 0)
            {
                rack[place] = (sbyte)rest[k++];
            }
        }
        return rack;
    }
}
