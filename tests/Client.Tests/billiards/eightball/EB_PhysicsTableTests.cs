/*
 * Feeds a hand-built reconnect message to a mediator joined to a real PhysicsManager, then checks
 * that the ball bodies, the game's table and the 3D view agree on what was restored.
 */
using System.Numerics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

// The match's seam to the real physics table: a table restored from a reconnect record.
public sealed class EB_PhysicsTableTests
{
    [Fact]
    public void A_reconnect_record_restores_the_real_table_with_the_potted_balls_frozen_and_hidden()
    {
        using var bed = new MatchBed();
        PhysicsManager pm = EightBallTable.Build();
        pm.m_game = bed.Mediator;
        // Replaces the bed's physics, so it must come before the message; the manager in turn gets
        // the mediator as its game.
        bed.Mediator.m_physics = new BLD_PhysicsTable(pm);
        // The bytes must follow this order: the login answer, the extra record, then sixteen ball
        // records by id.
        var msg = new List<byte>(XConvert.ToByte(new GameAgainLoginResDef()));
        var extra = new EB_GameAgainLoginExtraDef { cNowShootPlayer = 1, cPlayerOfSmallNumBall = -1, cIfFristRealShoot = 1, iTotalShootCount = 3 };
        extra.f2StickDir[0] = 1f;
        msg.AddRange(XConvert.ToByte(extra));
        for (int id = 0; id < 16; id++)
        {
            var info = new EB_ObjectInfo();
            // Ball 3 gets x = -15000 + 6000 = -9000 and, being odd, z = -4000. The checks below
            // expect -0.45 and -0.2, so 20000 steps make one unit.
            info.postion.x = (short)(-15000 + 2000 * id);
            info.postion.y = 1150;
            info.postion.z = (short)(id % 2 == 0 ? 4000 : -4000);
            info.rotation.y = 7500;
            if (id == 6)
            {
                // This height alone marks ball 6 as potted; its other values are like those of its
                // neighbours.
                info.postion.y = EB_ObjectInfo.IN_POCKET_Y;
            }
            msg.AddRange(XConvert.ToByte(info));
        }

        bed.Server(AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG, msg.ToArray());

        BallListener three = pm.GetBallByID(3);
        Assert.Equal(-0.45f, three.Body.Position.X, 4);
        Assert.Equal(-0.2f, three.Body.Position.Z, 4);
        Assert.False(three.Body.IsKinematic);
        // 7500 angle steps are 90 degrees about y, which takes +x to -z
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitX, three.Body.Rotation).Z, 3);
        BallListener six = pm.GetBallByID(6);
        Assert.True(six.Body.IsKinematic);
        Assert.False(six.GameObject.ActiveSelf);
        Assert.False(MatchBed.Table.IsBallOnTable(6));
        Assert.True(MatchBed.Table.IsBallOnTable(7));
        Assert.True(bed.Views.Called("3D.Rack(6,False,-1)"));
    }
}
