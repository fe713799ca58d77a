using Deepwatch.Platform.Input;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;
using Deepwatch.Platform.Services.Advertising;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Services;

/// <summary>
/// The house advertising service in a test engine with a reachable network, a recording browser,
/// an open fixture scene and a catalogue of two small cards; it counts rewarded call-backs.
/// </summary>
internal sealed class AdvertisingRig : IDisposable
{
    public const string FirstTitle = "First";
    public const string SecondTitle = "Second";

    public AdvertisingRig(int? consent = 1, bool initialise = true)
    {
        if (consent is int value)
        {
            T.Store.SetInt(HouseAdvertising.ConsentKey, value);
        }
        Services = new RecordingServices(T.Engine);
        Ads = HouseAdvertising.Register(T.Engine, new AdCatalogue("Deepwatch", [Card(FirstTitle), Card(SecondTitle)]));
        T.Load(_ => T.Create("Scene"));
        if (initialise)
        {
            Ads.Initialize();
        }
    }

    public TestEngine T { get; } = new();

    public RecordingServices Services { get; }

    public HouseAdvertising Ads { get; }

    public int Paid { get; private set; }

    public int Failed { get; private set; }

    public bool Offline
    {
        set => Services.Network.IsReachable = !value;
    }

    public void Rewarded() => Ads.ShowRewarded(() => Paid++, () => Failed++);

    /// <summary>The value of a text of the overlay found by its object's name.</summary>
    public string TextOf(string objectName) =>
        T.Engine.FindObject(objectName)?.GetBehaviour<Text>()?.Value ?? throw new InvalidOperationException($"No active text \"{objectName}\".");

    public bool IsActive(string objectName) => T.Engine.FindObject(objectName) is not null;

    public void RunRealSeconds(double seconds) => T.RunRealSeconds(seconds);

    /// <summary>Taps a key for one frame, then lets it go for one.</summary>
    public void Tap(Key key)
    {
        T.Device.SetKey(key, true);
        T.Step();
        T.Device.SetKey(key, false);
        T.Step();
    }

    /// <summary>Clicks an element where a pointer would, and lets the click land.</summary>
    public void Click(string objectName)
    {
        T.Engine.Screen.Click(objectName);
        T.Step();
    }

    /// <summary>Closes the card on show in one of the ways a player can try.</summary>
    public void Close(string how)
    {
        switch (how)
        {
            case "button":
                Click(CardView.ButtonName);
                break;
            case "escape":
                Tap(Key.Escape);
                break;
            case "enter":
                Tap(Key.Enter);
                break;
            default:
                throw new ArgumentException($"No way to close called \"{how}\".", nameof(how));
        }
    }

    public void Dispose() => T.Dispose();

    private static AdCard Card(string title) => new("KIND", title, title + " line", new Color(0.3f, 0.8f, 0.9f), () =>
    {
        var picture = new Texture2D(4, 4, title);
        picture.Fill(new Color(0.2f, 0.4f, 0.6f));
        return picture;
    });
}
