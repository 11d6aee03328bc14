using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>An eight-ball physics table worked out off screen.</summary>
public sealed class EB_OffScreenTable : BLD_OffScreenTable
{
    public EB_OffScreenTable(EngineLoop loop = null)
        : base(loop, root => root.AddComponent<PhysicsManager>())
    {
    }
}
