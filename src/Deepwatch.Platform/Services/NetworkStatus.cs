namespace Deepwatch.Platform.Services;

/// <summary>
/// Reachability as the desktop can know it: unreachable when started offline; otherwise reachable
/// unless the last web request failed at network level. Nothing but a request can prove the network
/// back, so a failure counts for <see cref="FailureHold"/> seconds of real time (or until a request
/// gets an answer); callers that wait for reachability before asking would otherwise wait forever.
/// </summary>
public sealed class NetworkStatus(bool offline, Func<double> realTime) : INetworkStatus
{
    public const double FailureHold = 10.0;

    private double _failedAt = double.NegativeInfinity;

    public bool Offline { get; } = offline;

    public bool IsReachable => !Offline && realTime() >= _failedAt + FailureHold;

    /// <summary>A request got an answer (any status): the network is there.</summary>
    public void NoteAnswer() => _failedAt = double.NegativeInfinity;

    /// <summary>A request found no network (no connection, time-out).</summary>
    public void NoteFailure() => _failedAt = realTime();
}
