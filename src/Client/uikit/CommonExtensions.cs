using System.Collections;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.uikit;

/// <summary>Per-object timers, delayed removal and child clearing for screens.</summary>
public static class CommonExtensions
{
    public delegate void CallBack_OnTimer(int iTimerID, int iLeftLoopCount);

    /// <summary>Sets a text that a template may lack: a missing one is left alone.</summary>
    public static void SetTextValue(Text text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }

    public static void InitTimer_CallBack(SceneObject gameObject, CallBack_OnTimer callback_onTimer)
    {
        if (gameObject == null)
        {
            return;
        }
        var timer = gameObject.GetComponent<Timer>() ?? gameObject.AddComponent<Timer>();
        timer.m_callback_onTimer = callback_onTimer;
    }

    public static bool CheckTimerComponent(SceneObject gameObject, ref Timer timer)
    {
        if (gameObject == null)
        {
            return false;
        }
        timer = gameObject.GetComponent<Timer>();
        if (timer == null)
        {
            InitTimer_CallBack(gameObject, null);
            timer = gameObject.GetComponent<Timer>();
        }
        return timer != null;
    }

    public static bool SetTimer(SceneObject gameObject, int iTimerID, float fTimeITv, int iLoopCount)
    {
        Timer timer = null;
        return CheckTimerComponent(gameObject, ref timer) && timer.SetTimer(iTimerID, fTimeITv, iLoopCount);
    }

    public static void KillTimer(SceneObject gameObject, int iTimerID)
    {
        Timer timer = null;
        if (CheckTimerComponent(gameObject, ref timer))
        {
            timer.KillTimer(iTimerID);
        }
    }

    public static void KillAllTimer(SceneObject gameObject)
    {
        Timer timer = null;
        if (CheckTimerComponent(gameObject, ref timer))
        {
            timer.KillAllTimer();
        }
    }

    public static void AutoRemoveAfter(SceneObject gameObject, float fDelayTime)
    {
        if (gameObject == null)
        {
            return;
        }
        gameObject.AddComponent<AutoRemoveGameObject>().SetDelayTime(fDelayTime);
    }

    public static void RemoveAllChildren(Transform transform) => RemoveAllChildren<Transform>(transform);

    /// <summary>Destroys the direct children of a transform that carry a T; grandchildren go with their parents.</summary>
    public static void RemoveAllChildren<T>(Transform transform) where T : Component
    {
        if (transform == null)
        {
            return;
        }
        foreach (var c in transform.GameObject.GetComponentsInChildren<T>(true))
        {
            var go = c.GameObject;
            if (ReferenceEquals(go, transform.GameObject) || !ReferenceEquals(go.Transform.Parent, transform))
            {
                continue;
            }
            go.SetActive(false);
            EngineObject.Destroy(go);
        }
    }

    /// <summary>Numbered repeating timers of one object, stepped in quanta of 0.0001 s of scaled frame time.</summary>
    public class Timer : Component
    {
        public const float MIN_TIME_STEP = 0.0001f;

        // time is counted in whole quanta: summing 0.0001f hundreds of thousands of times in a float drifts
        // (a 30 s timer fired about a quarter of a second late)
        internal const double QUANTUM = 0.0001;

        // frame time and quanta that differ by less than this are taken as equal, so that a frame time of 1/60
        // held as a float does not lose a quantum to rounding
        private const double QUANTUM_SLACK = 1e-6;

        public readonly List<TimerInfo> m_allTimerInfo = new();
        public CallBack_OnTimer m_callback_onTimer;
        public bool m_bKillDirty;

        // the part of the frame time below one quantum, in quanta, kept for the next frame so that timers keep time
        private double m_dCarryQuanta;

        public bool SetTimer(int iTimerID, float fTimeITv, int iLoopCount)
        {
            if (fTimeITv < MIN_TIME_STEP)
            {
                return false;
            }
            foreach (var info in m_allTimerInfo)
            {
                if (info.m_iTimerID == iTimerID)
                {
                    info.Init(iTimerID, fTimeITv, iLoopCount);
                    return true;
                }
            }
            var fresh = new TimerInfo();
            fresh.Init(iTimerID, fTimeITv, iLoopCount);
            m_allTimerInfo.Add(fresh);
            return true;
        }

        public void KillTimer(int iTimerID)
        {
            foreach (var info in m_allTimerInfo)
            {
                if (info.m_iTimerID == iTimerID)
                {
                    info.Kill();
                    m_bKillDirty = true;
                    return;
                }
            }
        }

        public void KillAllTimer()
        {
            m_bKillDirty = true;
            foreach (var info in m_allTimerInfo)
            {
                info.Kill();
            }
        }

