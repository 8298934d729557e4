/*
 * Holds time still until a caller moves it, deriving local time from UTC plus a chosen offset.
 */
using Pegfall.Engine.Core;

namespace Pegfall.TestSupport;

/// <summary>A clock a test sets and moves by hand.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime utcNow, TimeSpan? offset = null)
    {
        // Relabels the kind without converting the hour, so the caller's value must already be
        // UTC.
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        Offset = offset ?? TimeSpan.Zero;
    }

    public DateTime UtcNow { get; set; }
    public TimeSpan Offset { get; set; }
    public DateTime Now => DateTime.SpecifyKind(UtcNow + Offset, DateTimeKind.Local);
    public void Advance(TimeSpan by) => UtcNow += by;
}
