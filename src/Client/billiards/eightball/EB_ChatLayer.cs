using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.eightball;

/// <summary>Eight-ball's chat panel, with its own phrases.</summary>
public class EB_ChatLayer : BLD_ChatLayer
{
    public override BLD_ChatData ChatData => EB_ChatData.Data;
}

/// <summary>Eight-ball's chat bubbles, with its own phrases.</summary>
public class EB_ChatAniLayer : BLD_ChatAniLayer
{
    public override BLD_ChatData ChatData => EB_ChatData.Data;
}
