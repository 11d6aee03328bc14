using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>A press effect for buttons: the button and the parts named with it shrink while pressed.</summary>
public class Slot_Base_ClickScale : Component, IPointerDownHandler, IPointerUpHandler
{
    private const float PRESS_SCALE = 0.9f;

    /// <summary>Further parts that shrink with the button.</summary>
    public Transform[] m_szChild = Array.Empty<Transform>();

    /// <summary>True while no press is active.</summary>
    public bool m_bAllowClick = true;

    // the sizes before the press, so a release gives them back exactly rather than through a division
    private readonly List<(Transform Part, Vector3 Scale)> m_listPressed = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_bAllowClick)
        {
            m_bAllowClick = false;
            Smaller();
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public override void OnDisable() => Release();

    private void Release()
    {
        if (!m_bAllowClick)
        {
            m_bAllowClick = true;
            Bigger();
        }
    }

    public void Smaller()
    {
        m_listPressed.Clear();
        foreach (Transform part in Parts())
        {
            m_listPressed.Add((part, part.LocalScale));
            part.LocalScale *= PRESS_SCALE;
        }
    }

    public void Bigger()
    {
        if (m_listPressed.Count == 0)
        {
            foreach (Transform part in Parts())
            {
                part.LocalScale /= PRESS_SCALE;
            }
            return;
        }
        foreach ((Transform part, Vector3 scale) in m_listPressed)
        {
            if (part)
            {
                part.LocalScale = scale;
            }
        }
        m_listPressed.Clear();
    }

    private IEnumerable<Transform> Parts()
    {
        yield return Transform;
        foreach (Transform child in m_szChild ?? Array.Empty<Transform>())
        {
            if (child)
            {
                yield return child;
            }
        }
    }
}
