using Norva.Client.billiards.physics;
using Norva.Engine;

namespace Norva.Client.billiards.snooker;

// The calls of the match views that only snooker makes.

/// <summary>The snooker HUD: scores, best breaks, the ball on and the concede button.</summary>
public interface ISNK_GameMainUI : IBLD_GameMainUI
{
    void RefreshScores();

    /// <summary>What the shooter at a local seat is on.</summary>
    void RefreshPlayerBallInfo(int iLocalTablePos);

    void ShowPlayerHighestScore();

    void RefreshSurrenderButtonActive();
}

/// <summary>The snooker banners: the points of a visit.</summary>
public interface ISNK_GameAniLayer : IBLD_GameAniLayer
{
    void ShowAniScore(int iScore);
}

/// <summary>The snooker 3D table: its pockets' return channel and the colours' spots as shown.</summary>
public interface ISNK_3DScene : IBLD_3DScene
{
    /// <summary>Shows a ball in its pocket at once (no roll down the channel).</summary>
    void ShowBallInPocket(int iBallID);

    /// <summary>Shows a colour where the physics put it back on the table.</summary>
    void ShowBallOnTable(int iBallID);

    /// <summary>Shows the cue ball where the physics put it.</summary>
    void ShowWhiteBallReset();

    /// <summary>Every rendered ball is shown again after a shot.</summary>
    void SetAllBallsActive();
}

/// <summary>The ball-in-hand layer also drags a colour picked by the testers' tool.</summary>
public interface ISNK_BallMoveTouchLayer : IBLD_BallMoveTouchLayer
{
    void SetTargetBall(SceneObject ball);
}

/// <summary>The snooker physics table as the match drives it.</summary>
public interface ISNK_PhysicsTable : IBLD_PhysicsTable
{
    /// <summary>Whether the ball stands on the cloth (not in a pocket, not frozen off the table).</summary>
    bool IsOnCloth(int iBallID);

    /// <summary>Whether the ball's body is frozen, as a potted or taken-off ball's is.</summary>
    bool IsKinematic(int iBallID);

    /// <summary>Whether a red still stands on the table (its pocket id is none).</summary>
    bool IsTableHaveRedBall();

    /// <summary>Takes a ball off the table as potted: frozen, pocket id 7, hidden, its rendered ball synced.</summary>
    void TakeOffTable(int iBallID);

    /// <summary>A colour back on its spot (its own when free, else a higher colour's, else along its line).</summary>
    void RespotColorBall(int iBallID);

    /// <summary>The cue ball back to a free place in the D.</summary>
    void ResetWhiteBallPosition();

    /// <summary>Whether the shot's first contact was the ball on.</summary>
    bool IsFirstHitLegal();

    /// <summary>The ball the cue ball touched first in the last shot, simulated or received; 0 none.</summary>
    int FirstHitIndex { get; }

    void SetFirstHitByNet(int iFirstHitIndex);

    /// <summary>Whether a colour may be put down there by hand (on the cloth, in the D when asked).</summary>
    bool IsColorBallPlaceLegal(int iBallID, System.Numerics.Vector3 pos, bool bInHandOrFreedom);

    void ForceMoveColorBall(int iBallID, System.Numerics.Vector3 pos, bool bSimulate);

    System.Numerics.Vector3 BallPosition(int iBallID);

    bool TryToDragColorBallTo(int iBallID, System.Numerics.Vector3 posNew, bool bInHandOrFreedom);

    bool TryToPutColorBallTo(int iBallID, System.Numerics.Vector3 posNew, System.Numerics.Vector3 posOld);

    /// <summary>Whether a cue ball in hand may stand there (in the D when asked, else anywhere on the cloth).</summary>
    bool IsWhiteBallPlaceLegal(System.Numerics.Vector3 pos, bool bInHandOrFreedom);
}
