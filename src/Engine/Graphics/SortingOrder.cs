namespace Norva.Engine.Graphics;

/// <summary>
/// Something drawn with a sorting order of its own beside the canvases (renderers, sorting groups, sprite masks), so
/// that tools which lift a subtree above its canvas can reach it without knowing its kind.
/// </summary>
public interface ISortingOrder
{
    int SortingOrder { get; set; }
}
