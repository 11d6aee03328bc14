using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Peers.table;

/// <summary>
/// One eight-ball table. The shooter's client simulates his shot and is trusted for where the balls went, but not
/// blindly: only the shooter acts in his turn, a shot result must follow his shot request, agree with its own
/// header and final poses (a potted ball lies below the cloth, a ball on the table above it, a ball potted earlier
/// is not potted again) and carry a gzip block; one that does not loses him the game. The room keeps its own table
/// record and judges with the client's rule code: fouls, groups, whose turn, and the end of the game.
/// </summary>
public class EightBallRoom : TableRoom
{
    /// <summary>Seconds beyond the turn time before the opponent's time-out claim is believed.</summary>
    public const int TIME_OUT_GRACE_SECONDS = 3;

    /// <summary>The rack place of the 8 (the middle of the third row) and the back corners.</summary>
    private const int RACK_PLACE_8 = 4;
    private const int RACK_CORNER_A = 10;
    private const int RACK_CORNER_B = 14;

    private const int GZIP_MIN_LEN = 18;

    /// <summary>Half sizes of the playing area, where a cue ball in hand may be put down.</summary>
    private const float PLAY_HALF_X = 1.038f;
    private const float PLAY_HALF_Z = 0.519f;

    private readonly EightBallPeer _peer;
    private readonly Random _random;
    private readonly EB_TableItem _rules = new();
    private readonly EB_ObjectInfo[] _poses = NewPoses();
    private readonly int[] _timeOuts = new int[2];
    private readonly int[] _maxPotCombo = new int[2];
    private readonly float[] _stickDir = new float[2];
    private readonly float[] _ballSide = new float[2];
    private readonly float[] _whiteBallPos = new float[2];
    private sbyte[] _rack = new sbyte[15];
    private TurnPhase _phase;
    private int _whiteBallState;
    private int _turnCount;
    private int _potCombo;
    private int _lastBreakInfo;
    private float _power;
    private DateTime _deadline;

    public EightBallRoom(EightBallPeer peer, int tableID, int seed)
        : base(peer, tableID, AG_TableItem.TABLE_SIZE)
    {
        _peer = peer;
        _random = new Random(seed);
    }

    private enum TurnPhase
    {
        None,

        /// <summary>The shooter aims, may place the cue ball and shoots.</summary>
        Aiming,

        /// <summary>The shot request came; the result is awaited.</summary>
        Shooting,
    }

    /// <summary>Seat of the shooter; -1 outside a game.</summary>
    public int Shooter => Playing ? _rules.m_iNowShootPlayer : -1;

    /// <summary>Seat owning balls 1-7; -1 while the table is open.</summary>
    public int SmallBallOwner => _rules.m_iPlayerIndexOfSmallNumBalls;

    /// <summary>Shots played in the running game.</summary>
    public int ShotCount => _rules.m_iTotalShootCount;

    /// <summary>Whether the ball is on the table as the room judged the shots so far.</summary>
    public bool IsBallOnTable(int iBallID) => _rules.IsBallOnTable(iBallID);

    /// <summary>The time-outs of the seat in the running game.</summary>
    public int TimeOuts(int seat) => seat is 0 or 1 ? _timeOuts[seat] : 0;

    public override ClientPlayerInfoDef PlayerInfo(TablePlayer player)
    {
        ClientPlayerInfoDef info = base.PlayerInfo(player);
        info.liBuff_1 = TimeOuts(player.Seat);
        return info;
    }

    protected internal override void OnAllReady()
    {
        Playing = true;
        _rules.OneGameReset();
        _rules.m_iTotalShootCount = 0;
        Array.Clear(_timeOuts);
        Array.Clear(_maxPotCombo);
        foreach (EB_ObjectInfo pose in _poses)
        {
            pose.postion = new EB_V3();
            pose.rotation = new EB_V3();
        }
        _rack = Rack();
        _potCombo = 0;
        _turnCount = 0;
        var start = new EB_GameStartServerDef();
        Array.Copy(_rack, start.cBallIndex, _rack.Length);
        for (int seat = 0; seat < SeatCount; seat++)
        {
            start.liPlayerMoney[seat] = this[seat]?.Account.Money ?? 0;
        }
        Broadcast(EB_FactoryMessage.EB_GAME_START_SERVER_MSG, start);
        StartTurn(_random.Next(SeatCount), EB_HitServerDef.WHITE_BALL_BREAK, false);
    }

