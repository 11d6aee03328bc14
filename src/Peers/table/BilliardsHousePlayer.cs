using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Peers.net;

namespace Norva.Peers.table;

/// <summary>
/// A player who is no person: it logs in to a billiards peer over a real socket with an account of its own, sits at
/// a given table, gets ready, and in its turns plays as a client does: puts the cue ball down when it has it in hand,
/// sends its aim, its shot request with spin and power and the shot result its physics worked out, so the other
/// player's client replays the shot. The physics runs on the engine loop's thread, on a table of its own; the choices
/// come from a seeded random source, so the same seed and the same table play the same shots. It stays for another
/// game while the other player does and leaves the table when he goes. A game's player says how it reads the game's
/// records, lays out its table and picks its shot.
/// </summary>
public abstract class BilliardsHousePlayer : IDisposable
{
    private readonly object _gate = new();
    private readonly PeerAccount _account;
    private readonly int _tableID;
    private readonly EngineLoop _loop;
    private readonly Random _random;
    private PeerClient _client;
    private int _seat = -1;
    private int[] _rack;
    private BallObjectInfo[] _poses;
    private int _frames;
    private int _shots;
    private byte[] _lastResult;
    private bool _leaving;

    // On the loop's thread: the loop time until which the players' screens are still busy (the match panel's
    // opening, a shot being shown); the think time starts after it.
    private float _shownUntil;

    // the match panel's opening before the first turn shows: the versus a second after it opens, the start 3 s later
    private const float MATCH_OPENING_SECONDS = 4f;

    /// <summary>A player for the account at the table (0: any the peer gives); nothing happens until <see cref="Start"/>.</summary>
    protected BilliardsHousePlayer(PeerAccount account, int tableID, int seed, EngineLoop loop)
    {
        _account = account;
        _tableID = tableID;
        _loop = loop ?? throw new ArgumentNullException(nameof(loop), "the house player's physics runs on an engine loop");
        _random = new Random(seed);
    }

    public int UserID => _account.UserID;

    /// <summary>Whether it gets ready for another game after a result (the peer's own players do).</summary>
    public bool PlayAgain { get; init; } = true;

    /// <summary>
    /// Seconds of the loop's time it looks at the table before it strikes, as a person would, counted from when the
    /// screens are done with the match panel's opening and with the last shot's show: the players see whose turn it
    /// is before the balls roll. 0: at once.
    /// </summary>
    public float ThinkSeconds { get; set; }

    /// <summary>The games it has seen to their result.</summary>
    public int Frames => Locked(() => _frames);

    /// <summary>The shots it has played.</summary>
    public int Shots => Locked(() => _shots);

    /// <summary>The whole result message of its last game; null before the first.</summary>
    public byte[] LastResultMessage => Locked(() => _lastResult);

    /// <summary>Its seat while seated; -1 otherwise.</summary>
    public int Seat => Locked(() => _seat);

    /// <summary>Set once its connection has ended.</summary>
    public bool Gone => _client?.Gone ?? false;

    /// <summary>Balls of the game's table, the cue ball included.</summary>
    protected abstract int BallCount { get; }

    /// <summary>Places of the game's rack, whose ball ids open its game start record.</summary>
    protected abstract int RackPlaces { get; }

    // both games' game start opens with the rack behind the header, and their turn start with the shooter's seat
    private const int RECORD_BODY = 12;
    private const int TURN_LEN = 24;

    private int[] ReadRack(byte[] msg) =>
        msg.Length >= RECORD_BODY + RackPlaces ? msg.AsSpan(RECORD_BODY, RackPlaces).ToArray().Select(b => (int)(sbyte)b).ToArray() : null;

    private static bool TryReadShooter(byte[] msg, out int seat)
    {
        bool ok = msg.Length >= TURN_LEN;
        seat = ok ? (sbyte)msg[RECORD_BODY] : -1;
        return ok;
    }

    /// <summary>A table of the game's own, off screen, on the loop.</summary>
    protected abstract BLD_OffScreenTable CreateTable(EngineLoop loop);

    /// <summary>
    /// On the loop's thread, under the player's gate: the table laid out as the last shot left it (racked when none
    /// was played yet) made ready for the turn, and the shot; null when it takes none.
    /// </summary>
    protected abstract BilliardsShot? ChooseShot(BLD_OffScreenTable table, byte[] turn, Random random);

    /// <summary>A message of the game's own numbers, under the gate.</summary>
    protected virtual void OnGameMessage(int msgType, byte[] msg)
    {
    }

    /// <summary>A shot result, the other player's or its own, under the gate, before the next turn starts.</summary>
    protected virtual void OnShotResult(byte[] msg)
    {
    }

    /// <summary>The device bytes its shot results carry.</summary>
    protected virtual (byte ucMemSize, byte ucQualityLevel) DeviceBytes() => (0, 0);

