using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>The panel that shows the character's camera; the character's own view comes with the model.</summary>
public class OQ_ModelPanel : BasePanel
{
    public void InitPanel()
    {
    }
}

/// <summary>The intro video's panel: it stays up until the game starts and shows nothing while no video is downloaded.</summary>
public class OQ_CGPanel : BasePanel
{
}

/// <summary>The character's holder under the 3D root.</summary>
public class OQ_ModelContain : Component
{
    public void InitContain()
    {
    }
}

/// <summary>The scenery under the 3D root, with its islands' motion switch.</summary>
public class OQ_Environment : Component
{
    public bool m_bIslandMove;
}
