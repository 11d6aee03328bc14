using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>The panel that shows the character's camera; the character's own view comes with the model.</summary>
public class OQ_ModelPanel : BasePanel
{
    public void InitPanel()
    {
    }
}
