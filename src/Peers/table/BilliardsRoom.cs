using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Peers.net;

namespace Norva.Peers.table;

/// <summary>
/// One table of a billiards game. The shooter's client simulates his shot and is trusted for where the balls went,
/// but not blindly: only the shooter acts in his turn, with finite values; a cue ball goes down in hand only when the
/// turn gives it and where the game allows; a shot result must follow his shot request, agree with its own header
/// and final poses (a potted ball lies below the cloth, a ball on the table above it, a ball potted earlier is not
/// potted again) and carry a gzip block, or it loses him the game; the opponent's time-out claim counts only past
/// the room's deadline. The room keeps its own table record, judges with the client's rule code and settles the
/// game; a game's room says its rack, rules and records.
/// </summary>
public abstract class BilliardsRoom : TableRoom
{
    /// <summary>Seconds beyond the turn time before the opponent's time-out claim is believed.</summary>
    public const int TIME_OUT_GRACE_SECONDS = 3;

    private const int GZIP_MIN_LEN = 18;

    private readonly BLD_ObjectInfo[] _poses;
    private readonly int[] _timeOuts = new int[2];
    private readonly float[] _stickDir = new float[2];
    private readonly float[] _ballSide = new float[2];
    private readonly float[] _whiteBallPos = new float[2];
    private DateTime _deadline;

    protected BilliardsRoom(BilliardsPeer peer, int tableID, int seed)
        : base(peer, tableID, AG_TableItem.TABLE_SIZE)
    {
        BilliardsPeer = peer;
        Random = new Random(seed);
        _poses = Enumerable.Range(0, BallCount).Select(_ => new BLD_ObjectInfo()).ToArray();
    }

    protected enum TurnPhase
    {
        None,

        /// <summary>The shooter aims, may place the cue ball and shoots.</summary>
        Aiming,

        /// <summary>The shot request came; the result is awaited.</summary>
        Shooting,
    }

    protected BilliardsPeer BilliardsPeer { get; }

    /// <summary>Seeds the racks, the first shooters and any other choice the room makes.</summary>
    protected Random Random { get; }

    /// <summary>Balls of the game's table, the cue ball included.</summary>
    protected abstract int BallCount { get; }

    /// <summary>The room's own table record, judged with the client's rules.</summary>
    protected abstract BLD_TableItem Rules { get; }

    protected TurnPhase Phase { get; private set; }

    /// <summary>The cue-ball state of the running turn.</summary>
    protected int WhiteBallState { get; private set; }

    /// <summary>Turns in a row of the shooter (1 on a fresh visit).</summary>
    protected int TurnCount { get; private set; }

    /// <summary>Balls the shooter potted in his running visit.</summary>
    protected int PotCombo { get; set; }

    /// <summary>Each seat's longest run of pots in the game.</summary>
    protected int[] MaxPotCombo { get; } = new int[2];

    /// <summary>Whether the shooter put the cue ball down in this turn (its place is then known).</summary>
    protected bool WhiteBallPlaced { get; private set; }

    /// <summary>Each ball's pose as the last shot left it.</summary>
    protected IReadOnlyList<BLD_ObjectInfo> Poses => _poses;

    protected float Power { get; private set; }

    protected IReadOnlyList<float> StickDir => _stickDir;

    protected IReadOnlyList<float> BallSide => _ballSide;

    protected IReadOnlyList<float> WhiteBallPos => _whiteBallPos;

    /// <summary>Seat of the shooter; -1 outside a game.</summary>
    public int Shooter => Playing ? Rules.m_iNowShootPlayer : -1;

    /// <summary>Shots played in the running game.</summary>
    public int ShotCount => Rules.m_iTotalShootCount;

    /// <summary>Whether the ball is on the table as the room judged the shots so far.</summary>
    public bool IsBallOnTable(int iBallID) => Rules.IsBallOnTable(iBallID);

