using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.eightball;

// The calls of the match views that only eight-ball makes.

/// <summary>The eight-ball HUD: the rows of balls each player has still to pot, and the tutorial's steps.</summary>
public interface IEB_GameMainUI : IBLD_GameMainUI
{
    /// <summary>Both players' rows of balls still to pot.</summary>
    void RefreshBallRows();

    void MarkBallPotted(int iBallID);

    void ShowGuideStep(int iStep);
}

/// <summary>The eight-ball banners: combos and the cleared table.</summary>
public interface IEB_GameAniLayer : IBLD_GameAniLayer
{
    void ShowAniCombo(int iCombo);

    void ShowAniCleanTable();
}

/// <summary>The tutorial layer, while it exists.</summary>
public interface IEB_GuideLayer
{
    void ShowNextStep();
}