    /// <summary>Someone sat down alone: the peer's own player joins him when the peer has one to offer.</summary>
    protected internal override void OnSeated(TablePlayer player)
    {
        if (_peer.HouseOpponent && !_peer.IsHouse(player.UserID) && PlayerCount == 1 && FreeSeat() >= 0)
        {
            _peer.SeatHouse(this);
        }
    }

    /// <summary>A player may leave a running game; he loses it.</summary>
    protected internal override bool CanLeave(TablePlayer player) => true;

    protected internal override void OnLeft(TablePlayer player, int seat)
    {
        if (Playing)
        {
            Finish(1 - seat, EB_GameResultServerDef.LOSS_NONE, false, player.Account);
        }
    }

    /// <summary>The player is back in his seat: the game as it stands, then his turn start or the opponent's.</summary>
    protected internal override void OnReconnected(TablePlayer player)
    {
        if (!Playing)
        {
            return;
        }
        var extra = new EB_GameAgainLoginExtraDef
        {
            cNowShootPlayer = (sbyte)_rules.m_iNowShootPlayer,
            cPlayerState = (sbyte)_phase,
            cPlayerOfSmallNumBall = (sbyte)_rules.m_iPlayerIndexOfSmallNumBalls,
            cIfWhiteBallFreeMove = IsBallInHand(_whiteBallState) ? (sbyte)1 : (sbyte)0,
            cIfFristRealShoot = _rules.m_bFirstRealShoot ? (sbyte)1 : (sbyte)0,
            iTotalShootCount = _rules.m_iTotalShootCount,
            fPowerPercent = _power,
        };
        Array.Copy(_rack, extra.cBallIndex, _rack.Length);
        Array.Copy(_whiteBallPos, extra.f2WhiteBallPos, 2);
        Array.Copy(_stickDir, extra.f2StickDir, 2);
        Array.Copy(_ballSide, extra.f2BallSideInfo, 2);
        var records = new List<object>
        {
            new GameAgainLoginResDef { iBaseAgainMsgLen = XConvert.GetObjectSize<GameAgainLoginResDef>(), iTableID = TableID, cGameState = 1 },
            extra,
        };
        if (_rules.m_iTotalShootCount >= 1)
        {
            records.AddRange(_poses);
        }
        player.Send(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, records.ToArray());
        int left = (int)Math.Ceiling((_deadline - Peer.Clock.UtcNow).TotalSeconds);
        player.Send(EB_FactoryMessage.EB_HIT_SERVER_MSG, TurnRecord(Math.Clamp(left, 1, _peer.TurnSeconds), true));
    }

    protected internal override void HandleGameMessage(TablePlayer player, int msgType, byte[] msg)
    {
        if (!Playing)
        {
            return;
        }
        switch (msgType)
        {
            case EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG:
                MoveStick(player, msg);
                break;
            case EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG:
                MoveWhiteBall(player, msg);
                break;
            case EB_FactoryMessage.EB_HIT_REQ_MSG:
                HitReq(player, msg);
                break;
            case EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG:
                HitResult(player, msg);
                break;
            case EB_FactoryMessage.EB_HIT_TIME_OUT_MSG:
                TimeOut(player, msg);
                break;
            case EB_FactoryMessage.EB_HIT_TIME_BEGIN_MSG:
                // the client's own timer started; the room keeps its own deadline
                break;
        }
    }

    private bool IsAimingShooter(TablePlayer player) => _phase == TurnPhase.Aiming && player.Seat == _rules.m_iNowShootPlayer;

    private void MoveStick(TablePlayer player, byte[] msg)
    {
        if (!IsAimingShooter(player) || !TryRead(msg, out EB_MoveStickInfoDef move) || !AllFinite(move.f2StickDir))
        {
            return;
        }
        Array.Copy(move.f2StickDir, _stickDir, 2);
        move.cTableNumExtra = (sbyte)player.Seat;
        BroadcastExcept(player, EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG, move);
    }