    /// <summary>The time-outs of the seat in the running game.</summary>
    public int TimeOuts(int seat) => seat is 0 or 1 ? _timeOuts[seat] : 0;

    /// <summary>The cue-ball state of the break.</summary>
    protected abstract int BreakState { get; }

    /// <summary>Whether the shooter has the cue ball in hand in the state.</summary>
    protected abstract bool IsBallInHand(int iWhiteBallState);

    /// <summary>Whether the shooter may put a cue ball in hand down at (x, z) in the state.</summary>
    protected abstract bool IsPlaceAllowed(float x, float z, int iWhiteBallState);

    /// <summary>A new game: racks, tells both players, and returns nothing; the break turn follows.</summary>
    protected abstract void StartGame();

    /// <summary>The turn start as the players get it; <paramref name="showSeconds"/> above 0 after a reconnect.</summary>
    protected abstract object TurnRecord(int showSeconds, bool afterAgainLogin);

    /// <summary>The game's part of a reconnect, between the table game's and the poses.</summary>
    protected abstract object ReconnectExtra(int phase, bool whiteBallFreeMove);

    /// <summary>Judges the checked shot (its poses are stored) and starts the next turn or ends the game.</summary>
    protected abstract void Judge(BLD_HitResultInfoDef head);

    /// <summary>The shooter's time-out (not his last) passed the turn; the room starts the next one.</summary>
    protected abstract void AfterTimeOut(int shooter);

    /// <summary>The game's result record for the winner (the other seat lost), without what "continue" does.</summary>
    protected abstract object ResultRecord(int winner, sbyte lossType, bool foul, long stake);

    /// <summary>The loss type of a game left or refused, and of the last time-out.</summary>
    protected abstract sbyte LossNone { get; }

    protected abstract sbyte LossTimeOut { get; }

    public override ClientPlayerInfoDef PlayerInfo(TablePlayer player)
    {
        ClientPlayerInfoDef info = base.PlayerInfo(player);
        info.liBuff_1 = TimeOuts(player.Seat);
        return info;
    }

    protected internal override void OnAllReady()
    {
        Playing = true;
        Rules.OneGameReset();
        Rules.m_iTotalShootCount = 0;
        Array.Clear(_timeOuts);
        Array.Clear(MaxPotCombo);
        foreach (BLD_ObjectInfo pose in _poses)
        {
            pose.postion = new BLD_V3();
            pose.rotation = new BLD_V3();
        }
        PotCombo = 0;
        TurnCount = 0;
        StartGame();
        StartTurn(Random.Next(SeatCount), BreakState, false);
    }

    /// <summary>Someone sat down alone: the peer's own player joins him when the peer has one to offer.</summary>
    protected internal override void OnSeated(TablePlayer player)
    {
        if (BilliardsPeer.HouseOpponent && !BilliardsPeer.IsHouse(player.UserID) && PlayerCount == 1 && FreeSeat() >= 0)
        {
            BilliardsPeer.SeatHouse(this);
        }
    }

    /// <summary>A player may leave a running game; he loses it.</summary>
    protected internal override bool CanLeave(TablePlayer player) => true;

    protected internal override void OnLeft(TablePlayer player, int seat)
    {
        if (Playing)
        {
            Finish(1 - seat, LossNone, false, player.Account);
        }
    }

    /// <summary>The player is back in his seat: the game as it stands, then his turn start or the opponent's.</summary>
    protected internal override void OnReconnected(TablePlayer player)
    {
        if (!Playing)
        {
            return;
        }
        var records = new List<object>
        {
            new GameAgainLoginResDef { iBaseAgainMsgLen = XConvert.GetObjectSize<GameAgainLoginResDef>(), iTableID = TableID, cGameState = 1 },
            ReconnectExtra((int)Phase, IsBallInHand(WhiteBallState) && WhiteBallPlaced),
        };
        if (Rules.m_iTotalShootCount >= 1)
        {
            records.AddRange(_poses);
        }
        player.Send(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, records.ToArray());
        int left = (int)Math.Ceiling((_deadline - Peer.Clock.UtcNow).TotalSeconds);
        player.Send(BLD_FactoryMessage.HIT_SERVER_MSG, TurnRecord(Math.Clamp(left, 1, BilliardsPeer.TurnSeconds), true));
    }

