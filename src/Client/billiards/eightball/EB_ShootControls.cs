/*
 * Ties the shared shot controls to the eight-ball match through delegates and arguments passed to
 * the base. The power and small-stick controls take the same tutorial gate. Delegates that need
 * EB_LogicMediator call GetInstance only when invoked, so these constructors do not fetch the
 * mediator themselves.
 */
using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.eightball;

// The eight-ball shot controls: the shared ones, whose gestures the first-play tutorial may take, reporting to the
// eight-ball match.

public class EB_PowerController : BLD_PowerController
{
    public EB_PowerController()
    {
        Guide = EB_GuideLayer.Gate;
        HandleByMediator = (k, c) => EB_LogicMediator.GetInstance().HandleInsideMsg(k, c);
    }
}

public class EB_StickSmallController : BLD_StickSmallController
{
    public EB_StickSmallController()
    {
        Guide = EB_GuideLayer.Gate;
    }
}

public class EB_StickTouchLayer : BLD_StickTouchLayer
{
    public EB_StickTouchLayer()
    {
    }

    public EB_StickTouchLayer(Func<IBLD_StickTouchTarget> sceneStick, BLD_PowerController power)
        : base(sceneStick, power)
    {
    }
}

public class EB_BallSideLayer : BLD_BallSideLayer
{
    public EB_BallSideLayer()
    {
        OnShowSyncOK = () => EB_LogicMediator.GetInstance().CallBack_ShowBallSideOK();
    }
}

public class EB_MainUI_Side : BLD_MainUI_Side
{
    public EB_MainUI_Side()
    {
        // Reads the field on each call, so a side layer assigned to the mediator after this
        // constructor has run is still found.
        SideLayer = () => EB_LogicMediator.GetInstance().m_ballSideLayer;
    }
}

public class EB_BallMoveTouchLayer : BLD_BallMoveTouchLayer
{
    public EB_BallMoveTouchLayer()
    {
    }

    public EB_BallMoveTouchLayer(IBLD_BallInHand mediator, Func<System.Numerics.Vector3> targetPos, Action<System.Numerics.Vector3, float, int> send)
        : base(mediator, targetPos, send)
    {
    }
}
