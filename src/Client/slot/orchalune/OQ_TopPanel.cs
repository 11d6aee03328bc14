using System.Numerics;
using Norva.Client.common;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>Orchalune's top bar: the balance shrinks and drops a little as its text grows longer.</summary>
public class OQ_TopPanel : Slot_Base_TopPanel
{
    public override void SetFontScale()
    {
        if (m_textGoldNum == null)
        {
            return;
        }
        (float scale, float y) = FontScaleFor(Tools.GetMonyString(m_lGoldNum + m_lGoldNeedAdd, 1, false).Length);
        Transform t = m_textGoldNum.Transform;
        t.LocalScale = new Vector3(scale, scale, 1f);
        t.LocalPosition = new Vector3(0f, y, 0f);
    }

    /// <summary>The balance text's scale and height for a text of <paramref name="length"/> characters.</summary>
    public static (float Scale, float Y) FontScaleFor(int length) => length switch
    {
        < 12 => (1f, 9f),
        <= 15 => (0.8f, 7f),
        _ => (0.7f, 6f),
    };
}
