using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Peers.net;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Peers.table;

/// <summary>
/// One snooker table: the billiards room with ten reds shuffled in their triangle and the colours on their spots,
/// the snooker records, and snooker's judgement of each shot (the wire gives only its values; the rules are these):
/// <list type="bullet">
/// <item>The ball on follows the index: a red (0), after a potted red any colour (1), in the clearance yellow to
/// black (2 to 7). A new visit starts on a red while one stands, else on the lowest colour standing.</item>
/// <item>A foul is the cue ball potted, no contact, a first contact the rules refuse, or a ball potted that is not
/// on (at index 1 the colour first touched is the one on). It gives the opponent 4 points, or the value of the ball
/// on, or of a ball wrongly touched first or potted, when that is higher; the shooter's break ends, and the opponent
/// plays with the cue ball where it lies, or in hand in the D after the cue ball was potted.</item>
/// <item>A shot without a foul scores the balls it potted and the shooter plays on; one that pots nothing passes the
/// turn. Colours potted on a red or any colour, and colours potted with a foul, come back to their spots by the
/// clients' one re-spot rule; a colour potted in its turn of the clearance stays down.</item>
/// <item>The frame ends when the black is potted in the clearance or a foul is made with only the black left: the
/// higher score wins; level scores spot the black again for one more shot, played from the D by a seeded choice of
/// player. It also ends on a concession, allowed only to a shooter who trails by at least the points left, on the
/// last allowed time-out, and when a player leaves. A time-out passes the turn without points.</item>
/// </list>
/// </summary>
public class SnookerRoom : BilliardsRoom
{
    /// <summary>How far outside the D a placed cue ball may lie (its edge rounds either way).</summary>
    private const float D_TOLERANCE = 1e-3f;

    /// <summary>The least a foul gives the opponent.</summary>
    private const int FOUL_MIN_POINTS = 4;

    private readonly SnookerPeer _peer;
    private readonly SNK_TableItem _rules = new();
    private readonly int[] _score = new int[2];
    private readonly int[] _highestBreak = new int[2];
    private sbyte[] _rack = new sbyte[SNK_GameStartServerDef.RACK_PLACES];
    private List<int> _respot = new();
    private int _break;
    private int _hitState;
    private bool _canSurrend;

    public SnookerRoom(SnookerPeer peer, int tableID, int seed)
        : base(peer, tableID, seed)
    {
        _peer = peer;
    }

    /// <summary>The seat's frame score.</summary>
    public int Score(int seat) => seat is 0 or 1 ? _score[seat] : 0;

    /// <summary>The seat's highest break of the running frame.</summary>
    public int HighestBreak(int seat) => seat is 0 or 1 ? _highestBreak[seat] : 0;

    /// <summary>The ball on of the running turn.</summary>
    public int NextBallIndex => _rules.iPlayerNextBallIndex;

    /// <summary>The colours the last shot sent back to their spots.</summary>
    public IReadOnlyList<int> Respotted => _respot;

    protected override int BallCount => SNK_HitResultInfoDef.BALL_NUM;

    protected override BLD_TableItem Rules => _rules;

    protected override int BreakState => SNK_HitServerDef.WHITE_BALL_BREAK;

    protected override sbyte LossNone => SNK_GameResultServerDef.LOSS_NONE;

    protected override sbyte LossTimeOut => SNK_GameResultServerDef.LOSS_TIME_OUT;

    protected override bool IsBallInHand(int iWhiteBallState) => SNK_HitServerDef.IsBallInHand(iWhiteBallState);

    protected override bool IsPlaceAllowed(float x, float z, int iWhiteBallState) =>
        SNK_HitServerDef.IsInHandInD(iWhiteBallState) ? Snooker.IsInD(x, z, D_TOLERANCE) : Snooker.IsInHandArea(x, z);

    protected override void StartGame()
    {
        _rack = Rack();
        Array.Clear(_score);
        Array.Clear(_highestBreak);
        _respot = new List<int>();
        _break = 0;
        _hitState = 0;
        _rules.iPlayerNextBallIndex = SNK_TableItem.INDEX_RED;
        var start = new SNK_GameStartServerDef();
        Array.Copy(_rack, start.cBallIndex, _rack.Length);
        for (int seat = 0; seat < SeatCount; seat++)
        {
            start.liPlayerMoney[seat] = MoneyOf(seat);
            start.cPlayerHighestScore[seat] = Clamp(Record(seat));
        }
        Broadcast(SNK_FactoryMessage.SNK_GAME_START_SERVER_MSG, start);
    }

