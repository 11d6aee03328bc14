#if NORVA_TEST_TOOLS
using System.Globalization;
using Norva.Engine;

namespace Norva.Client.devscenes;

/// <summary>Logs where its object stands in the world, once, when it starts.</summary>
public sealed class TestBallPosition : Component
{
    public override void Start()
    {
        var p = Transform.Position;
        Log.Error(GameObject.Name + ": " + p.X.ToString(CultureInfo.InvariantCulture) + ", " + p.Y.ToString(CultureInfo.InvariantCulture) + ", " + p.Z.ToString(CultureInfo.InvariantCulture));
    }
}
#endif
