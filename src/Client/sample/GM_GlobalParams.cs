using Norva.Client.framework;

namespace Norva.Client.sample;

/// <summary>The game scene's global parameters: the framework's as they are.</summary>
public class GM_GlobalParams : FactoryGlobalParams
{
}