    protected override void OnTurnStarting()
    {
        int shooter = _rules.m_iNowShootPlayer;
        _canSurrend = _rules.IsTrailingBeyondTable(_score[shooter], _score[1 - shooter]);
        _rules.m_bCanSurrend = _canSurrend;
    }

    protected override object TurnRecord(int showSeconds, bool afterAgainLogin) => new SNK_HitServerDef
    {
        cTableNumExtra = (sbyte)_rules.m_iNowShootPlayer,
        cHitState = (sbyte)_hitState,
        cWhiteBallState = (sbyte)WhiteBallState,
        cComboNum = (sbyte)Math.Min(TurnCount, sbyte.MaxValue),
        cPlayerNextBallIndex = (sbyte)_rules.iPlayerNextBallIndex,
        cIfAfterAgainLogin = afterAgainLogin ? (sbyte)1 : (sbyte)0,
        cBallPotComboCount = (sbyte)Math.Min(PotCombo, sbyte.MaxValue),
        cShowSendTime = (sbyte)showSeconds,
        cCanSurrend = _canSurrend ? (sbyte)1 : (sbyte)0,
    };

    protected override object ReconnectExtra(int phase, bool whiteBallFreeMove)
    {
        var extra = new SNK_GameAgainLoginExtraDef
        {
            cNowShootPlayer = (sbyte)_rules.m_iNowShootPlayer,
            cPlayerState = (sbyte)phase,
            cIfWhiteBallFreeMove = whiteBallFreeMove ? (sbyte)1 : (sbyte)0,
            cIfFristRealShoot = _rules.m_iTotalShootCount > 0 ? (sbyte)1 : (sbyte)0,
            iTotalShootCount = _rules.m_iTotalShootCount,
            fPowerPercent = Power,
        };
        Array.Copy(_rack, extra.cBallIndex, _rack.Length);
        for (int i = 0; i < 2; i++)
        {
            extra.cPlayerScore[i] = Clamp(_score[i]);
            extra.cPlayerHighestScore[i] = Clamp(Record(i));
            extra.f2WhiteBallPos[i] = WhiteBallPos[i];
            extra.f2StickDir[i] = StickDir[i];
            extra.f2BallSideInfo[i] = BallSide[i];
        }
        foreach (int id in _respot)
        {
            extra.cColorBallResetState[id - SNK_TableItem.FIRST_COLOR_ID] = 1;
        }
        return extra;
    }

    protected override void Judge(BLD_HitResultInfoDef head)
    {
        int shooter = _rules.m_iNowShootPlayer;
        int other = 1 - shooter;
        int index = _rules.iPlayerNextBallIndex;
        int first = head.cFirstHitIndex;
        bool onlyBlackLeft = OnlyBlackLeft();
        List<int> potted = Enumerable.Range(SNK_TableItem.FIRST_RED_ID, SNK_TableItem.LAST_COLOR_ID).Where(head.IsPotted).ToList();
        bool whitePotted = head.IsPotted(0);
        bool legalFirst = first != 0 && _rules.IsNowPlayerCanFirstHitBall(first);
        List<int> wrong = potted.Where(id => !IsOn(index, first, id)).ToList();
        bool foul = whitePotted || !legalFirst || wrong.Count > 0;

        foreach (int id in potted)
        {
            _rules.SetBallIntoPocket(id);
        }
        _respot = SNK_TableItem.BallsToRespot(index, potted, first, whitePotted);
        foreach (int id in _respot)
        {
            _rules.BakcBallOnTable(id);
        }

        if (foul)
        {
            int value = Math.Max(FOUL_MIN_POINTS, OnValue(index, first));
            if (first != 0 && !legalFirst)
            {
                value = Math.Max(value, SNK_TableItem.GetBallScore(first));
            }
            foreach (int id in wrong)
            {
                value = Math.Max(value, SNK_TableItem.GetBallScore(id));
            }
            EndBreak();
            AddScore(other, value, 0);
            if (onlyBlackLeft)
            {
                FrameOver(shooter, foul: true);
                return;
            }
            NewVisit(other, whitePotted ? SNK_HitServerDef.WHITE_BALL_IN_D : SNK_HitServerDef.WHITE_BALL_NORMAL, SNK_HitServerDef.HIT_STATE_AFTER_FOUL);
            return;
        }
        if (potted.Count == 0)
        {
            EndBreak();
            NewVisit(other, SNK_HitServerDef.WHITE_BALL_NORMAL, 0);
            return;
        }
        int points = potted.Sum(SNK_TableItem.GetBallScore);
        _break += points;
        _highestBreak[shooter] = Math.Max(_highestBreak[shooter], _break);
        CountPots(shooter, potted.Count);
        AddScore(shooter, points, _break);
        if (index == SNK_TableItem.INDEX_BLACK)
        {
            FrameOver(shooter, foul: false);
            return;
        }
        _rules.iPlayerNextBallIndex = index switch
        {
            SNK_TableItem.INDEX_RED => SNK_TableItem.INDEX_ANY_COLOR,
            SNK_TableItem.INDEX_ANY_COLOR => _rules.RedsOnTable() > 0 ? SNK_TableItem.INDEX_RED : SNK_TableItem.INDEX_FIRST_CLEARANCE,
            _ => index + 1,
        };
        _hitState = 0;
        StartTurn(shooter, SNK_HitServerDef.WHITE_BALL_NORMAL, true);
    }

