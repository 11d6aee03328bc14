/*
 * Gives tests a settable time source with two readings, elapsed seconds and UTC wall time, which
 * Advance moves together and SetUtc and SetLocal split by changing the wall time alone.
 */
using Norva.Engine;

namespace Norva.Testing;

/// <summary>A clock that moves only when a test moves it.</summary>
public sealed class FakeClock : IClock
{
    /// <summary>
    /// Guards both readings, so a reader on another thread never sees a half-made change to either.
    /// </summary>
    private readonly object _gate = new();
    private double _seconds;
    private DateTime _utc;

    public FakeClock(DateTime? startUtc = null)
    {
        _utc = startUtc ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    }

    public double RealSeconds
    {
        get
        {
            lock (_gate)
            {
                return _seconds;
            }
        }
    }

    public DateTime UtcNow
    {
        get
        {
            lock (_gate)
            {
                return _utc;
            }
        }
    }

    public void Advance(double seconds)
    {
        lock (_gate)
        {
            _seconds += seconds;
            _utc = _utc.AddSeconds(seconds);
        }
    }

    public void SetUtc(DateTime utc)
    {
        lock (_gate)
        {
            // Relabels the value as UTC without converting it: 15:00 marked as local becomes 15:00
            // UTC.
            _utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        }
    }

    /// <summary>Sets the wall clock so that the machine's local time reads <paramref name="local"/>.</summary>
    public void SetLocal(DateTime local) => SetUtc(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), TimeZoneInfo.Local));
}