    /// <summary>Connects to the peer and logs in; the rest follows from the peer's answers.</summary>
    public void Start(string host, int port)
    {
        _client = new PeerClient(host, port, Received);
        _client.Send(FactoryMessage.AUTHEN_REQ_MSG, new AuthenReqDef { iUserID = _account.UserID, szUserToken = _account.Token });
    }

    /// <summary>Under the gate: sends a record to the peer unless it is leaving.</summary>
    protected void Send(int msgType, object record)
    {
        if (!_leaving)
        {
            _client.Send(msgType, record);
        }
    }

    protected T Locked<T>(Func<T> read)
    {
        lock (_gate)
        {
            return read();
        }
    }

    private void Received(int msgType, byte[] msg)
    {
        lock (_gate)
        {
            switch (msgType)
            {
                case FactoryMessage.AUTHEN_RES_MSG:
                    if (TryRead(msg, out AuthenResDef login) && login.cError > 0)
                    {
                        Log.Warning("house player " + UserID + ": login refused");
                        Leave();
                    }
                    break;
                case AG_FactoryMessage.GAME_GAMEINFO_RES_MSG:
                    _client.Send(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG, new GameSitDownReqDef { iTableID = _tableID, cTableNumExtra = -1 });
                    break;
                case AG_FactoryMessage.GAME_SITDOWN_RES_MSG:
                    Seated(msg);
                    break;
                case AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG:
                    SomeoneLeft(msg);
                    break;
                case BLD_FactoryMessage.GAME_START_SERVER_MSG:
                    if (ReadRack(msg) is { } rack)
                    {
                        _rack = rack;
                        _poses = null;
                        _loop.MainQueue.Post(() => _shownUntil = Time.UnscaledTime + MATCH_OPENING_SECONDS);
                    }
                    OnGameMessage(msgType, msg);
                    break;
                case BLD_FactoryMessage.HIT_SERVER_MSG:
                    OnGameMessage(msgType, msg);
                    if (TryReadShooter(msg, out int shooter) && shooter == _seat && _seat >= 0 && !_leaving)
                    {
                        // the physics and the scene objects belong to the loop's thread
                        BallObjectInfo[] poses = _poses;
                        int[] rackNow = _rack;
                        _loop.MainQueue.Post(() => PlayWhenDue(msg, rackNow, poses, float.NaN));
                    }
                    break;
                case BLD_FactoryMessage.HIT_RESULT_INFO_MSG:
                    // the other player's shot: where it left the balls
                    if (msg.Length >= BLD_HitResultInfoDef.PosesEnd(BallCount))
                    {
                        _poses = ReadPoses(msg);
                        OnShotResult(msg);
                        if (ThinkSeconds > 0f)
                        {
                            byte[] shown = msg.ToArray();
                            _loop.MainQueue.Post(() => ShownFrom(ShowLength(shown)));
                        }
                    }
                    break;
                case BLD_FactoryMessage.GAME_RESULT_SERVER_MSG:
                    GameOver(msg);
                    break;
                default:
                    OnGameMessage(msgType, msg);
                    break;
            }
        }
    }

    private void Seated(byte[] msg)
    {
        if (!TryRead(msg, out GameSitDownResDef sit))
        {
            return;
        }
        if (_tableID != 0 && sit.iTableID != _tableID)
        {
            // the table filled before it came: it has no one to play there
            Leave();
            return;
        }
        _seat = sit.cTableNumExtra;
        _client.Send(AG_FactoryMessage.GAME_READY_REQ_MSG, new GamePlayerReadyReqDef());
    }

    private void SomeoneLeft(byte[] msg)
    {
        if (!TryRead(msg, out PlayerLeaveTableNoticeDef notice) || notice.iLeaveState == PlayerLeaveTableNoticeDef.LEAVE_BACK_ONLINE
            || notice.iLeaveState == PlayerLeaveTableNoticeDef.LEAVE_DISCONNECT)
        {
            return;
        }
        // the other player went (or the table let this one go): nobody is left to play
        Leave();
    }

    private void GameOver(byte[] msg)
    {
        if (msg.Length <= BLD_GameResult.LEAVE_TABLE_OFFSET)
        {
            return;
        }
        _frames++;
        _lastResult = msg;
        _poses = null;
        if ((sbyte)msg[BLD_GameResult.LEAVE_TABLE_OFFSET] != BLD_GameResult.LEAVE_STAY)
        {
            Leave();
            return;
        }
        if (!PlayAgain)
        {
            return;
        }
        // ready for another game: it starts when the other player is ready too
        _client.Send(AG_FactoryMessage.GAME_READY_REQ_MSG, new GamePlayerReadyReqDef());
    }