    /// <summary>A time-out passes the turn without points; the cue ball stays where it lies.</summary>
    protected override void AfterTimeOut(int shooter)
    {
        EndBreak();
        NewVisit(1 - shooter, SNK_HitServerDef.WHITE_BALL_NORMAL, 0);
    }

    protected override void HandleOwnMessage(TablePlayer player, int msgType, byte[] msg)
    {
        switch (msgType)
        {
            case SNK_FactoryMessage.SNK_PLAYER_SURRENDER_MSG:
                Surrender(player, msg);
                break;
            case SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG:
                MoveColorBall(player, msg);
                break;
        }
    }

    /// <summary>Only the shooter, only while he aims, and only when his turn start allowed it.</summary>
    private void Surrender(TablePlayer player, byte[] msg)
    {
        if (!IsAimingShooter(player) || !_canSurrend || !TryRead(msg, out SNK_PlayerSurrenderDef _))
        {
            return;
        }
        Finish(1 - player.Seat, SNK_GameResultServerDef.LOSS_SURRENDER, false);
    }

    /// <summary>With the testers' option only: from the aiming shooter, an object ball on the table, put down on the table.</summary>
    private void MoveColorBall(TablePlayer player, byte[] msg)
    {
        if (!_peer.AllowColorBallMoves || !IsAimingShooter(player) || !TryRead(msg, out SNK_MoveColorBallInfoDef move)
            || move.cMoveState != BLD_MoveWhiteBallInfoDef.MOVE_STATE_PUT || !SNK_TableItem.IsHitedBall(move.iBallID) || !_rules.IsBallOnTable(move.iBallID)
            || !AllFinite(move.f2ColorBallPos) || !Snooker.IsInHandArea(move.f2ColorBallPos[0], move.f2ColorBallPos[1]))
        {
            return;
        }
        MovePose(move.iBallID, move.f2ColorBallPos[0], move.f2ColorBallPos[1]);
        move.cTableNumExtra = (sbyte)player.Seat;
        BroadcastExcept(player, SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG, move);
    }

    protected override object ResultRecord(int winner, sbyte lossType, bool foul, long stake)
    {
        var res = new SNK_GameResultServerDef
        {
            cWinPos = (sbyte)winner,
            cEndWithFoul = foul ? (sbyte)1 : (sbyte)0,
            cLossType = lossType,
        };
        FillSettlement(winner, stake, res.liShowMoneyResult, res.liMoneyResult, res.liNewMoney, res.cMaxBallPotComboNum);
        Array.Copy(_score, res.iGameScore, 2);
        Array.Copy(_highestBreak, res.cHighestComboScore, 2);
        return res;
    }

    protected override void OnFinished(int winner)
    {
        for (int seat = 0; seat < SeatCount; seat++)
        {
            if (this[seat] is { } p)
            {
                _peer.NoteBreak(p.UserID, _highestBreak[seat]);
            }
        }
    }

    /// <summary>
    /// The black went down in the clearance, or a foul was made with only the black left: the higher score wins (a
    /// shooter beaten after his own foul loses on it); level scores spot the black again.
    /// </summary>
    private void FrameOver(int shooter, bool foul)
    {
        if (_score[0] == _score[1])
        {
            Draw();
            return;
        }
        int winner = _score[0] > _score[1] ? 0 : 1;
        sbyte loss = foul && winner != shooter ? SNK_GameResultServerDef.LOSS_FOUL_ON_BLACK : SNK_GameResultServerDef.LOSS_NONE;
        Finish(winner, loss, foul);
    }

