/*
 * Pressing stores the pointer position, releasing compares it with the new one to step the page
 * index, and ShowNewRule wraps that index and activates the matching page alone.
 */
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>The rule pages, turned by a swipe of any length: to the left the next page, to the right the one before, wrapping round.</summary>
public class TQ_RulePanel : TQ_DialogPanel
{
    public SceneObject[] objRules;
    public int iRuleIndex;
    public System.Numerics.Vector2 vecPointerEnter;

    public override void Awake()
    {
        RegisterButtonClick();
        UIEventTriggerListener listener = UIEventTriggerListener.Get(GameObject);
        listener.onPointerDown = OnPointerDown;
        listener.onPointerUp = OnPointerUp;
    }

    public override void Start() => ShowUI(false, 0, null);

    public void OnPointerDown(SceneObject obj, PointerEventData eventData) => vecPointerEnter = eventData.Position;

    public void OnPointerUp(SceneObject obj, PointerEventData eventData)
    {
        float x = eventData.Position.X;
        // Only horizontal travel counts, so a tap or a purely vertical drag keeps the page.
        if (x == vecPointerEnter.X)
        {
            return;
        }
        // This can leave the index one outside the array until ShowNewRule wraps it: with four
        // pages, -1 becomes 3 and 4 becomes 0.
        iRuleIndex += x > vecPointerEnter.X ? -1 : 1;
        ShowNewRule();
    }

    public void ShowNewRule()
    {
        // A null array counts as no pages, so the loop below is skipped.
        int count = objRules?.Length ?? 0;
        if (iRuleIndex < 0)
        {
            iRuleIndex = count - 1;
        }
        else if (iRuleIndex >= count)
        {
            iRuleIndex = 0;
        }
        for (int i = 0; i < count; i++)
        {
            objRules[i]?.SetActive(i == iRuleIndex);
        }
    }

}
