using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Peers.table;

namespace Norva.Desktop;

/// <summary>
/// An input script's <c>aim</c> in eight-ball: the player's shot chosen as the table peer's own player chooses its
/// own, on a copy of the table as the screen shows it, then brought onto the cue as a person does it: a click on the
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
        EB_LogicMediator m = EB_LogicMediator.gameLogicMediator;
        if (!ScriptConditions.Holds("turn") || PhysicsManager.Instance is not { } shown || (m.m_cameraController as EB_CameraController)?.GetCurrentCamera() is not { } camera
            || EB_TableItem.Instance is not { } rules)
        {
            return null;
        }
        int state = m.m_iWhiteBallState == EB_HitServerDef.WHITE_BALL_BREAK ? EB_HitServerDef.WHITE_BALL_BREAK : EB_HitServerDef.WHITE_BALL_NORMAL;
        BilliardsShot shot;
        Vector3 ball;
        using (var table = new EB_OffScreenTable(EngineLoop.Current))
        {
            table.CopyFrom(shown);
            shot = EightBallShotChoice.Choose(table, rules, state, _random);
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

    public float WheelTurn()
    {
        EB_LogicMediator m = EB_LogicMediator.gameLogicMediator;
        if (_dir is not { } dir || m?.m_3DScene?.Stick is not { } stick || PhysicsManager.Instance?.GetBallByID(0) is not { } white)
        {
            return 0f;
        }
        // the cue lies behind the cue ball: its angle is that of the way from the ball to the cue
        float now = EB_3D_Stick.SignedAngleFromBack(stick.Position - white.Body.Position);
        float want = EB_3D_Stick.SignedAngleFromBack(-dir);
        float turn = want - now;
        turn -= 360f * MathF.Round(turn / 360f);
        return NotchesFor(turn, EB_StickSmallController.SavedSensitivity());
    }

    /// <summary>
    /// The wheel notches that turn the cue by <paramref name="fDegrees"/>: a notch moves the fine-aim ruler by a
    /// share of the screen height, and the whole height turns the cue by -2 degrees times the sensitivity.
    /// </summary>
    public static float NotchesFor(float fDegrees, float fSensitivity) =>
        -fDegrees / (2f * EB_StickSmallController.WHEEL_NOTCH_SHARE * EB_StickSmallController.SensitivityFactor(fSensitivity));
}