    /// <summary>Level after the black: it is spotted again and one more shot at it is played from the D.</summary>
    private void Draw()
    {
        Broadcast(SNK_FactoryMessage.SNK_GAME_DRAW_SERVER_MSG, new MsgHeadDef());
        _rules.BakcBallOnTable(SNK_TableItem.LAST_COLOR_ID);
        if (!_respot.Contains(SNK_TableItem.LAST_COLOR_ID))
        {
            _respot.Add(SNK_TableItem.LAST_COLOR_ID);
        }
        EndBreak();
        _rules.iPlayerNextBallIndex = SNK_TableItem.INDEX_BLACK;
        _hitState = 0;
        StartTurn(Random.Next(SeatCount), SNK_HitServerDef.WHITE_BALL_BLACK_RESPOT, false);
    }

    // a new visit of the seat: on a red while one stands, else on the lowest colour standing
    private void NewVisit(int seat, int whiteBallState, int hitState)
    {
        int lowest = Enumerable.Range(SNK_TableItem.FIRST_COLOR_ID, SNK_TableItem.LAST_COLOR_ID - SNK_TableItem.FIRST_COLOR_ID + 1).FirstOrDefault(_rules.IsBallOnTable);
        _rules.iPlayerNextBallIndex = _rules.RedsOnTable() > 0 ? SNK_TableItem.INDEX_RED : lowest > 0 ? lowest - 9 : SNK_TableItem.INDEX_BLACK;
        _hitState = hitState;
        StartTurn(seat, whiteBallState, false);
    }

    private void EndBreak()
    {
        _break = 0;
        PotCombo = 0;
    }

    // the seat's score grows and both players hear it, with the visit's points so far
    private void AddScore(int seat, int points, int turnScore)
    {
        _score[seat] += points;
        Broadcast(SNK_FactoryMessage.SNK_GAME_SCORE_INFO_MSG, new SNK_ScoreInfoDef
        {
            cTableNumExtra = (sbyte)seat,
            cPlayerScore = Clamp(_score[seat]),
            iTurnScore = Clamp(turnScore),
        });
    }

    private bool OnlyBlackLeft() =>
        _rules.RedsOnTable() == 0 && Enumerable.Range(SNK_TableItem.FIRST_COLOR_ID, 5).All(id => !_rules.IsBallOnTable(id)) && _rules.IsBallOnTable(SNK_TableItem.LAST_COLOR_ID);

    // whether a potted ball was on: a red on a red, the colour touched first on any colour, the colour of the clearance
    private static bool IsOn(int index, int first, int id) => index switch
    {
        SNK_TableItem.INDEX_RED => SNK_TableItem.IsRedBall(id),
        SNK_TableItem.INDEX_ANY_COLOR => id == first && SNK_TableItem.IsColorBall(id),
        _ => id == index + 9,
    };

    // the value of the ball on: a red's, the colour touched first on any colour (none when it was no colour), the clearance colour's
    private static int OnValue(int index, int first) => index switch
    {
        SNK_TableItem.INDEX_RED => SNK_TableItem.GetBallScore(SNK_TableItem.FIRST_RED_ID),
        SNK_TableItem.INDEX_ANY_COLOR => SNK_TableItem.IsColorBall(first) ? SNK_TableItem.GetBallScore(first) : 0,
        _ => Math.Max(0, SNK_TableItem.GetBallScore(Math.Min(index + 9, SNK_TableItem.LAST_COLOR_ID))),
    };

    private int Record(int seat) => this[seat] is { } p ? _peer.BestBreak(p.UserID) : 0;

    private void MovePose(int id, float x, float z)
    {
        if (Poses[id] is { } pose)
        {
            pose.postion.x = KeyframeBlock.PackPosition(x, Snooker.QUANTA);
            pose.postion.z = KeyframeBlock.PackPosition(z, Snooker.QUANTA);
        }
    }

    private static sbyte Clamp(int value) => (sbyte)Math.Clamp(value, sbyte.MinValue, sbyte.MaxValue);

    /// <summary>The ten reds shuffled over the triangle's places, the colours on their spots yellow to black.</summary>
    private sbyte[] Rack()
    {
        var rack = new sbyte[SNK_GameStartServerDef.RACK_PLACES];
        var reds = Enumerable.Range(SNK_TableItem.FIRST_RED_ID, SNK_TableItem.LAST_RED_ID).OrderBy(_ => Random.Next()).ToList();
        for (int k = 0; k < reds.Count; k++)
        {
            rack[k] = (sbyte)reds[k];
        }
        for (int id = SNK_TableItem.FIRST_COLOR_ID; id <= SNK_TableItem.LAST_COLOR_ID; id++)
        {
            rack[id - 1] = (sbyte)id;
        }
        return rack;
    }
}
