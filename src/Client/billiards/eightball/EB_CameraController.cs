using System.Numerics;
using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.eightball;

/// <summary>The eight-ball scene's table cameras: the overview from the head end, the top camera over the pool cloth.</summary>
public class EB_CameraController : BLD_CameraController
{
    protected override Vector3 OverviewPosition => new(-2.395f, 1.037f, 0f);

    protected override Vector3 OverviewLookAt => new(-0.1f, 0f, 0f);

    // the whole table from straight above, set below the players' bars at the top of the screen so that they do not
    // hide the top rail's pockets
    protected override Vector3 TopCameraPosition => new(-0.07f, 3f, 0.1f);

    protected override float TopCameraSize => 0.79f;
}
