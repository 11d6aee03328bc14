using Norva.Client.framework;

namespace Norva.Client.sample;

/// <summary>The login scene's table item: the framework's as it is.</summary>
public class LG_TableItem : FactoryTableItem
{
}
