using Norva.Client.framework;

namespace Norva.Client.sample;

/// <summary>The lobby's global parameters: the framework's as they are.</summary>
public class LB_GlobalParams : FactoryGlobalParams
{
}
