namespace Norva.Client.sample;

/// <summary>The portrait game's screen: as the landscape template game's, a text (the server it plays on) and the exit button.</summary>
public class GamePanel : HG_GamePanel
{
}
