namespace Inkblade.Game.Platform;

public enum RemoteFetchStatus { Success, Failure, Pending }

public enum RemoteFetchFailure { None, Throttled, Error }

/// <summary>How one fetch ended; on a throttled failure <see cref="ThrottledEndTime"/> is when asking is allowed again (ms since the epoch).</summary>
public sealed record RemoteFetchResult(RemoteFetchStatus Status, RemoteFetchFailure Failure = RemoteFetchFailure.None,
    long ThrottledEndTime = 0, long FetchTime = 0, bool Cancelled = false, bool Faulted = false);

/// <summary>The remote-configuration client as the analytics component uses it.</summary>
public interface IRemoteConfigClient
{
    /// <summary>Fetches (the cache always expired); <paramref name="done"/> runs on the main thread.</summary>
    void Fetch(Action<RemoteFetchResult> done);

    /// <summary>Puts the fetched values in force; <paramref name="done"/> runs on the main thread.</summary>
    void Activate(Action done);

    /// <summary>The value's text in force; "" for a key the service never sent.</summary>
    string GetText(string key);
}
