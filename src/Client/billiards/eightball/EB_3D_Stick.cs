using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.eightball;

/// <summary>The eight-ball cue, whose gestures the first-play tutorial may take.</summary>
public class EB_3D_Stick : BLD_3D_Stick
{
    public EB_3D_Stick()
    {
        Guide = EB_GuideLayer.Gate;
    }

    public EB_3D_Stick(IBLD_StickHost host)
        : base(host)
    {
        Guide = EB_GuideLayer.Gate;
    }
}
