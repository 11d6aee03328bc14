using Norva.Client.framework;

namespace Norva.Client.sample;

/// <summary>The game's main-socket command: the framework's login, keep-alive and common messages, as they are.</summary>
public class GameLogicCommand : BaseGameLogicCommand
{
}
