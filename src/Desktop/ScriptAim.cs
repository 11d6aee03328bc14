using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.snooker;
using Norva.Engine;
using Norva.Peers.table;

namespace Norva.Desktop;

/// <summary>
/// An input script's <c>aim</c> at the billiards table on screen (eight-ball or snooker): the player's shot chosen as
/// that game's table peer's own player chooses its own, on a copy of the table as the screen shows it, then brought onto the cue as a person does it: a click on the
/// shot's ball points the cue at its centre, and the fine-aim wheel turns it onto the cut. A cue ball in hand is
/// played from where the client put it down. Seeded: the same seed and table, the same shots.
/// </summary>
public sealed class ScriptAim : InputScript.IAimer
{
    private readonly Random _random;
    private Vector3? _dir;

    public ScriptAim(int seed) => _random = new Random(seed);

    /// <summary>The direction of the shot chosen last, when there is one.</summary>
    public Vector3? Dir => _dir;

    public Vector2? ChooseShot()
    {
        _dir = null;
        BLD_MatchMediator m = BLD_MatchMediator.Active;
        if (!ScriptConditions.Holds("turn") || PhysicsManager.Instance is not { } shown || (m?.m_cameraController as BLD_CameraController)?.GetCurrentCamera() is not { } camera)
        {
            return null;
        }
        BilliardsShot shot;
        Vector3 ball;
        using (BLD_OffScreenTable table = m is SNK_LogicMediator ? new SNK_OffScreenTable(EngineLoop.Current) : new EB_OffScreenTable(EngineLoop.Current))
        {
            table.CopyFrom(shown);
            shot = Choose(m, table);
            if (shot.Target <= 0)
            {
                return null;
            }
            ball = table.BallPosition(shot.Target);
        }
        _dir = shot.Dir;
        // screen points count y up from the bottom, the pointer down from the top
        Vector3 p = camera.WorldToScreenPoint(ball, Screen.Width, Screen.Height);
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    // the game's own player's choice, from the cue ball where the screen shows it (one in hand stays where the client put it)
    private BilliardsShot Choose(BLD_MatchMediator m, BLD_OffScreenTable table)
    {
        switch (m)
        {
            case EB_LogicMediator eb when EB_TableItem.Instance is { } rules:
                int state = eb.m_iWhiteBallState == EB_HitServerDef.WHITE_BALL_BREAK ? EB_HitServerDef.WHITE_BALL_BREAK : EB_HitServerDef.WHITE_BALL_NORMAL;
                return EightBallShotChoice.Choose((EB_OffScreenTable)table, rules, state, _random);
            case SNK_LogicMediator when SNK_TableItem.Instance is { } snooker:
                return SnookerShotChoice.Choose((SNK_OffScreenTable)table, snooker.iPlayerNextBallIndex, SNK_HitServerDef.WHITE_BALL_NORMAL, _random);
            default:
                return default;
        }
    }

    public float WheelTurn()
    {
        BLD_MatchMediator m = BLD_MatchMediator.Active;
        if (_dir is not { } dir || m?.m_3DScene?.Stick is not { } stick || PhysicsManager.Instance?.GetBallByID(0) is not { } white)
        {
            return 0f;
        }
        // the cue lies behind the cue ball: its angle is that of the way from the ball to the cue
        float now = BLD_3D_Stick.SignedAngleFromBack(stick.Position - white.Body.Position);
        float want = BLD_3D_Stick.SignedAngleFromBack(-dir);
        float turn = want - now;
        turn -= 360f * MathF.Round(turn / 360f);
        return NotchesFor(turn, BLD_StickSmallController.SavedSensitivity());
    }

    /// <summary>
    /// The wheel notches that turn the cue by <paramref name="fDegrees"/>: a notch moves the fine-aim ruler by a
    /// share of the screen height, and the whole height turns the cue by -2 degrees times the sensitivity.
    /// </summary>
    public static float NotchesFor(float fDegrees, float fSensitivity) =>
        -fDegrees / (2f * BLD_StickSmallController.WHEEL_NOTCH_SHARE * BLD_StickSmallController.SensitivityFactor(fSensitivity));
}
