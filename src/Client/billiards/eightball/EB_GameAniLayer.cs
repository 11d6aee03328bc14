/*
 * Adds two eight-ball banners to the shared announcement layer. CreateGameBanners takes the same
 * template twice, giving the combo and the clean-table banner a separate EB_AniComboAndCleanTable
 * each, and the two show methods call Create before forwarding to them.
 */
using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>Eight-ball's announcements: the shared banners, and two combo-style banners (combo, clean table).</summary>
public class EB_GameAniLayer : BLD_GameAniLayer, IEB_GameAniLayer
{
    public const string COMBO_TEMPLATE = "8ball_Combo_Layer";

    public EB_AniComboAndCleanTable m_aniCombo;
    public EB_AniComboAndCleanTable m_aniCleanTable;

    protected override void CreateGameBanners()
    {
        SceneObject combo = Take(COMBO_TEMPLATE, false, "AniCombo");
        SceneObject clean = Take(COMBO_TEMPLATE, true, "AniCleanTable");
        m_aniCombo = Banner<EB_AniComboAndCleanTable>(combo);
        m_aniCleanTable = Banner<EB_AniComboAndCleanTable>(clean);
    }

    protected override void ClearGameBanners()
    {
        m_aniCombo?.Hide();
        m_aniCleanTable?.Hide();
    }

    public void ShowAniCombo(int iComboNum)
    {
        // Create comes first because m_aniCombo is assigned only in CreateGameBanners; if it is
        // still null, the call does nothing.
        Create();
        m_aniCombo?.ShowAniCombo(iComboNum);
    }

    public void ShowAniCleanTable()
    {
        Create();
        m_aniCleanTable?.ShowAniCleanTable();
    }
}
