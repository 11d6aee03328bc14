using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.uikit;

/// <summary>Lifts the sorting orders of a subtree that lie below the canvas it sits in above that canvas, once when it starts.</summary>
public class UDepth : Component
{
    public int sortingOrder;

    public override void Start()
    {
        Canvas canvas = GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            return;
        }
        sortingOrder = canvas.SortingOrder;
        foreach (Canvas c in GetComponentsInChildren<Canvas>())
        {
            if (c.SortingOrder < sortingOrder)
            {
                c.SortingOrder += sortingOrder;
            }
        }
        // renderers and sorting groups: everything else drawn with an order of its own
        foreach (ISortingOrder s in GetComponentsInChildren<ISortingOrder>())
        {
            if (s.SortingOrder < sortingOrder)
            {
                s.SortingOrder += sortingOrder;
            }
        }
    }
}