    protected internal override void HandleGameMessage(TablePlayer player, int msgType, byte[] msg)
    {
        if (!Playing)
        {
            return;
        }
        switch (msgType)
        {
            case BLD_FactoryMessage.MOVE_STICK_INFO_MSG:
                MoveStick(player, msg);
                break;
            case BLD_FactoryMessage.MOVE_WHITE_BALL_INFO_MSG:
                MoveWhiteBall(player, msg);
                break;
            case BLD_FactoryMessage.HIT_REQ_MSG:
                HitReq(player, msg);
                break;
            case BLD_FactoryMessage.HIT_RESULT_INFO_MSG:
                HitResult(player, msg);
                break;
            case BLD_FactoryMessage.HIT_TIME_OUT_MSG:
                TimeOut(player, msg);
                break;
            default:
                // the client's own turn clock and the game's own requests
                HandleOwnMessage(player, msgType, msg);
                break;
        }
    }

    /// <summary>A message of the game's own numbers; the base drops them.</summary>
    protected virtual void HandleOwnMessage(TablePlayer player, int msgType, byte[] msg)
    {
    }

    protected bool IsAimingShooter(TablePlayer player) => Phase == TurnPhase.Aiming && player.Seat == Rules.m_iNowShootPlayer;

    private void MoveStick(TablePlayer player, byte[] msg)
    {
        if (!IsAimingShooter(player) || !TryRead(msg, out BLD_MoveStickInfoDef move) || !AllFinite(move.f2StickDir))
        {
            return;
        }
        Array.Copy(move.f2StickDir, _stickDir, 2);
        move.cTableNumExtra = (sbyte)player.Seat;
        BroadcastExcept(player, BLD_FactoryMessage.MOVE_STICK_INFO_MSG, move);
    }

    /// <summary>Only with the ball in hand, only the put-down state, and only where the game allows it.</summary>
    private void MoveWhiteBall(TablePlayer player, byte[] msg)
    {
        if (!IsAimingShooter(player) || !IsBallInHand(WhiteBallState) || !TryRead(msg, out BLD_MoveWhiteBallInfoDef move)
            || move.cMoveState != BLD_MoveWhiteBallInfoDef.MOVE_STATE_PUT || !AllFinite(move.f2WhiteBallPos)
            || !IsPlaceAllowed(move.f2WhiteBallPos[0], move.f2WhiteBallPos[1], WhiteBallState))
        {
            return;
        }
        Array.Copy(move.f2WhiteBallPos, _whiteBallPos, 2);
        WhiteBallPlaced = true;
        move.cTableNumExtra = (sbyte)player.Seat;
        BroadcastExcept(player, BLD_FactoryMessage.MOVE_WHITE_BALL_INFO_MSG, move);
    }

    private void HitReq(TablePlayer player, byte[] msg)
    {
        if (!IsAimingShooter(player) || !TryRead(msg, out BLD_HitReqDef hit) || !AllFinite(hit.f2StickDir) || !AllFinite(hit.f2BallSideInfo)
            || !(hit.fPowerPercent >= BLD_HitReqDef.MIN_POWER && hit.fPowerPercent <= 1f))
        {
            return;
        }
        Array.Copy(hit.f2StickDir, _stickDir, 2);
        Array.Copy(hit.f2BallSideInfo, _ballSide, 2);
        Power = hit.fPowerPercent;
        Phase = TurnPhase.Shooting;
        // the simulation and the opponent's replay take time of their own
        _deadline = Peer.Clock.UtcNow.AddSeconds(BilliardsPeer.TurnSeconds);
        hit.cTableNumExtra = (sbyte)player.Seat;
        hit.cIfAfterAgainLogin = 0;
        BroadcastExcept(player, BLD_FactoryMessage.HIT_REQ_MSG, hit);
    }

