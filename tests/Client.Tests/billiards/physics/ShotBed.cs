using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.physics;

/// <summary>
/// The eight-ball physics table with a recording game and sound behind it, balls laid out by hand, and shots
/// aimed as the aim line aims them: a ball-sized sweep against the cushions, pockets and object balls.
/// </summary>
internal sealed class ShotBed : IPhysicsTableGame, IBilliardsSound
{
    public readonly List<int> FirstHits = new();
    public readonly List<(int first, long ticks, long pure)> Stops = new();
    public readonly List<(string name, float volume)> Sounds = new();
    public readonly List<string> GuideMessages = new();
    public bool Guide { get; set; }
    public int AimBall { get; set; }

    public ShotBed(Action<PhysicsManager> setUp = null)
    {
        Pm = EightBallTable.Build(setUp);
        Pm.m_game = this;
        Pm.m_sound = this;
    }

    public PhysicsManager Pm { get; }

    public float R => Pm.m_fBallRadius;

    public float Y0 => Pm.m_fTableHorizontalPosY + Pm.m_fBallRadius;

    public BallListener Ball(int id) => Pm.m_allBallsListener[id];

    public void Layout(params (int id, float x, float z)[] balls) => EightBallTable.Layout(Pm, balls);

    public Vector3 At(float x, float z) => new(x, Y0, z);

    /// <summary>The prediction of a shot from the cue ball along dir, as the aim line makes it (with a ball-sized sphere unless told otherwise).</summary>
    public PhysicsManager.AimHitInfo Sweep(Vector3 dir, float radius = 0f) => EightBallTable.Sweep(Pm, dir, radius);

    /// <summary>
    /// Sweeps along dir, then strikes the cue ball centre-ball at speed and starts the shot, with the sweep as the
    /// prediction or, when <paramref name="predict"/> is false, with none (type 0). Returns the sweep.
    /// </summary>
    public PhysicsManager.AimHitInfo Shoot(Vector3 dir, float speed, bool predict = true) => EightBallTable.Shoot(Pm, dir, speed, predict);

    /// <summary>Runs the shot frame by frame with one world step per frame (after the first contact), calling back after each step.</summary>
    public void StepByStep(StepEngine e, Action afterStep, int maxSteps = 2000)
    {
        Pm.m_bTestMode = true;
        for (int i = 0; i < maxSteps && Pm.InMove; i++)
        {
            // test mode holds every step after the first contact (from the start without a prediction) until it is allowed
            Pm.OnClick_OneStep();
            e.Step();
            afterStep();
        }
        Pm.m_bTestMode = false;
    }

    /// <summary>Frames of the given length until the simulation stops (the screen not showing).</summary>
    public void RunToStop(StepEngine e, float dt = StepEngine.Frame, double maxSeconds = 60)
    {
        Assert.True(e.StepUntil(() => !Pm.InMove, maxSeconds, dt), "the shot did not stop");
    }

    public void CallBack_PhysicOneShootFirstHit(int iFirstHitIndex) => FirstHits.Add(iFirstHitIndex);

    /// <summary>The size the game's sender writes for each shot's result.</summary>
    public long ResultBytes { get; set; }

    public void CallBack_PhysicAllBallStop(int iFirstHitIndex, long liCalculateTicks, long liPureCalculateTicks)
    {
        Stops.Add((iFirstHitIndex, liCalculateTicks, liPureCalculateTicks));
        Pm.m_lOneSimulateSendMsgLength = ResultBytes;
    }

    public bool IsShowingGuide() => Guide;

    public void HandleInsideMsg(string strMsgType, object msgContent) => GuideMessages.Add(strMsgType);

    public int GetNowPlayerFirstAimBall() => AimBall;

    public void PlaySegmentationSound(string strKey, float fVolume) => Sounds.Add((strKey, fVolume));
}

/// <summary>Records, on a ball's object, every contact and trigger entry of a shot with the ball's centre at that moment.</summary>
internal sealed class ContactProbe : Component, ICollisionEnterHandler, ITriggerEnterHandler
{
    public readonly List<(string name, int layer, Vector3 centre, bool trigger)> Events = new();

    public void OnCollisionEnter(Collision collision) =>
        Events.Add((collision.GameObject.Name, collision.GameObject.Layer, GetComponent<Rigidbody>().Position, false));

    public void OnTriggerEnter(Collider other) =>
        Events.Add((other.GameObject.Name, other.GameObject.Layer, GetComponent<Rigidbody>().Position, true));

    /// <summary>The first solid contact with anything but the cloth.</summary>
    public (string name, int layer, Vector3 centre, bool trigger) FirstContact() =>
        Events.First(e => !e.trigger && e.layer != BLD_LayerManage.LI_TABLE_BOTTOM);
}

/// <summary>The default inside-message fan-out, remembering every message with the table's render clock at its arrival.</summary>
internal sealed class MessageRecorder : Norva.Client.common.IHandleMsgDispatcher
{
    public readonly List<(string name, float syncTime)> Messages = new();

    public MessageRecorder() => Norva.Client.common.InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(this);

    public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
    {
    }

    public void HandleInteralMsgDispatcher(string sMsg, object content) => Messages.Add((sMsg, PhysicsManager.Instance.m_fSyncTime));

    public string GetKey() => "recorder";
}