    // Under the gate: stands up and hangs up.
    private void Leave()
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        if (_seat >= 0)
        {
            _client.Send(AG_FactoryMessage.GAME_LEVAVE_TABLE_REQ_MSG, new PlayerLeaveTableReqDef { iLeaveState = PlayerLeaveTableReqDef.LEAVE_TABLE });
        }
        _seat = -1;
        _client.Dispose();
    }

    // On the loop's thread (whose clock it reads): waits frame by frame until the think time is up, unless it left
    // the table meanwhile. NaN: the turn has just arrived.
    private void PlayWhenDue(byte[] turn, int[] rack, BallObjectInfo[] poses, float due)
    {
        if (Locked(() => _leaving))
        {
            return;
        }
        if (float.IsNaN(due))
        {
            due = ThinkSeconds > 0f ? MathF.Max(Time.UnscaledTime, _shownUntil) + ThinkSeconds : 0f;
        }
        if (Time.UnscaledTime < due)
        {
            _loop.MainQueue.Post(() => PlayWhenDue(turn, rack, poses, due));
            return;
        }
        PlayTurn(turn, rack, poses);
    }

    // On the loop's thread: lays out the table as the last shot left it, chooses, and plays the shot as a client sends it.
    private void PlayTurn(byte[] turn, int[] rack, BallObjectInfo[] poses)
    {
        byte[] result;
        int first;
        long ticks;
        long pureTicks;
        TryReadShooter(turn, out int seat);
        using (BLD_OffScreenTable table = CreateTable(_loop))
        {
            if (poses == null)
            {
                table.Rack(rack);
            }
            else
            {
                table.Restore(poses);
            }
            BilliardsShot? chosen;
            lock (_gate)
            {
                chosen = ChooseShot(table, turn, _random);
            }
            if (chosen is not { } shot)
            {
                return;
            }
            lock (_gate)
            {
                if (shot.Place is { } place)
                {
                    Send(BLD_FactoryMessage.MOVE_WHITE_BALL_INFO_MSG, BLD_SendMsg.MoveWhiteBallInfo(seat, place, 0f, BLD_MoveWhiteBallInfoDef.MOVE_STATE_PUT));
                }
                Send(BLD_FactoryMessage.MOVE_STICK_INFO_MSG, BLD_SendMsg.MoveStickInfo(seat, shot.Dir));
                Send(BLD_FactoryMessage.HIT_REQ_MSG, BLD_SendMsg.HitReq(seat, new Vector2(shot.Dir.X, shot.Dir.Z), new Vector2(shot.Side, shot.Angle), shot.Power, 0));
            }
            result = table.Shoot(shot.Dir, shot.Side, shot.Angle, shot.Power, out first);
            ShownFrom(table.LastShotLength);
            ticks = table.Pm.m_lTotleSimulateTime;
            pureTicks = table.Pm.m_lOneSimulateRealUseTick;
        }
        var (mem, quality) = DeviceBytes();
        BLD_SendMsg.FillHitResultHead(result, seat, first, ticks, pureTicks, mem, quality);
        new LogicDataPack().Pack(result, BLD_FactoryMessage.HIT_RESULT_INFO_MSG);
        lock (_gate)
        {
            if (_leaving)
            {
                return;
            }
            _poses = ReadPoses(result);
            OnShotResult(result);
            _shots++;
            _client.SendMessage(result);
        }
    }

    // On the loop's thread: a shot just sent or received is shown from now on both screens.
    private void ShownFrom(float seconds) => _shownUntil = MathF.Max(_shownUntil, Time.UnscaledTime + seconds);

    // On the loop's thread: how long the other player's shot shows, worked out on a table of its own.
    private float ShowLength(byte[] msg)
    {
        using BLD_OffScreenTable table = CreateTable(_loop);
        return table.ShowLength(msg);
    }

    private BallObjectInfo[] ReadPoses(byte[] msg)
    {
        var poses = new BallObjectInfo[BallCount];
        for (int id = 0; id < poses.Length; id++)
        {
            ReadOnlySpan<byte> s = msg.AsSpan(BLD_HitResultInfoDef.HEAD_LEN + BallObjectInfo.BYTES * id, BallObjectInfo.BYTES);
            poses[id].postion = KeyframeBlock.ReadV3(s);
            poses[id].rotation = KeyframeBlock.ReadV3(s[6..]);
        }
        return poses;
    }

    /// <summary>Under the gate: the poses as the last shot left them, for a change the game makes between shots; null before the first shot.</summary>
    protected BallObjectInfo[] CurrentPoses => _poses;

    protected static bool TryRead<T>(byte[] msg, out T record)
    {
        int offset = 0;
        return RecordReader.TryRead(msg, msg.Length, ref offset, out record);
    }

    /// <summary>Stands up from the table and hangs up, as a player going back to the lobby does.</summary>
    public void LeaveTable()
    {
        lock (_gate)
        {
            Leave();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _leaving = true;
            _client?.Dispose();
        }
    }
}