    private void HitResult(TablePlayer player, byte[] msg)
    {
        if (Phase != TurnPhase.Shooting || player.Seat != Rules.m_iNowShootPlayer)
        {
            return;
        }
        string fault = CheckHitResult(msg, out BLD_HitResultInfoDef head);
        if (fault != null)
        {
            Log.Warning(GetType().Name + " " + TableID + " shot result of seat " + player.Seat + " refused: " + fault);
            Finish(1 - player.Seat, LossNone, true);
            return;
        }
        msg[12] = (byte)player.Seat;
        foreach (TablePlayer p in Players.Where(p => p != player))
        {
            p.SendMessage(msg);
        }
        for (int id = 0; id < BallCount; id++)
        {
            _poses[id] = ReadPose(msg, id);
        }
        Rules.m_iTotalShootCount++;
        Judge(head);
    }

    /// <summary>Why the shot result cannot be true, or null. Nothing is changed.</summary>
    private string CheckHitResult(byte[] msg, out BLD_HitResultInfoDef head)
    {
        head = null;
        if (msg.Length < BLD_HitResultInfoDef.PosesEnd(BallCount) + GZIP_MIN_LEN || !TryRead(msg, out head))
        {
            return "length " + msg.Length;
        }
        if (head.ucInfoVersion != BLD_HitResultInfoDef.INFO_VERSION || head.ucInfoHeadLen != BLD_HitResultInfoDef.HEAD_LEN || head.uiTotalMsgLen != msg.Length)
        {
            return "version " + head.ucInfoVersion + ", header length " + head.ucInfoHeadLen + ", total " + head.uiTotalMsgLen + " of " + msg.Length;
        }
        if (head.cFirstHitIndex < 0 || head.cFirstHitIndex >= BallCount || (head.uiIntoPocketInfo >> BallCount) != 0 || (head.uiHitBoardState >> BallCount) != 0)
        {
            return "first contact " + head.cFirstHitIndex + ", potted bits " + head.uiIntoPocketInfo.ToString("X", System.Globalization.CultureInfo.InvariantCulture);
        }
        for (int id = 0; id < BallCount; id++)
        {
            bool wasOnTable = id == 0 || Rules.IsBallOnTable(id);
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
        int block = BLD_HitResultInfoDef.PosesEnd(BallCount);
        if (msg[block] != 0x1f || msg[block + 1] != 0x8b)
        {
            return "keyframe block is no gzip stream";
        }
        return null;
    }

    /// <summary>
    /// The shooter's own time-out is always believed; the opponent's only once the room's deadline passed (a
    /// shooter who went quiet). A claim about another turn than the current one is stale and dropped.
    /// </summary>
    private void TimeOut(TablePlayer player, byte[] msg)
    {
        if (Phase == TurnPhase.None || !TryRead(msg, out BLD_HitTimeDef res) || res.cNowPlayerTableNumExtra != Rules.m_iNowShootPlayer
            || res.ucNowTotalShootCount != unchecked((byte)Rules.m_iTotalShootCount))
        {
            return;
        }
        bool own = player.Seat == Rules.m_iNowShootPlayer && Phase == TurnPhase.Aiming;
        if (!own && Peer.Clock.UtcNow < _deadline.AddSeconds(TIME_OUT_GRACE_SECONDS))
        {
            return;
        }
        int shooter = Rules.m_iNowShootPlayer;
        _timeOuts[shooter]++;
        if (BilliardsPeer.MaxTimeOuts > 0 && _timeOuts[shooter] >= BilliardsPeer.MaxTimeOuts)
        {
            Finish(1 - shooter, LossTimeOut, true);
            return;
        }
        PotCombo = 0;
        AfterTimeOut(shooter);
    }

    /// <summary>The seat's turn with the cue-ball state; <paramref name="again"/> when the shooter plays on.</summary>
    protected void StartTurn(int seat, int whiteBallState, bool again)
    {
        TurnCount = again ? TurnCount + 1 : 1;
        Rules.m_iNowShootPlayer = seat;
        WhiteBallState = whiteBallState;
        WhiteBallPlaced = false;
        OnTurnStarting();
        Phase = TurnPhase.Aiming;
        _deadline = Peer.Clock.UtcNow.AddSeconds(BilliardsPeer.TurnSeconds);
        Broadcast(BLD_FactoryMessage.HIT_SERVER_MSG, TurnRecord(0, false));
    }

    /// <summary>The turn's shooter and state are set, before its record goes out.</summary>
    protected virtual void OnTurnStarting()
    {
    }

    /// <summary>A shooter who plays on counts his pots into the run and the seat's longest run.</summary>
    protected void CountPots(int shooter, int pots)
    {
        PotCombo += pots;
        MaxPotCombo[shooter] = Math.Max(MaxPotCombo[shooter], PotCombo);
    }

    /// <summary>
    /// The winner takes the base score from the loser (at most what he has); each seated player hears the result
    /// with what "continue" does for him: stay, or leave when he cannot pay another game.
    /// </summary>
    protected void Finish(int winner, sbyte lossType, bool foul, PeerAccount leaver = null)
    {
        Phase = TurnPhase.None;
        TablePlayer won = this[winner];
        PeerAccount lost = leaver ?? this[1 - winner]?.Account;
        long stake = Math.Min(BilliardsPeer.BaseScore, Math.Max(0, lost?.Money ?? 0));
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
        byte[] res = PeerConnection.Message(BLD_FactoryMessage.GAME_RESULT_SERVER_MSG, ResultRecord(winner, lossType, foul, stake));
        foreach (TablePlayer p in Players)
        {
            res[BLD_GameResult.LEAVE_TABLE_OFFSET] = unchecked((byte)(p.Account.Money < BilliardsPeer.BaseScore ? BLD_GameResult.LEAVE_NO_MONEY : BLD_GameResult.LEAVE_STAY));
            p.SendMessage(res.ToArray());
            p.Ready = false;
        }
        Rules.m_iNowShootPlayer = -1;
        OnFinished(winner);
        EndGame();
    }

    /// <summary>The result went out; the seats still hold the players.</summary>
    protected virtual void OnFinished(int winner)
    {
    }

    /// <summary>The money and runs of a result record: the winner's stake shown and won, the loser's lost, each seat's balance and longest run.</summary>
    protected void FillSettlement(int winner, long stake, long[] liShowMoneyResult, long[] liMoneyResult, long[] liNewMoney, sbyte[] cMaxBallPotComboNum)
    {
        liShowMoneyResult[winner] = stake;
        liMoneyResult[winner] = stake;
        liMoneyResult[1 - winner] = -stake;
        for (int seat = 0; seat < SeatCount; seat++)
        {
            cMaxBallPotComboNum[seat] = (sbyte)Math.Min(MaxPotCombo[seat], sbyte.MaxValue);
            liNewMoney[seat] = MoneyOf(seat);
        }
    }

    /// <summary>Each seat's balance as the peer holds it.</summary>
    protected long MoneyOf(int seat) => this[seat]?.Account.Money ?? 0;

    private static BLD_ObjectInfo ReadPose(byte[] msg, int id)
    {
        int offset = BLD_HitResultInfoDef.HEAD_LEN + BLD_ObjectInfo.BYTES * id;
        RecordReader.TryRead(msg, msg.Length, ref offset, out BLD_ObjectInfo pose);
        return pose;
    }

    protected static bool AllFinite(float[] values) => values.All(float.IsFinite);

    protected static bool TryRead<T>(byte[] msg, out T record)
    {
        int offset = 0;
        return RecordReader.TryRead(msg, msg.Length, ref offset, out record);
    }
}
