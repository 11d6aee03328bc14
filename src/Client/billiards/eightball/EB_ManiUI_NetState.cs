/*
 * Gives the shared network indicator eight-ball's own icon names, which the base class obtains
 * through the Icons override in the order good, fair, poor.
 */
using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.eightball;

/// <summary>Eight-ball's network indicator, with its own signal icons.</summary>
public class EB_ManiUI_NetState : BLD_NetState
{
    public const string ICON_GOOD = "8ball_game_icon_wifi1";
    public const string ICON_FAIR = "8ball_game_icon_wifi2";
    public const string ICON_POOR = "8ball_game_icon_wifi3";

    protected override (string Good, string Fair, string Poor) Icons => (ICON_GOOD, ICON_FAIR, ICON_POOR);
}
