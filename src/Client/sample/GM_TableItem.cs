using Norva.Client.framework;

namespace Norva.Client.sample;

/// <summary>The game scene's table item: the framework's as it is.</summary>
public class GM_TableItem : FactoryTableItem
{
}
