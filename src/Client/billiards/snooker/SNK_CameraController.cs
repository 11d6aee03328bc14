using System.Numerics;
using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// The snooker scene's table cameras: the overview from the far end of the larger table, looking back towards the
/// baulk, and the top camera framing the whole snooker table below the players' bars.
/// </summary>
public class SNK_CameraController : BLD_CameraController
{
    /// <summary>Screen pixels (of the 1280 x 720 layout) the players' bars take at the top, and a margin kept at the bottom.</summary>
    public const float TOP_BARS_PIXELS = 100f;

    public const float BOTTOM_MARGIN_PIXELS = 8f;

    /// <summary>The table's wooden frame seen from above: the rails' outer edges round the snooker cushions.</summary>
    public const float FRAME_TOP_Z = 0.875f;

    public const float FRAME_BOTTOM_Z = -1.335f;

    private const float LAYOUT_HEIGHT = 720f;

    protected override Vector3 OverviewPosition => new(2.395f, 1.037f, 0f);

    protected override Vector3 OverviewLookAt => new(0.1f, 0f, 0f);

    // the frame's height fills the screen between the bars and the bottom margin; on a 16:9 screen its 3.92 length
    // then stays clear of the shot controls at both sides, as the eight-ball table does
    protected override float TopCameraSize => LAYOUT_HEIGHT / 2f / PixelsPerUnit;

    // the frame's middle, moved down by half of what the bars take more than the margin
    protected override Vector3 TopCameraPosition =>
        new(0f, 3f, (FRAME_TOP_Z + FRAME_BOTTOM_Z) / 2f + (TOP_BARS_PIXELS - BOTTOM_MARGIN_PIXELS) / 2f / PixelsPerUnit);

    private static float PixelsPerUnit => (LAYOUT_HEIGHT - TOP_BARS_PIXELS - BOTTOM_MARGIN_PIXELS) / (FRAME_TOP_Z - FRAME_BOTTOM_Z);
}
