using System.Numerics;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>A swim lane: the end a fish comes from and the end it swims to, in world coordinates.</summary>
public struct TQ_TrackDef
{
    public Vector3 vecCreate;
    public Vector3 vecTarget;
}

/// <summary>
/// The seabed's swim lanes: 1 to 100 one above the other from the shallowest, odd ones swum right to left and even
/// ones left to right, and lane 101 where the jackpot shark rises.
/// </summary>
public static class TQ_FishTrack
{
    public const int TRACK_NUM = 100;
    public const int SHARK_TRACK = 101;

    public static Dictionary<int, TQ_TrackDef> m_dicTrack = new();

    static TQ_FishTrack()
    {
        ProcessState.Register(ResetOrder.Client, () => m_dicTrack.Clear());
    }

    /// <summary>Builds the lanes once; later calls leave them as they are.</summary>
    public static void LoadAllTrackData()
    {
        if (m_dicTrack.Count > 0)
        {
            return;
        }
        for (int n = 1; n <= TRACK_NUM; n++)
        {
            // in single precision, lane by lane, as the lanes have always been placed
            float y = -6.1f + (n - 1) * -0.69f;
            float from = n % 2 == 1 ? 3f : -3f;
            m_dicTrack[n] = new TQ_TrackDef { vecCreate = new Vector3(from, y, 0f), vecTarget = new Vector3(-from, y, 0f) };
        }
        m_dicTrack[SHARK_TRACK] = new TQ_TrackDef { vecCreate = new Vector3(0f, -91f, 0f), vecTarget = new Vector3(0f, -86f, 0f) };
    }

    /// <summary>The lane's ends; a lane outside 1 to 101 throws the table's missing-key error.</summary>
    public static TQ_TrackDef GetTrack(int lane) => m_dicTrack[lane];
}
