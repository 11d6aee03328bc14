using System.Numerics;
using Norva.Client.billiards.table;

namespace Norva.Client.billiards.physics;

// What a billiards match asks of the panels, the cameras, the 3D table and the physics of its scene. The scene hands
// the match its parts through these, so the flow runs the same with the real ones and with fakes; each game widens
// the few whose calls are its own.

/// <summary>The in-game HUD with its turn timer and shoot controls, as both games use it.</summary>
public interface IBLD_GameMainUI
{
    void Show();

    void Hide();

    void ShowShootControls(bool bShow);

    /// <summary>The measured delay of the connection, in milliseconds.</summary>
    void ShowNetDelay(int iDelayMs);

    /// <summary>Runs the turn timer at a local seat from <paramref name="iStartSeconds"/> of a turn of <paramref name="iFullSeconds"/>.</summary>
    void RunTimer(int iLocalTablePos, int iStartSeconds, int iFullSeconds, bool bHideAtZero);

    void StopTimer();

    /// <summary>Whether the timer raises "player_time_end" when it runs out.</summary>
    void SetNeedAutoSendTimeOut(bool bNeed);

    /// <summary>Whole seconds left on the running timer.</summary>
    int TimerLeftSeconds { get; }

    void HideMenu();

    /// <summary>Where a player's head is drawn, for thrown faces.</summary>
    Vector3 GetPlayerHeadPos(int iLocalTablePos);
}

/// <summary>Banners and animations over the table.</summary>
public interface IBLD_GameAniLayer
{
    void ShowAniTip(string strText, float fSeconds, string strName);

    bool IsShowingAni(string strName);

    void ShowAniGameStart(bool bSelfFirst);

    void ShowLevelUpAni(long liMoney);

    /// <summary>The relief animation; it ends in the mediator's CallBack_ShowGetReliefOK.</summary>
    void ShowGetRelief(long liMoney);

    void ClearAll();
}

/// <summary>The match panel: the two seats before a game, and the start animation.</summary>
public interface IBLD_MatchLayer
{
    bool IsShowing { get; }

    void Show();

    void Hide();

    void AddPlayer(AG_PlayerNode pNode);

    void RemovePlayer(int iLocalTablePos);

    void SetReady(int iLocalTablePos);

    /// <summary>Plays the start animation, which ends in the mediator's CallBack_GameStart.</summary>
    void GameStart();
}

/// <summary>The result panels; they read the stored result message.</summary>
public interface IBLD_GameResultManage
{
    bool IsShowing { get; }

    void Show();

    void Hide(bool bAni);

    void SetPlayerRegame(int iLocalTablePos, int iUserID);

    void ShowLevelUp(PlayerUpdateLvdDef msg);
}

/// <summary>The spin picker: where the cue tip meets the ball.</summary>
public interface IBLD_BallSideLayer
{
    void Show();

    void Hide();

    void ResetSideInfo();

    /// <summary>Distance of the tip from the centre as a fraction of the radius.</summary>
    float SideRadiusPercent { get; }

    /// <summary>Angle of the tip about the centre, degrees.</summary>
    float SideAngle { get; }

    void SetSideInfo(float fRadiusPercent, float fAngle);

    /// <summary>Shows the opponent's spin; true when it animates and ends in CallBack_ShowBallSideOK.</summary>
    bool ShowSyncByNet();
}

/// <summary>The power bar and cue touch layer.</summary>
public interface IBLD_StickTouchLayer
{
    /// <summary>Whether the cue follows the player's touches.</summary>
    void AttachStick(bool bAttach);

    float PowerPercent { get; }
}

/// <summary>The ball-in-hand drag layer.</summary>
public interface IBLD_BallMoveTouchLayer
{
    /// <summary>Whether the shown cue ball can be dragged.</summary>
    void SetTargetWhiteBall(bool bTarget);

    /// <summary>The turn ran out during a drag: the ball is put down where it is.</summary>
    void CheckPosWhenTimeOut();
}

public interface IBLD_ChatLayer
{
    void Show();

    void Hide();
}

/// <summary>Chat bubbles at the players' heads.</summary>
public interface IBLD_ChatAniLayer
{
    void ShowEmoji(int iLocalTablePos, int iIndex);

    void ShowQuickWord(int iLocalTablePos, int iIndex);

    void ClearAll();
}

/// <summary>Faces thrown from one head to another.</summary>
public interface IBLD_FaceAniLayer
{
    void ShowFace(int iFaceType, Vector3 posFrom, Vector3 posTo);

    void ClearAll();
}

public interface IBLD_PlayerDetailInfoLayer
{
    void Show(int iLocalTablePos);

    void Hide();
}

public interface IBLD_RuleLayer
{
    void Show(int iGameID);

    void Hide();
}

public interface IBLD_SetLayer
{
    void Show();
}

