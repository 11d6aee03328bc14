using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

// Bringing a ball back into play: the cue ball after a scratch, a snooker colour onto its spot.
public partial class BallListener
{
    /// <summary>Ids of the snooker colours, yellow to black.</summary>
    public const int FIRST_COLOR_ID = 11;
    public const int LAST_COLOR_ID = 16;

    /// <summary>
    /// Puts a snooker colour back into play at pos: always when forced, else only when it is pocketed. The caller
    /// shows the rendered ball there.
    /// </summary>
    public void ResetColorBall(Vector3 pos, bool bForce)
    {
        if (ID < FIRST_COLOR_ID || ID > LAST_COLOR_ID)
        {
            return;
        }
        if (!bForce && !(Body.IsKinematic || HitPocketId >= 0))
        {
            return;
        }
        BackIntoPlay(pos, BLD_LayerManage.LI_COMM_BALL);
    }

    // on the table at pos, at rest in its cloth plane, unrotated, on the given layer and shown
    private void BackIntoPlay(Vector3 pos, int layer)
    {
        GameObject.SetActive(true);
        Body.IsKinematic = false;
        Body.Constraints |= RigidbodyConstraints.FreezePositionY;
        HitPocketId = -1;
        GameObject.Layer = layer;
        Transform.Position = pos;
        PlaceUnrotatedAtTransform();
    }
}
