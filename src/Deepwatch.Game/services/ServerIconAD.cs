using System.Collections;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Physics;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;
using Deepwatch.Platform.Timing;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Services;

/// <summary>
/// Fetches the list of the maker's other games once per run, keeps the active entries that are not
/// this game, downloads their icons and turns on one placement per entry. It lives for the whole
/// run; a later copy removes itself.
/// </summary>
/// <remarks>
/// A list shipped with the game is read without asking whether the network is reachable. Every failed fetch (no network, no answer, a status other than 200) waits <see cref="waitTime"/>
/// seconds before the next, the wait growing by one second a retry up to ten, so a broken server is
/// not asked again every frame. A record that does not read is logged and skipped; the rest of the
/// list still comes through.
/// </remarks>
public sealed class ServerIconAD : Behaviour
{
    public const int MaxWaitTime = 10;

    public List<PromoIcon> fetchedAds = [];
    public bool showIcon;
    public int indexToShow;
    public bool adsFetched;
    public int waitTime = 1;
    public string fetchURL = "";
    public SceneObject? AdsPanel;
    public SceneObject[] iconsPlacements = [];
    public List<SceneObject> attachedObjects = [];
    public float lastEscape;
    public SceneObject? moreGamesButton;

    private ILogger? _log;

    /// <summary>The live instance of this engine.</summary>
    public static ServerIconAD? serverAdInstance
    {
        get => Engine.HasCurrent ? Engine.Current.Globals.Get<ServerIconAD>() : null;
        set => Engine.Current.Globals.Set(value);
    }

    private ILogger Log => _log ??= Engine.LoggerFactory.CreateLogger(PromoIcon.LogCategory);

    protected internal override void Awake()
    {
        var live = serverAdInstance;
        if (live.IsAlive() && live != this)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        serverAdInstance = this;
        Engine.KeepAcrossLoads(SceneObject);
        foreach (var placement in iconsPlacements)
        {
            placement?.SetActive(false);
        }
        StartRoutine(GetRequest(fetchURL));
    }

    protected internal override void Start()
    {
        if (SceneObject.GetBehaviour<Canvas>() is { } canvas)
        {
            canvas.WorldCamera = Camera.Main;
        }
    }

    protected internal override void OnDestroy()
    {
        if (Engine.HasCurrent && serverAdInstance == this)
        {
            serverAdInstance = null;
        }
    }

    public IEnumerator GetRequest(string uri)
    {
        if (!WebAddress.IsFetchable(uri, out var address))
        {
            Log.LogWarning("The promotion list address {Address} is not http, https or a shipped file; it is not fetched", uri);
            yield break;
        }
        // The list shipped with the game needs no network, so the panel fills offline too.
        bool shipped = address.IsFile;
        while (true)
        {
            if (shipped || Engine.Network().IsReachable)
            {
                var request = Engine.Web().GetText(uri);
                yield return request;
                if (!request.IsNetworkError && request.ResponseCode == 200)
                {
                    Receive(request.Text, uri);
                    yield break;
                }
            }
            yield return new WaitForSeconds(waitTime);
            if (waitTime < MaxWaitTime)
            {
                waitTime++;
            }
        }
    }

    public IEnumerator GetTextureForAds(PromoIcon ad) => GetTextureForAds(ad, fetchURL);

    public void MoreGamesClicked()
    {
        Engine.Advertising().HideBanner();
        if (fetchedAds.Count >= 1)
        {
            Show(AdsPanel, true);
            Show(moreGamesButton, false);
        }
        else
        {
            Show(AdsPanel, false);
        }
    }

    public void CancelMoreGames()
    {
        Engine.Advertising().ShowBanner();
        Show(AdsPanel, false);
        Show(moreGamesButton, true);
    }

    public void ShowAdsPanel() => Show(AdsPanel, true);

    public void HideAdsPanel() => Show(AdsPanel, false);

    public void SwitchScene() => Engine.Scenes.LoadScene(Engine.ActiveScene.BuildIndex == 0 ? 1 : 0);

    /// <summary>Puts a ready entry's picture on this object and makes it tappable again.</summary>
    public void ShowAdIcon(int index)
    {
        if (index < 0 || index >= fetchedAds.Count || !fetchedAds[index].ready)
        {
            return;
        }
        if (SceneObject.GetBehaviour<BoxCollider>() is { } old)
        {
            old.Enabled = false;
        }
        if (SceneObject.GetBehaviour<Image>() is { } image)
        {
            image.Sprite = fetchedAds[index].spriteRunTime;
        }
        SceneObject.AddBehaviour<BoxCollider>();
    }

    private void Receive(string body, string uri)
    {
        foreach (int piece in PromoList.Read(body, fetchedAds))
        {
            Log.LogWarning("Record {Piece} of the promotion list is not a flat JSON object of the known fields; it is skipped", piece);
        }
        string own = Engine.Configuration().StoreIdentifier;
        fetchedAds.RemoveAll(ad => !ad.active || ad.bundle_id == own);
        foreach (var ad in fetchedAds)
        {
            StartRoutine(GetTextureForAds(ad, uri));
        }
        adsFetched = true;
        int shown = Math.Min(fetchedAds.Count, iconsPlacements.Length);
        for (int i = 0; i < shown; i++)
        {
            iconsPlacements[i]?.SetActive(true);
        }
        if (fetchedAds.Count == 0)
        {
            Show(AdsPanel, false);
        }
    }

    private IEnumerator GetTextureForAds(PromoIcon ad, string listAddress)
    {
        // A shipped list names its icons relative to itself.
        string link = WebAddress.Resolve(listAddress, ad.image_link);
        if (!WebAddress.IsFetchable(link, out _))
        {
            Log.LogWarning("The icon address {Address} of {BundleId} is not http, https or a shipped file; it is skipped", ad.image_link, ad.bundle_id);
            yield break;
        }
        var request = Engine.Web().GetTexture(link);
        yield return request;
        if (request.IsNetworkError || request.IsHttpError || request.Texture is not { } downloaded)
        {
            yield break;
        }
        // An icon is drawn once, edge to edge: clamped, so its borders do not bleed into each other.
        var texture = new Texture2D(downloaded.Width, downloaded.Height, ad.bundle_id) { Repeat = false };
        downloaded.Pixels.AsSpan().CopyTo(texture.Pixels);
        texture.Apply();
        ad.myTexture = texture;
        ad.spriteRunTime = new Sprite(texture) { Pivot = new(0.5f, 0.5f) };
        ad.ready = true;
    }

    private static void Show(SceneObject? target, bool active)
    {
        if (target.IsAlive() && target!.ActiveSelf != active)
        {
            target.SetActive(active);
        }
    }
}
