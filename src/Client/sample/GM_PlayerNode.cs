using Norva.Client.framework;

namespace Norva.Client.sample;

/// <summary>The game scene's player node: a copy of the lobby's.</summary>
public class GM_PlayerNode : FactoryPlayerNode
{
}
