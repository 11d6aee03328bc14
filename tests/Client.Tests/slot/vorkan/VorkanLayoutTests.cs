using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Client.Tests.slot.vorkan;

/// <summary>
/// Vorkan's screen and the treasure-dig event's entry board share the left column of one 1280 x 720 canvas: what
/// each shows there must stay clear of the other.
/// </summary>
public sealed class VorkanLayoutTests : IDisposable
{
    private readonly UiBed _bed = new();

    public void Dispose() => _bed.Dispose();

    // a shipped layout placed on the canvas, its pictures standing in as placeholders
    private SceneObject Place(string pack, string bundle, string name)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Packs", pack, bundle, name + ".view.json");
        SceneObject copy = ViewTemplate.Parse(File.ReadAllText(file))
            .Instantiate(_bed.Canvas.Transform, active: false, resolver: (n, type) => type == typeof(Sprite) ? Sprite.CreatePlaceholder(n, 64, 64) : null);
        _bed.Engine.Step();
        return copy;
    }

    [Theory]
    // a part of the game's screen, a part of the event's board
    [InlineData("MainGameUI/Logo", "Root/Odds")]
    [InlineData("MainGameUI/Logo", "Root/SpiOdds")]
    [InlineData("MainGameUI/Logo", "Root/FillArea")]
    [InlineData("FreeGameUI/TotalMultiple", "Root/Odds")]
    [InlineData("FreeGameUI/TotalMultiple", "Root/SpiOdds")]
    [InlineData("WinNotes/NoteBg", "Root/Odds")]
    public void The_logo_the_free_games_multiple_and_the_win_notes_stay_clear_of_the_event_board(string gamePart, string boardPart)
    {
        SceneObject game = Place("vorkan", "vorkan", "Vorkan_MainPanel");
        SceneObject board = Place("slot_active", "slot_active", "Ithd_EnterPanel");

        Assert.False(UIRects.Overlap(UIRects.World(game, gamePart), UIRects.World(board, boardPart)));
    }

    [Theory]
    [InlineData("MainGameUI/Logo")]
    [InlineData("FreeGameUI/TotalMultiple")]
    public void The_logo_and_the_multiple_stay_clear_of_the_win_notes(string part)
    {
        SceneObject game = Place("vorkan", "vorkan", "Vorkan_MainPanel");

        Assert.False(UIRects.Overlap(UIRects.World(game, part), UIRects.World(game, "WinNotes/NoteBg")));
    }
}
