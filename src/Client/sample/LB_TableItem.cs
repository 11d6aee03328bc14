using Norva.Client.framework;

namespace Norva.Client.sample;

/// <summary>The lobby's table item: the framework's as it is.</summary>
public class LB_TableItem : FactoryTableItem
{
}
