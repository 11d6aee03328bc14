using System.Numerics;
using Norva.Client.billiards.physics;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// The snooker scene's table cameras: the overview from the far end of the larger table, looking back towards the
/// baulk, and the top camera framing the whole snooker cloth below the players' bars.
/// </summary>
public class SNK_CameraController : BLD_CameraController
{
    /// <summary>Room above the cloth's far side for the players' bars at the top of the screen.</summary>
    public const float TOP_BARS = 0.14f;

    protected override Vector3 OverviewPosition => new(2.395f, 1.037f, 0f);

    protected override Vector3 OverviewLookAt => new(0.1f, 0f, 0f);

    // the cloth's long centre line, moved down by half the bars' room so that the far rail stays under them
    protected override Vector3 TopCameraPosition => new(0f, 3f, Snooker.CENTER_LINE_Z + 0.02f + TOP_BARS / 2f);

    // the cloth with its rails, 3.655 x 1.917, as wide as a 16:9 screen shows it
    protected override float TopCameraSize => 1.04f + TOP_BARS / 2f;
}
