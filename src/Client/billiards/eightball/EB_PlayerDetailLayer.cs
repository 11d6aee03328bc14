using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.eightball;

/// <summary>Eight-ball's player card, with the labels of its own text table.</summary>
public class EB_PlayerDetailLayer : BLD_PlayerDetailLayer
{
    protected override (int Games, int WinRate) TextLines => (BLD_PlayerDetailInfo.GAME_TEXT_GAMES, BLD_PlayerDetailInfo.GAME_TEXT_WIN_RATE);
}
