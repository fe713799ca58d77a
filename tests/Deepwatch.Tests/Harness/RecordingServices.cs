using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;

namespace Deepwatch.Tests.Harness;

/// <summary>
/// Recording fakes of the platform services, registered with one engine. Every call lands in
/// <see cref="Calls"/> in order ("ShowBanner", "Vibrate", "Open https://…"), so a test can pin
/// what a screen asked for and when.
/// </summary>
public sealed class RecordingServices
{
    public RecordingServices(Engine engine)
    {
        Advertising = new RecordingAdvertising(this);
        Analytics = new RecordingAnalytics(this);
        Network = new FakeNetwork();
        Browser = new RecordingBrowser(this);
        Device = new RecordingDevice(this);
        Application = new RecordingApplication(this);
        engine.Services.Set<IAdvertising>(Advertising);
        engine.Services.Set<IAnalytics>(Analytics);
        engine.Services.Set<INetworkStatus>(Network);
        engine.Services.Set<IBrowser>(Browser);
        engine.Services.Set<IDevice>(Device);
        engine.Services.Set<IApplication>(Application);
    }

    public List<string> Calls { get; } = [];

    public RecordingAdvertising Advertising { get; }

    public RecordingAnalytics Analytics { get; }

    public FakeNetwork Network { get; }

    public RecordingBrowser Browser { get; }

    public RecordingDevice Device { get; }

    public RecordingApplication Application { get; }

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>How the fake answers a rewarded request.</summary>
public enum RewardedOutcome
{
    /// <summary>Watched to the end: the success callback runs at once.</summary>
    Watched,

    /// <summary>Nothing to show: the failure callback runs at once.</summary>
    Unavailable,

    /// <summary>Closed before the end: no callback.</summary>
    ClosedEarly,

    /// <summary>Kept open: the test finishes it with <see cref="RecordingAdvertising.FinishPending"/>.</summary>
    Held,
}

public sealed class RecordingAdvertising(RecordingServices owner) : IAdvertising
{
    private (Action Success, Action Failure)? _pending;

    public bool IsInitialized { get; private set; }

    public int InitializeCount { get; private set; }

    public RewardedOutcome NextRewarded { get; set; } = RewardedOutcome.Watched;

    public void Initialize()
    {
        owner.Calls.Add("Initialize");
        InitializeCount++;
        IsInitialized = true;
    }

    public void ShowBanner() => owner.Calls.Add("ShowBanner");

    public void HideBanner() => owner.Calls.Add("HideBanner");

    public void ShowInterstitial() => owner.Calls.Add("ShowInterstitial");

    public void OpenStorePage() => owner.Calls.Add("OpenStorePage");

    public void ShowRewarded(Action onSuccess, Action onFailure)
    {
        owner.Calls.Add("ShowRewarded");
        switch (NextRewarded)
        {
            case RewardedOutcome.Watched:
                onSuccess();
                break;
            case RewardedOutcome.Unavailable:
                onFailure();
                break;
            case RewardedOutcome.Held:
                _pending = (onSuccess, onFailure);
                break;
            case RewardedOutcome.ClosedEarly:
                break;
        }
    }

    /// <summary>Ends a held rewarded request: watched to the end or not.</summary>
    public void FinishPending(bool watched)
    {
        var pending = _pending ?? throw new InvalidOperationException("No rewarded request is held.");
        _pending = null;
        if (watched)
        {
            pending.Success();
        }
    }
}

public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object> Parameters)
{
    public override string ToString() =>
        Name + " " + string.Join(",", Parameters.Select(p => p.Key + "=" + p.Value));
}

public sealed class RecordingAnalytics(RecordingServices owner) : IAnalytics
{
    public bool InitializeOnStartup { get; set; } = true;

    public List<AnalyticsEvent> Events { get; } = [];

    public int FlushCount { get; private set; }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        Events.Add(new AnalyticsEvent(eventName, new Dictionary<string, object>(parameters)));
        owner.Calls.Add("Event " + eventName);
    }

    public void Flush()
    {
        FlushCount++;
    }

    /// <summary>The events as "Name Key=Value" lines, in order.</summary>
    public IEnumerable<string> Lines => Events.Select(e => e.ToString());
}

public sealed class FakeNetwork : INetworkStatus
{
    public bool IsReachable { get; set; } = true;
}

public sealed class RecordingBrowser(RecordingServices owner) : IBrowser
{
    public bool Succeeds { get; set; } = true;

    public bool Open(string address)
    {
        owner.Calls.Add("Open " + address);
        return Succeeds;
    }
}

public sealed class RecordingDevice(RecordingServices owner) : IDevice
{
    public void Vibrate() => owner.Calls.Add("Vibrate");

    public void KeepScreenOn() => owner.Calls.Add("KeepScreenOn");
}

public sealed class RecordingApplication(RecordingServices owner) : IApplication
{
    public void Quit() => owner.Calls.Add("Quit");
}
