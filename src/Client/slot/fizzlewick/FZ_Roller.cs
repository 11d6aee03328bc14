using Norva.Client.slot.active;
using Norva.Engine;

namespace Norva.Client.slot.fizzlewick;

/// <summary>
/// One column of the Fizzlewick grid on the falling-symbol column: rows 94 apart over the floor at -296, and each
/// cell that lands on its bounce point gives a short scale shake.
/// </summary>
public class FZ_Roller : Slot_Active_CascadeRoller<FZ_Icon>
{
    public const float ICON_SPACE = 94f;
    public const float ICON_MIN_Y = -296f;

    /// <summary>The landing shake: seconds, strength, vibrato and randomness.</summary>
    public const float SHAKE_TIME = 0.5f;
    public const float SHAKE_STRENGTH = 0.2f;
    public const int SHAKE_VIBRATO = 10;
    public const float SHAKE_RANDOMNESS = 90f;

    public static FZ_PlayerNode m_playerNode => FZ_SceneData.Player;

    protected override Slot_Active_CascadePlayerNode<FZ_Icon> GridNode => m_playerNode;

    protected override void InitGeometry() => SetGeometry(ICON_SPACE, ICON_MIN_Y);

    protected override void OnCellLanded(int k)
    {
        base.OnCellLanded(k);
        Transform cell = m_szColIcon[k].Transform;
        // a shake still running ends first, so that shakes never stack into a lasting scale
        Tweens.Complete(cell);
        cell.TweenShakeScale(SHAKE_TIME, SHAKE_STRENGTH, SHAKE_VIBRATO, SHAKE_RANDOMNESS, true);
    }
}