    /// <summary>Only with the ball in hand, only the put-down state, and only on the playing area.</summary>
    private void MoveWhiteBall(TablePlayer player, byte[] msg)
    {
        if (!IsAimingShooter(player) || !IsBallInHand(_whiteBallState) || !TryRead(msg, out EB_MoveWhiteBallInfoDef move)
            || move.cMoveState != EB_MoveWhiteBallInfoDef.MOVE_STATE_PUT || !AllFinite(move.f2WhiteBallPos)
            || MathF.Abs(move.f2WhiteBallPos[0]) > PLAY_HALF_X || MathF.Abs(move.f2WhiteBallPos[1]) > PLAY_HALF_Z)
        {
            return;
        }
        Array.Copy(move.f2WhiteBallPos, _whiteBallPos, 2);
        move.cTableNumExtra = (sbyte)player.Seat;
        BroadcastExcept(player, EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG, move);
    }

    private void HitReq(TablePlayer player, byte[] msg)
    {
        if (!IsAimingShooter(player) || !TryRead(msg, out EB_HitReqDef hit) || !AllFinite(hit.f2StickDir) || !AllFinite(hit.f2BallSideInfo)
            || !(hit.fPowerPercent >= EB_HitReqDef.MIN_POWER && hit.fPowerPercent <= 1f))
        {
            return;
        }
        Array.Copy(hit.f2StickDir, _stickDir, 2);
        Array.Copy(hit.f2BallSideInfo, _ballSide, 2);
        _power = hit.fPowerPercent;
        _phase = TurnPhase.Shooting;
        // the simulation and the opponent's replay take time of their own
        _deadline = Peer.Clock.UtcNow.AddSeconds(_peer.TurnSeconds);
        hit.cTableNumExtra = (sbyte)player.Seat;
        hit.cIfAfterAgainLogin = 0;
        BroadcastExcept(player, EB_FactoryMessage.EB_HIT_REQ_MSG, hit);
    }

    private void HitResult(TablePlayer player, byte[] msg)
    {
        if (_phase != TurnPhase.Shooting || player.Seat != _rules.m_iNowShootPlayer)
        {
            return;
        }
        string fault = CheckHitResult(msg, out EB_HitResultInfoDef head);
        if (fault != null)
        {
            Log.Warning("EightBallRoom " + TableID + " shot result of seat " + player.Seat + " refused: " + fault);
            Finish(1 - player.Seat, EB_GameResultServerDef.LOSS_NONE, true);
            return;
        }
        msg[12] = (byte)player.Seat;
        foreach (TablePlayer p in Players.Where(p => p != player))
        {
            p.SendMessage(msg);
        }
        for (int id = 0; id < EB_HitResultInfoDef.BALL_NUM; id++)
        {
            _poses[id] = ReadPose(msg, id);
        }
        Judge(head);
    }

    /// <summary>Why the shot result cannot be true, or null. Nothing is changed.</summary>
    private string CheckHitResult(byte[] msg, out EB_HitResultInfoDef head)
    {
        head = null;
        if (msg.Length < EB_HitResultInfoDef.POSES_END + GZIP_MIN_LEN || !TryRead(msg, out head))
        {
            return "length " + msg.Length;
        }
        if (head.ucInfoVersion != EB_HitResultInfoDef.INFO_VERSION || head.ucInfoHeadLen != EB_HitResultInfoDef.HEAD_LEN || head.uiTotalMsgLen != msg.Length)
        {
            return "version " + head.ucInfoVersion + ", header length " + head.ucInfoHeadLen + ", total " + head.uiTotalMsgLen + " of " + msg.Length;
        }
        if (head.cFirstHitIndex < 0 || head.cFirstHitIndex >= EB_HitResultInfoDef.BALL_NUM || (head.uiIntoPocketInfo >> EB_HitResultInfoDef.BALL_NUM) != 0
            || (head.uiHitBoardState >> EB_HitResultInfoDef.BALL_NUM) != 0)
        {
            return "first contact " + head.cFirstHitIndex + ", potted bits " + head.uiIntoPocketInfo.ToString("X", System.Globalization.CultureInfo.InvariantCulture);
        }
        for (int id = 0; id < EB_HitResultInfoDef.BALL_NUM; id++)
        {
            bool wasOnTable = id == 0 || _rules.IsBallOnTable(id);
            bool off = ReadPose(msg, id).IsOffTable();
            if (head.IsPotted(id) && !(wasOnTable && off))
            {
                return "ball " + id + " reported potted, " + (wasOnTable ? "final pose on the table" : "potted before");
            }
            if (!head.IsPotted(id) && wasOnTable && off)
            {
                return "ball " + id + " off the table, not reported potted";
            }
        }
        if (msg[EB_HitResultInfoDef.POSES_END] != 0x1f || msg[EB_HitResultInfoDef.POSES_END + 1] != 0x8b)
        {
            return "keyframe block is no gzip stream";
        }
        return null;
    }

