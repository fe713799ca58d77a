using Deepwatch.Game.Content.Kit;
using Deepwatch.Game.Content.Promo;
using Deepwatch.Game.Services;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;
using Deepwatch.Tests.Harness;
using Deepwatch.Tests.Platform.Services;

namespace Deepwatch.Tests.Services;

/// <summary>A request as the game made it: where to, and at what game time.</summary>
public sealed record TrackedRequest(string Address, bool IsImage, double GameTime, WebRequest Request);

/// <summary>The real web client, with every request the game makes written down.</summary>
public sealed class TrackingWebClient(IWebClient inner, Engine engine) : IWebClient
{
    public List<TrackedRequest> Requests { get; } = [];

    public WebRequest GetText(string address) => Track(inner.GetText(address), false);

    public WebRequest GetTexture(string address) => Track(inner.GetTexture(address), true);

    private WebRequest Track(WebRequest request, bool image)
    {
        Requests.Add(new TrackedRequest(request.Address, image, engine.Time.Time, request));
        return request;
    }
}

/// <summary>
/// The more-games panel in a menu scene, fetching from a loopback server through the real web
/// client. Before every frame it waits (without sleeping) for the answers in flight, except those
/// a test holds back, so each answer lands on the frame after its request.
/// </summary>
public sealed class PromoScenario : IDisposable
{
    public const string OwnIdentifier = "com.deepwatch.game";
    public const string StoreAddress = "https://store.example";

    private readonly HttpWebClient _client;

    public PromoScenario()
    {
        Services = new RecordingServices(T.Engine);
        _client = new HttpWebClient(T.Log.CreateLogger("Deepwatch.Web"));
        Web = new TrackingWebClient(_client, T.Engine);
        T.Engine.Services.Set<IWebClient>(Web);
        T.Engine.Screen.SetScreenSize(1920, 1080);
    }

    public TestEngine T { get; } = new();

    public RecordingServices Services { get; }

    public LoopbackServer Server { get; } = new();

    public TrackingWebClient Web { get; }

    public ServerIconAD Panel { get; private set; } = null!;

    /// <summary>Addresses whose answers the test holds back; frames do not wait for them.</summary>
    public HashSet<string> Held { get; } = [];

    public IEnumerable<TrackedRequest> ListRequests => Web.Requests.Where(r => !r.IsImage);

    public IEnumerable<TrackedRequest> IconRequests => Web.Requests.Where(r => r.IsImage);

    public string Url(string path) => Server.Url(path);

    /// <summary>Opens a menu scene with the panel fetching <paramref name="listAddress"/> (the server's "list" unless given).</summary>
    public ServerIconAD Open(string? listAddress = null, string storeAddress = StoreAddress) => Open(new AppConfiguration
    {
        StoreIdentifier = OwnIdentifier,
        StoreWebAddress = storeAddress,
        PromoListAddress = listAddress ?? Url("list"),
    });

    public ServerIconAD Open(AppConfiguration configuration)
    {
        T.Engine.Services.Set(configuration);
        T.Load(scene =>
        {
            var canvas = SceneKit.ScreenCanvas(scene.Engine, "Menu Canvas");
            Panel = MoreGamesPanel.Build(scene.Engine, canvas.Transform);
        });
        return Panel;
    }

    /// <summary>A list body of flat records, written as the server writes them.</summary>
    public static string List(params string[] records) => "[" + string.Join(",", records) + "]";

    public string Record(int id, string bundle, string icon, bool active = true) =>
        $"{{\"id\":{id},\"bundle_id\":\"{bundle}\",\"image_url\":\"\",\"active\":{(active ? "true" : "false")},\"image_link\":\"{icon}\",\"hit_link\":\"\"}}";

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Settle();
            T.Step();
        }
    }

    public int RunUntil(Func<bool> condition, int maxFrames = 5_000)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return frame;
            }
            Step();
        }
        Assert.True(condition(), $"not reached within {maxFrames} frames; " + Describe());
        return maxFrames;
    }

    /// <summary>Waits for the list, opens the panel (its placements only run while it shows), then waits for the condition.</summary>
    public void ShowIcons(Func<bool> condition, int maxFrames = 5_000)
    {
        RunUntil(() => Panel.adsFetched, maxFrames);
        Panel.ShowAdsPanel();
        RunUntil(condition, maxFrames);
    }

    public void RunGameSeconds(double seconds)
    {
        double end = T.Time.Time + seconds - 1e-6;
        RunUntil(() => T.Time.Time >= end, 100_000);
    }

    public SceneObject Placement(int index) => Panel.iconsPlacements[index];

    public bool IsShowing(int index) =>
        Placement(index).ActiveSelf && Placement(index).GetBehaviour<PromoIconSlot>()!.showingAd
        && Placement(index).GetBehaviour<Image>()!.Enabled && Placement(index).GetBehaviour<Button>()!.Enabled;

    private string Describe() =>
        $"fetched {Panel.adsFetched}, entries [{string.Join(", ", Panel.fetchedAds.Select(a => a.bundle_id + (a.ready ? " ready" : "")))}], "
        + $"requests [{string.Join(", ", Web.Requests.Select(r => r.Address + " " + r.Request.ResponseCode + " " + r.Request.Error))}], "
        + $"shown {Panel.attachedObjects.Count}, log [{string.Join(" | ", T.Log.Entries.Where(e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Information).Select(e => e.Message))}]";

    private void Settle()
    {
        foreach (var tracked in Web.Requests)
        {
            if (!tracked.Request.Arrived.IsCompleted && !Held.Contains(tracked.Address))
            {
                Assert.True(WaitFor(tracked.Request.Arrived), $"no answer from {tracked.Address}");
            }
        }
    }

    private static bool WaitFor(Task task) => task.Wait(TimeSpan.FromSeconds(30));

    public void Dispose()
    {
        try
        {
            T.Dispose();
        }
        finally
        {
            _client.Dispose();
            Server.Dispose();
        }
    }
}