        public override void Update()
        {
            if (m_allTimerInfo.Count == 0)
            {
                m_dCarryQuanta = 0;
                return;
            }
            double quanta = m_dCarryQuanta + Time.DeltaTime / QUANTUM;
            long steps = (long)Math.Floor(quanta + QUANTUM_SLACK);
            m_dCarryQuanta = Math.Max(0, quanta - steps);
            for (; steps > 0; steps--)
            {
                bool anyRunning = false;
                for (int i = 0; i < m_allTimerInfo.Count; i++)
                {
                    var info = m_allTimerInfo[i];
                    if (info.m_eState != TimerInfo.State.USING)
                    {
                        continue;
                    }
                    bool running = true;
                    if (info.PassQuantum())
                    {
                        if (info.m_iLoopCount >= 1)
                        {
                            info.m_iLoopCount--;
                            if (info.m_iLoopCount == 0)
                            {
                                info.Kill();
                                m_bKillDirty = true;
                                running = false;
                            }
                        }
                        m_callback_onTimer?.Invoke(info.m_iTimerID, info.m_iLoopCount);
                    }
                    anyRunning |= running && info.m_eState == TimerInfo.State.USING;
                }
                if (!anyRunning)
                {
                    m_dCarryQuanta = 0;
                    return;
                }
            }
        }

        public override void LateUpdate()
        {
            foreach (var info in m_allTimerInfo)
            {
                info.BeginUse();
            }
            if (m_bKillDirty)
            {
                m_allTimerInfo.RemoveAll(t => t.m_eState == TimerInfo.State.KILLED);
                m_bKillDirty = false;
            }
        }

        public override void OnDisable()
        {
            // hiding an object drops its timers; showing it again does not restore them
            m_allTimerInfo.Clear();
            m_bKillDirty = false;
            m_dCarryQuanta = 0;
        }

        public class TimerInfo
        {
            public enum State
            {
                INIT = 0,
                USING = 1,
                KILLED = 2,
            }

            public int m_iTimerID;
            public float m_fTimeItv;
            public int m_iLoopCount;
            public State m_eState;

            private long m_lItvQuanta;
            private long m_lPassQuanta;

            /// <summary>Time counted since the last firing (whole quanta).</summary>
            public float m_fNowPassTime => (float)(m_lPassQuanta * QUANTUM);

            public void Init(int id, float interval, int loops)
            {
                m_iTimerID = id;
                m_fTimeItv = interval;
                m_lItvQuanta = Math.Max(1, (long)Math.Round(interval / QUANTUM));
                m_lPassQuanta = 0;
                m_iLoopCount = loops;
                m_eState = State.INIT;
            }

            /// <summary>Counts one quantum; true when the interval is reached, and the count starts again.</summary>
            internal bool PassQuantum()
            {
                if (++m_lPassQuanta < m_lItvQuanta)
                {
                    return false;
                }
                m_lPassQuanta = 0;
                return true;
            }

            public void BeginUse()
            {
                if (m_eState == State.INIT)
                {
                    m_eState = State.USING;
                }
            }

            public void Kill() => m_eState = State.KILLED;
        }
    }

    /// <summary>Removes its object after a delay, unless the object is deactivated first.</summary>
    public class AutoRemoveGameObject : Component
    {
        public float m_fDuration;
        private Routine m_countdown;

        public void SetDelayTime(float fTime)
        {
            m_fDuration = fTime;
            if (m_countdown != null)
            {
                StopCoroutine(m_countdown);
            }
            m_countdown = StartCoroutine(CountDown(fTime));
        }

        private IEnumerator CountDown(float fTime)
        {
            yield return new WaitForSeconds(fTime);
            GameObject.SetActive(false);
            Destroy(GameObject);
        }
    }
}

/// <summary>Runs one callback once after a delay, then removes itself (the object stays).</summary>
public class DelayFunc : Component
{
    public Action callBack;

    // counts the settings, so that a callback which sets the next timer on the same object keeps it
    private int m_iSet;

    public void SetCallBack(Action call, float time)
    {
        callBack = call;
        m_iSet++;
        CancelInvoke("InvokeDelayFunc");
        Invoke("InvokeDelayFunc", time);
    }

    private void InvokeDelayFunc()
    {
        int set = m_iSet;
        callBack?.Invoke();
        if (set == m_iSet)
        {
            Destroy(this);
        }
    }
}

/// <summary>Makes its object vanish for a while each time it is shown, after a first delayed reveal.</summary>
public class Delay : Component
{
    public float delayTime = 1f;
    public bool m_bFlag;

    public override void Start()
    {
        GameObject.SetActive(false);
        Invoke("DelayFunc", delayTime);
    }

    public override void OnEnable()
    {
        if (m_bFlag)
        {
            m_bFlag = false;
            Invoke("InvokeDelayFunc1", 0f);
        }
    }

    private void DelayFunc()
    {
        GameObject.SetActive(true);
        m_bFlag = true;
    }

    private void InvokeDelayFunc1()
    {
        Invoke("DelayFunc", delayTime);
        GameObject.SetActive(false);
    }

    private IEnumerator InvokeDelayFunc()
    {
        yield return WaitForEndOfFrame.Instance;
        InvokeDelayFunc1();
    }
}
