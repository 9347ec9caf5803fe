namespace Inkblade.Engine;

/// <summary>Wall clock of the game: milliseconds since the Unix epoch (UTC).</summary>
public interface IClock
{
    long EpochMilliseconds { get; }
    DateTime UtcNow => DateTimeOffset.FromUnixTimeMilliseconds(EpochMilliseconds).UtcDateTime;
    DateTime LocalNow => DateTimeOffset.FromUnixTimeMilliseconds(EpochMilliseconds).LocalDateTime;
}

public sealed class SystemClock : IClock
{
    public long EpochMilliseconds => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>A clock tests set and advance by hand.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(long epochMs = 1_767_225_600_000) { EpochMilliseconds = epochMs; } // 2026-01-01 UTC
    public long EpochMilliseconds { get; set; }
    public void Advance(TimeSpan by) => EpochMilliseconds += (long)by.TotalMilliseconds;
}