    /// <summary>
    /// The shot by the rules: a foul is the cue ball potted, an illegal or no first contact, or no ball potted and
    /// none touching a cushion after the contact. The 8 potted wins when it was allowed and no foul came with it,
    /// and loses otherwise. Groups follow the clients' pot rule, so that both screens and the next turn agree: on an
    /// open table past the break, a pot of the group touched first gives the shooter that group. He shoots again
    /// after a clean pot of his own (any ball on an open table).
    /// </summary>
    private void Judge(EB_HitResultInfoDef head)
    {
        int shooter = _rules.m_iNowShootPlayer;
        bool breakShot = _whiteBallState == EB_HitServerDef.WHITE_BALL_BREAK;
        bool breakArea = !_rules.m_bFirstRealShoot;
        _rules.CheckCan8IntoPocket();
        bool can8 = _rules.Is8CanIntoPocket();
        int first = head.cFirstHitIndex;
        bool legalFirst = first != 0 && _rules.IsNowPlayerCanFirstHitBall(first);
        _rules.SetOneShootFirstHiting(first);
        uint objectPots = head.uiIntoPocketInfo & ~1u;
        bool foul = head.IsPotted(0) || !legalFirst || (objectPots == 0 && head.uiHitBoardState == 0);
        _rules.m_iTotalShootCount++;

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
                _potCombo++;
                _maxPotCombo[shooter] = Math.Max(_maxPotCombo[shooter], _potCombo);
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
            _potCombo += own;
            _maxPotCombo[shooter] = Math.Max(_maxPotCombo[shooter], _potCombo);
            StartTurn(shooter, EB_HitServerDef.WHITE_BALL_NORMAL, true);
            return;
        }
        _potCombo = 0;
        int next = foul ? breakArea ? EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA : EB_HitServerDef.WHITE_BALL_IN_HAND : EB_HitServerDef.WHITE_BALL_NORMAL;
        StartTurn(1 - shooter, next, false);
    }

    /// <summary>
    /// The shooter's own time-out is always believed; the opponent's only once the room's deadline passed (a
    /// shooter who went quiet). A claim about another turn than the current one is stale and dropped.
    /// </summary>
    private void TimeOut(TablePlayer player, byte[] msg)
    {
        if (_phase == TurnPhase.None || !TryRead(msg, out EB_HitTimeOutDef res) || res.cNowPlayerTableNumExtra != _rules.m_iNowShootPlayer
            || res.ucNowTotalShootCount != unchecked((byte)_rules.m_iTotalShootCount))
        {
            return;
        }
        bool own = player.Seat == _rules.m_iNowShootPlayer && _phase == TurnPhase.Aiming;
        if (!own && Peer.Clock.UtcNow < _deadline.AddSeconds(TIME_OUT_GRACE_SECONDS))
        {
            return;
        }
        int shooter = _rules.m_iNowShootPlayer;
        _timeOuts[shooter]++;
        if (_peer.MaxTimeOuts > 0 && _timeOuts[shooter] >= _peer.MaxTimeOuts)
        {
            Finish(1 - shooter, EB_GameResultServerDef.LOSS_TIME_OUT, true);
            return;
        }
        _potCombo = 0;
        _lastBreakInfo = 0;
        StartTurn(1 - shooter, _rules.m_bFirstRealShoot ? EB_HitServerDef.WHITE_BALL_IN_HAND : EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA, false);
    }

    private void StartTurn(int seat, int whiteBallState, bool again)
    {
        _turnCount = again ? _turnCount + 1 : 1;
        _rules.m_iNowShootPlayer = seat;
        _whiteBallState = whiteBallState;
        if (whiteBallState != EB_HitServerDef.WHITE_BALL_BREAK && whiteBallState != EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA)
        {
            _rules.m_bFirstRealShoot = true;
        }
        _phase = TurnPhase.Aiming;
        _deadline = Peer.Clock.UtcNow.AddSeconds(_peer.TurnSeconds);
        Broadcast(EB_FactoryMessage.EB_HIT_SERVER_MSG, TurnRecord(0, false));
    }

    private EB_HitServerDef TurnRecord(int showSeconds, bool afterAgainLogin) => new()
    {
        cTableNumExtra = (sbyte)_rules.m_iNowShootPlayer,
        cWhiteBallState = (sbyte)_whiteBallState,
        cComboNum = (sbyte)Math.Min(_turnCount, sbyte.MaxValue),
        cPlayerOfSmallNumBall = (sbyte)_rules.m_iPlayerIndexOfSmallNumBalls,
        cIfAfterAgainLogin = afterAgainLogin ? (sbyte)1 : (sbyte)0,
        cBallPotComboCount = (sbyte)Math.Min(_potCombo, sbyte.MaxValue),
        cLastShootBreakInfo = (sbyte)_lastBreakInfo,
        cShowSendTime = (sbyte)showSeconds,
    };

    /// <summary>
    /// The winner takes the base score from the loser (at most what he has); each seated player hears the result
    /// with what "continue" does for him: stay, or leave when he cannot pay another game.
    /// </summary>
    private void Finish(int winner, sbyte lossType, bool foul, PeerAccount leaver = null)
    {
        _phase = TurnPhase.None;
        var res = new EB_GameResultServerDef
        {
            cWinPos = (sbyte)winner,
            cEndWithFoul = foul ? (sbyte)1 : (sbyte)0,
            cLossType = lossType,
        };
        TablePlayer won = this[winner];
        PeerAccount lost = leaver ?? this[1 - winner]?.Account;
        long stake = Math.Min(_peer.BaseScore, Math.Max(0, lost?.Money ?? 0));
        if (lost != null)
        {
            lost.Money -= stake;
            lost.AllNum++;
        }
        if (won != null)
        {
            won.Account.Money += stake;
            won.Account.AllNum++;
            won.Account.WinNum++;
        }
        res.liShowMoneyResult[winner] = stake;
        res.liMoneyResult[winner] = stake;
        res.liMoneyResult[1 - winner] = -stake;
        for (int seat = 0; seat < SeatCount; seat++)
        {
            res.cMaxBallPotComboNum[seat] = (sbyte)Math.Min(_maxPotCombo[seat], sbyte.MaxValue);
            res.liNewMoney[seat] = this[seat]?.Account.Money ?? 0;
        }
        foreach (TablePlayer p in Players)
        {
            res.cIfLeaveTable = p.Account.Money < _peer.BaseScore ? EB_GameResultServerDef.LEAVE_NO_MONEY : EB_GameResultServerDef.LEAVE_STAY;
            p.Send(EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG, res);
            p.Ready = false;
        }
        _rules.m_iNowShootPlayer = -1;
        EndGame();
    }

    /// <summary>A shuffled rack with the 8 in the middle and one ball of each group in the back corners.</summary>
    private sbyte[] Rack()
    {
        var small = Enumerable.Range(1, 7).OrderBy(_ => _random.Next()).ToList();
        var big = Enumerable.Range(9, 7).OrderBy(_ => _random.Next()).ToList();
        var rack = new sbyte[15];
        bool smallFirst = _random.Next(2) == 0;
        rack[RACK_PLACE_8] = EB_TableItem.WIN_BALL;
        rack[RACK_CORNER_A] = (sbyte)(smallFirst ? small[0] : big[0]);
        rack[RACK_CORNER_B] = (sbyte)(smallFirst ? big[0] : small[0]);
        var rest = small.Skip(1).Concat(big.Skip(1)).OrderBy(_ => _random.Next()).ToList();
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

    private static bool IsBallInHand(int whiteBallState) => whiteBallState is >= EB_HitServerDef.WHITE_BALL_BREAK and <= EB_HitServerDef.WHITE_BALL_IN_HAND;

    private static EB_ObjectInfo ReadPose(byte[] msg, int id)
    {
        int offset = EB_HitResultInfoDef.HEAD_LEN + 12 * id;
        RecordReader.TryRead(msg, msg.Length, ref offset, out EB_ObjectInfo pose);
        return pose;
    }

    private static EB_ObjectInfo[] NewPoses() => Enumerable.Range(0, EB_HitResultInfoDef.BALL_NUM).Select(_ => new EB_ObjectInfo()).ToArray();

    private static bool AllFinite(float[] values) => values.All(float.IsFinite);

    private static bool TryRead<T>(byte[] msg, out T record)
    {
        int offset = 0;
        return RecordReader.TryRead(msg, msg.Length, ref offset, out record);
    }
}
