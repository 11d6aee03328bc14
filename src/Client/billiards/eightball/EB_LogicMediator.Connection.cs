using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

// The reconnect record of an eight-ball game.
public partial class EB_LogicMediator
{
    // ---- reconnect record ----

    public override void HandleAgainLogin(byte[] pMsg)
    {
        if (!EB_GameAgainLoginExtraDef.TryRead(pMsg, pMsg?.Length ?? 0, out _, out EB_GameAgainLoginExtraDef extra, out EB_ObjectInfo[] poses) || Table is not { } table)
        {
            Log.Warning("HandleAgainLogin: the reconnect record is too short for what it announces");
            return;
        }
        bool bHavePoses = extra.iTotalShootCount >= 1;
        m_scene?.CloseLobbyLoadingLayer();
        CMsgBox.ShareMsgBox().CloseDialog();
        m_physics?.OneGameRestart(bHavePoses ? null : extra.cBallIndex.Select(b => (int)b).ToArray());
        m_3DScene?.OneGameStart();
        m_matchLayer?.Hide();
        m_gameMainUI?.Show();
        m_stickTouchLayer?.AttachStick(false);
        m_ballMoveTouchLayer?.SetTargetWhiteBall(false);
        table.OneGameReset();
        table.m_iNowShootPlayer = extra.cNowShootPlayer;
        table.m_iNowPlayerState = extra.cPlayerState;
        table.m_iPlayerIndexOfSmallNumBalls = extra.cPlayerOfSmallNumBall < 0 ? -1 : extra.cPlayerOfSmallNumBall;
        table.m_iTotalShootCount = extra.iTotalShootCount;
        table.m_bFirstRealShoot = extra.cIfFristRealShoot == 1;
        table.m_msgGameAgainExtra = extra;
        m_eTurnPhase = TurnPhase.NONE;
        bool bFreeMove = extra.cIfWhiteBallFreeMove == 1 && AllFinite(extra.f2WhiteBallPos);
        if (bFreeMove)
        {
            PlaceWhiteBall(RestPosition(extra.f2WhiteBallPos[0], extra.f2WhiteBallPos[1]));
            if (bHavePoses)
            {
                RestoreBalls(table, poses, true);
            }
        }
        else if (!bHavePoses)
        {
            // nothing played yet: the rack stands
        }
        else if (table.m_bFirstRealShoot)
        {
            RestoreBalls(table, poses, false);
        }
        else
        {
            PlaceWhiteBall(new Vector3(0f, -10000f, 0f));
            RestoreBalls(table, poses, true);
        }
        if (AllFinite(extra.f2StickDir))
        {
            m_3DScene?.Stick?.SetAimDir(new Vector3(extra.f2StickDir[0], 0f, extra.f2StickDir[1]), false, false);
        }
        if (float.IsFinite(extra.fPowerPercent))
        {
            m_3DScene?.Stick?.SetPowerPercent(Math.Clamp(extra.fPowerPercent, 0f, MAX_POWER));
        }
        if (AllFinite(extra.f2BallSideInfo))
        {
            m_ballSideLayer?.SetSideInfo(Math.Clamp(extra.f2BallSideInfo[0], 0f, MAX_SIDE_RADIUS), extra.f2BallSideInfo[1]);
        }
        EbMainUI?.RefreshBallRows();
    }

    private void PlaceWhiteBall(Vector3 pos)
    {
        m_physics?.PlaceWhiteBall(pos);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "HandleAgainLogin whiteball pos = ({0:F7}, {1:F7}, {2:F7})", pos.X, pos.Y, pos.Z));
    }

    private void RestoreBalls(EB_TableItem table, EB_ObjectInfo[] poses, bool bKeepWhiteBall)
    {
        for (int id = 0; id < poses.Length; id++)
        {
            EB_ObjectInfo info = poses[id];
            Vector3 pos = new Vector3(info.postion.x, info.postion.y, info.postion.z) * PhysicsManager.MIN_STEP_POS;
            Vector3 euler = new Vector3(info.rotation.x, info.rotation.y, info.rotation.z) * PhysicsManager.MIN_STEP_ANGLE;
            bool bOff = m_physics?.RestoreBall(id, pos, euler, bKeepWhiteBall && id == 0) ?? info.IsOffTable();
            if (bOff && id > 0)
            {
                table.SetBallIntoPocket(id);
                m_3DScene?.SetBallIntoPocket(id, false, -1);
            }
        }
    }
}
