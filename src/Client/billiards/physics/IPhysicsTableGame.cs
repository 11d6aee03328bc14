namespace Norva.Client.billiards.physics;

/// <summary>
/// What the physics table asks of the game that runs it (first contact, all balls stopped, the tutorial, the ball to
/// aim at). The game lives above the physics, so it hands itself to the table instead of being called by name.
/// </summary>
public interface IPhysicsTableGame
{
    void CallBack_PhysicOneShootFirstHit(int iFirstHitIndex);

    /// <summary>Every ball of a simulated shot stopped; the game sends the result and writes its size to the table's <c>m_lOneSimulateSendMsgLength</c> before it returns.</summary>
    void CallBack_PhysicAllBallStop(int iFirstHitIndex, long liCalculateTicks, long liPureCalculateTicks);

    /// <summary>True while the tutorial runs; the end of a shown shot then goes to the game alone.</summary>
    bool IsShowingGuide();

    void HandleInsideMsg(string strMsgType, object msgContent);

    /// <summary>The id of the ball the current player must hit first, 0 for none.</summary>
    int GetNowPlayerFirstAimBall();
}

/// <summary>The impact sounds of the table: one segmented sound per kind with a strength of 0 to 1.</summary>
public interface IBilliardsSound
{
    void PlaySegmentationSound(string strKey, float fVolume);
}

/// <summary>The billiards test overlay as the physics reads it: which traces to draw and where the shot timings go.</summary>
public interface IBilliardsTestOverlay
{
    /// <summary>1 draws the sent keyframes (else the recorded ones), 2 the recorded ones, anything else none.</summary>
    int TestType { get; }

    string ShootInfoText { set; }
}