/// <summary>The cameras and their view states.</summary>
public interface IBLD_CameraController
{
    void ViewToLookOnly(bool bAni, bool bShoot);

    void TurnViewToLookOnly(bool bShoot);

    /// <summary>Prepares the aiming view behind the cue stick.</summary>
    void PreShowWaitPlayerShoot(Vector3 posWhiteBall, Vector3 posStick);

    /// <summary>The current camera's world point of a screen point (x, y, depth).</summary>
    Vector3 ScreenToWorldPoint(Vector3 posScreen);
}

/// <summary>The shown cue stick.</summary>
public interface IBLD_CueStick
{
    /// <summary>Whether the stick sends its direction to the opponent as it moves.</summary>
    bool NeedSendStickPos { set; }

    void Show(bool bShow);

    /// <summary>The waiting pose before a shot, pointing at the first ball to aim at.</summary>
    void ShowWaitPlayerShoot(bool bAni);

    /// <summary>Aims along a direction; true when the stick animates there and later calls CallBack_StickSyncNetOK.</summary>
    bool SetAimDir(Vector3 v3Dir, bool bSyncByNet, bool bShowBallSide);

    void SetPowerPercent(float fPowerPercent);

    float PowerPercent { get; }

    void ForceSendMoveInfo();

    Vector3 Position { get; }
}

/// <summary>The shown cue ball and its aim line.</summary>
public interface IBLD_CueBallView
{
    void ShowAimLine(bool bShow);

    void SetAimDir(Vector3 v3Dir);

    /// <summary>Moves over <paramref name="fSeconds"/> and then calls CallBack_WhiteBallSyncNetOK.</summary>
    void SetPosByNet(Vector3 pos, float fSeconds, int iMoveState);
}

/// <summary>The 3D table with its rendered balls, cue stick and cue ball.</summary>
public interface IBLD_3DScene
{
    IBLD_CueStick Stick { get; }

    IBLD_CueBallView WhiteBall { get; }

    void OneGameStart();

    void OneGameEnd();

    void ShowGamingModel(bool bShow);

    void ClearBallHighlights();

    /// <summary>Marks a ball as one the shooter may aim at.</summary>
    void SetBallCanShooted(int iBallID);

    /// <summary>Moves a shown ball into the potted rack, as the <paramref name="iPottedCount"/>-th (-1 unknown).</summary>
    void SetBallIntoPocket(int iBallID, bool bAni, int iPottedCount);

    /// <summary>Starts the cue's strike animation.</summary>
    void BeginShoot();
}

/// <summary>What the match asks of the scene and the device.</summary>
public interface IBLD_GameScene
{
    void BackToLobby();

    /// <summary>Moves the main connection to the server chosen to enter.</summary>
    void ChangeServer();

    void CloseLobbyLoadingLayer();

    void PlayEffectSound(string strName, float fVolume);

    bool IsShakeOn { get; }

    void Vibrate();
}

/// <summary>The physics table as the match drives it.</summary>
public interface IBLD_PhysicsTable
{
    float BallRadius { get; }

    float BallMass { get; }

    float BallMaxVelocity { get; }

    float TableHorizontalPosY { get; }

    Vector3 WhiteBallPosition { get; }

    /// <summary>Racks the balls in this order (null: the balls keep their places).</summary>
    void OneGameRestart(int[] iBallPosIndex);

    void OneGameEnd();

    void ShowWaitPlayerShoot(bool bFirstShoot, bool bIsAfterAgainLogin);

    /// <summary>Starts simulating a shot struck on the cue ball.</summary>
    void StartShot(Impulse impulse);

    /// <summary>The shown cue touched the ball: the shot is shown from its start.</summary>
    void ShootOnWhiteBall(float fPowerPercent);

    bool TryToDragWhiteBallTo(Vector3 posNew, bool bFirstShoot);

    bool TryToPutWhiteBallTo(Vector3 posNew, Vector3 posOld);

    void ForceMoveWhiteBall(Vector3 pos, bool bSimulate);

    /// <summary>The shot result of the shot just simulated, without the sender's bytes, and its length before the block was packed.</summary>
    byte[] BuildShotResult(int iFirstHitIndex, out int iUncompressedLen);

    /// <summary>Written after a shot result was sent, for the statistics.</summary>
    long OneSimulateSendMsgLength { set; }

    /// <summary>Checks a received shot result whole and sets it up for the replay; false, with nothing moved, when it fails.</summary>
    bool ApplyShotResult(byte[] msg, int iLen);

    /// <summary>A ball restored from a reconnect: its pose (the cue ball's place kept when asked); true when it is off the table and now frozen and hidden.</summary>
    bool RestoreBall(int iBallID, Vector3 pos, Vector3 euler, bool bKeepPosition);

    /// <summary>Puts the cue ball where a reconnect says; frozen and hidden below the cloth.</summary>
    void PlaceWhiteBall(Vector3 pos);

    void ShowByGuideStep(int iStep);
}
