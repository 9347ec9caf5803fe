using Inkblade.Engine;

namespace dedezo.sdk;

/// <summary>"Now" in milliseconds since the Unix epoch for the queue and wallet code, read from the game's clock.</summary>
internal static class FoundationClock
{
    public static long NowMs(Runtime runtime) => runtime.Clock.EpochMilliseconds;
}
