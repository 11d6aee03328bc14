using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.billiards.snooker;

/// <summary>A snooker physics table worked out off screen: the billiards one with the colours' re-spotting and the D.</summary>
public sealed class SNK_OffScreenTable : BLD_OffScreenTable
{
    public SNK_OffScreenTable(EngineLoop loop = null)
        : base(loop, root => root.AddComponent<Snooker>())
    {
    }

    public Snooker Table => (Snooker)Pm;

    /// <summary>The colours back on their spots in the order given, as every snooker table puts them after a shot.</summary>
    public void Respot(IEnumerable<int> colours) => In(() =>
    {
        foreach (int id in colours)
        {
            Table.RespotColorBall(id);
        }
    });

    /// <summary>Whether a cue ball in hand may be put down there in the D, clear of every ball.</summary>
    public bool IsInDPlaceLegal(Vector3 pos) => IsWhiteBallPlaceLegal(pos, true);
}
