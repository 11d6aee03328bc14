using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Peers.net;

namespace Norva.Peers.table;

/// <summary>
/// A player who is no person: it logs in to an eight-ball peer over a real socket with an account of its own, sits at
/// a given table, gets ready, and in its turns plays as a client does: puts the cue ball down when it has it in hand,
/// sends its aim, its shot request with spin and power and the shot result its physics worked out, so the other
/// player's client replays the shot. The physics runs on the engine loop's thread, on a table of its own; the choices
/// come from a seeded random source, so the same seed and the same table play the same shots. It stays for another
/// game while the other player does and leaves the table when he goes.
/// </summary>
public sealed class EightBallHousePlayer : IDisposable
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
    private EB_GameResultServerDef _lastResult;
    private bool _leaving;

    // On the loop's thread: the loop time until which the players' screens are still busy (the match panel's
    // opening, a shot being shown); the think time starts after it.
    private float _shownUntil;

    // the match panel's opening before the first turn shows: the versus a second after it opens, the start 3 s later
    private const float MATCH_OPENING_SECONDS = 4f;

    /// <summary>A player for the account at the table (0: any the peer gives); nothing happens until <see cref="Start"/>.</summary>
    public EightBallHousePlayer(PeerAccount account, int tableID, int seed, EngineLoop loop)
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
    public float ThinkSeconds { get; init; }

    /// <summary>The games it has seen to their result.</summary>
    public int Frames => Locked(() => _frames);

    /// <summary>The shots it has played.</summary>
    public int Shots => Locked(() => _shots);

    /// <summary>The result of its last game; null before the first.</summary>
    public EB_GameResultServerDef LastResult => Locked(() => _lastResult);

    /// <summary>Its seat while seated; -1 otherwise.</summary>
    public int Seat => Locked(() => _seat);

    /// <summary>Set once its connection has ended.</summary>
    public bool Gone => _client?.Gone ?? false;

    /// <summary>Connects to the peer and logs in; the rest follows from the peer's answers.</summary>
    public void Start(string host, int port)
    {
        _client = new PeerClient(host, port, Received);
        _client.Send(FactoryMessage.AUTHEN_REQ_MSG, new AuthenReqDef { iUserID = _account.UserID, szUserToken = _account.Token });
    }

    private T Locked<T>(Func<T> read)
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
                case EB_FactoryMessage.EB_GAME_START_SERVER_MSG:
                    if (TryRead(msg, out EB_GameStartServerDef start))
                    {
                        _rack = start.cBallIndex.Select(b => (int)b).ToArray();
                        _poses = null;
                        _loop.MainQueue.Post(() => _shownUntil = Time.UnscaledTime + MATCH_OPENING_SECONDS);
                    }
                    break;
                case EB_FactoryMessage.EB_HIT_SERVER_MSG:
                    if (TryRead(msg, out EB_HitServerDef turn) && turn.cTableNumExtra == _seat && _seat >= 0 && !_leaving)
                    {
                        // the physics and the scene objects belong to the loop's thread
                        BallObjectInfo[] poses = _poses;
                        int[] rack = _rack;
                        _loop.MainQueue.Post(() => PlayWhenDue(turn, rack, poses, float.NaN));
                    }
                    break;
                case EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG:
                    // the other player's shot: where it left the balls
                    if (msg.Length >= EB_HitResultInfoDef.POSES_END)
                    {
                        _poses = ReadPoses(msg);
                        if (ThinkSeconds > 0f)
                        {
                            byte[] shown = msg.ToArray();
                            _loop.MainQueue.Post(() => ShownFrom(ShowLength(shown)));
                        }
                    }
                    break;
                case EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG:
                    GameOver(msg);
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
        if (!TryRead(msg, out EB_GameResultServerDef res))
        {
            return;
        }
        _frames++;
        _lastResult = res;
        _poses = null;
        if (res.cIfLeaveTable != EB_GameResultServerDef.LEAVE_STAY)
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
    private void PlayWhenDue(EB_HitServerDef turn, int[] rack, BallObjectInfo[] poses, float due)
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
    private void PlayTurn(EB_HitServerDef turn, int[] rack, BallObjectInfo[] poses)
    {
        byte[] result;
        int first;
        long ticks;
        long pureTicks;
        using (var table = new EB_OffScreenTable(_loop))
        {
            if (poses == null)
            {
                table.Rack(rack);
            }
            else
            {
                table.Restore(poses);
            }
            table.ReadyForShot(turn.cWhiteBallState is EB_HitServerDef.WHITE_BALL_BREAK or EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA);
            EB_TableItem rules = Rules(table, turn);
            EightBallShot shot;
            lock (_gate)
            {
                shot = EightBallShotChoice.Choose(table, rules, turn.cWhiteBallState, _random);
            }
            int seat = turn.cTableNumExtra;
            if (shot.Place is { } place)
            {
                _client.Send(EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG, EB_SendMsg.MoveWhiteBallInfo(seat, place, 0f, EB_MoveWhiteBallInfoDef.MOVE_STATE_PUT));
            }
            _client.Send(EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG, EB_SendMsg.MoveStickInfo(seat, shot.Dir));
            _client.Send(EB_FactoryMessage.EB_HIT_REQ_MSG, EB_SendMsg.HitReq(seat, new Vector2(shot.Dir.X, shot.Dir.Z), new Vector2(shot.Side, shot.Angle), shot.Power, 0));
            result = table.Shoot(shot.Dir, shot.Side, shot.Angle, shot.Power, out first);
            ShownFrom(table.LastShotLength);
            ticks = table.Pm.m_lTotleSimulateTime;
            pureTicks = table.Pm.m_lOneSimulateRealUseTick;
        }
        EB_SendMsg.FillHitResultHead(result, turn.cTableNumExtra, first, ticks, pureTicks);
        new LogicDataPack().Pack(result, EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG);
        lock (_gate)
        {
            if (_leaving)
            {
                return;
            }
            _poses = ReadPoses(result);
            _shots++;
            _client.SendMessage(result);
        }
    }

    // On the loop's thread: a shot just sent or received is shown from now on both screens.
    private void ShownFrom(float seconds) => _shownUntil = MathF.Max(_shownUntil, Time.UnscaledTime + seconds);

    // On the loop's thread: how long the other player's shot shows, worked out on a table of its own.
    private float ShowLength(byte[] msg)
    {
        using var table = new EB_OffScreenTable(_loop);
        return table.ShowLength(msg);
    }

    // the shot's rules as the table lies: the shooter, the groups, the balls gone
    private static EB_TableItem Rules(EB_OffScreenTable table, EB_HitServerDef turn)
    {
        var rules = new EB_TableItem();
        rules.OneGameReset();
        rules.m_iNowShootPlayer = turn.cTableNumExtra;
        rules.m_iPlayerIndexOfSmallNumBalls = turn.cPlayerOfSmallNumBall;
        for (int id = 1; id < EB_HitResultInfoDef.BALL_NUM; id++)
        {
            if (!table.IsOnTable(id))
            {
                rules.SetBallIntoPocket(id);
            }
        }
        rules.CheckCan8IntoPocket();
        return rules;
    }

    private static BallObjectInfo[] ReadPoses(byte[] msg)
    {
        var poses = new BallObjectInfo[EB_HitResultInfoDef.BALL_NUM];
        for (int id = 0; id < poses.Length; id++)
        {
            ReadOnlySpan<byte> s = msg.AsSpan(EB_HitResultInfoDef.HEAD_LEN + BallObjectInfo.BYTES * id, BallObjectInfo.BYTES);
            poses[id].postion = KeyframeBlock.ReadV3(s);
            poses[id].rotation = KeyframeBlock.ReadV3(s[6..]);
        }
        return poses;
    }

    private static bool TryRead<T>(byte[] msg, out T record)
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
