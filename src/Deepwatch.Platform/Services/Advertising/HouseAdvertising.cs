using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Services.Advertising;

/// <summary>
/// The desktop's advertising service: house advertisements for the game itself, drawn by the engine
/// on a canvas above every screen that survives scene loads. Nothing is fetched and no personal data
/// is used; the stored consent ("ConsentSet" exactly 1) is read when it initialises and for every
/// card, and the card says which it is. Banner and interstitial never call back; a rewarded request
/// fails at once when the service is not initialised, the network is unreachable or a card is up.
/// </summary>
public sealed class HouseAdvertising : IAdvertising
{
    public const string ConsentKey = "ConsentSet";
    public const string OverlayName = "Advertising";

    /// <summary>The card's one button (continue, close or collect), for anything that presses it by name.</summary>
    public const string CardButtonName = CardView.ButtonName;

    /// <summary>Seconds of real time before an interstitial can be closed, and that a rewarded card runs to pay.</summary>
    public const float InterstitialCloseDelay = AdPresenter.InterstitialCloseDelay;
    public const float RewardedLength = AdPresenter.RewardedLength;

    private readonly Engine _engine;
    private readonly AdCatalogue _catalogue;
    private readonly ILogger _log;
    private readonly AdCatalogueCursor? _cards;
    private readonly AdCatalogueCursor? _banners;
    private AdPresenter? _presenter;

    public HouseAdvertising(Engine engine, AdCatalogue catalogue)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        _log = engine.LoggerFactory.CreateLogger("Deepwatch.Advertising");
        if (catalogue.Cards.Count == 0)
        {
            _log.LogWarning("The advertisement catalogue is empty; no advertisement will show");
        }
        else
        {
            // Banners start half way round, so the strip and the next card rarely promote the same thing.
            _cards = new AdCatalogueCursor(catalogue.Cards);
            _banners = new AdCatalogueCursor(catalogue.Cards, catalogue.Cards.Count / 2);
        }
    }

    /// <summary>Makes the service and registers it as the engine's advertising.</summary>
    public static HouseAdvertising Register(Engine engine, AdCatalogue catalogue)
    {
        var service = new HouseAdvertising(engine, catalogue);
        engine.Services.Set<IAdvertising>(service);
        return service;
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The consent read at initialisation; every card reads it afresh.</summary>
    public bool IsPersonalised { get; private set; }

    public bool IsBannerShown => Alive?.Banner.IsShown ?? false;

    public bool IsCardUp => Alive?.IsCardUp ?? false;

    public void Initialize()
    {
        if (IsInitialized)
        {
            _log.LogDebug("Advertising is initialised already; the second initialisation is ignored");
            return;
        }
        IsInitialized = true;
        IsPersonalised = ReadConsent();
        _log.LogInformation("Advertising initialised: house advertisements, {Kind}", IsPersonalised ? "personalisation allowed" : "not personalised");
    }

    public void ShowBanner()
    {
        if (CanShow() && _banners is not null)
        {
            Presenter().ShowBanner(_banners);
        }
    }

    public void HideBanner() => Alive?.HideBanner();

    public void ShowInterstitial()
    {
        if (CanShow() && _cards is not null && !IsCardUp)
        {
            Presenter().OpenInterstitial(_cards.Next(), Header, ConsentNote());
        }
    }

    public void ShowRewarded(Action onSuccess, Action onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (!CanShow() || _cards is null || IsCardUp)
        {
            onFailure();
            return;
        }
        Presenter().OpenRewarded(_cards.Next(), Header, ConsentNote(), onSuccess);
    }

    public void OpenStorePage()
    {
        string address = StorePageAddress(_engine.Configuration());
        if (!_engine.Browser().Open(address))
        {
            _log.LogWarning("The store page {Address} could not be opened", address);
        }
    }

    /// <summary>This game's details page: the store's address, then the escaped identifier.</summary>
    public static string StorePageAddress(AppConfiguration configuration) =>
        configuration.StoreWebAddress.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(configuration.StoreIdentifier);

    private string Header => _catalogue.Sponsor.ToUpperInvariant() + "  ·  ADVERTISEMENT";

    private AdPresenter? Alive => _presenter is { IsDestroyed: false } ? _presenter : null;

    private bool CanShow() => IsInitialized && _engine.Network().IsReachable;

    private bool ReadConsent()
    {
        var store = _engine.Store;
        return store.HasKey(ConsentKey) && store.GetInt(ConsentKey) == 1;
    }

    private string ConsentNote() =>
        (ReadConsent() ? "Personalised ads: allowed by you." : "Personalised ads: off, as you chose.")
        + $"\nThese house ads promote {_catalogue.Sponsor} only and use no personal data either way.";

    /// <summary>The overlay, built the first time something is shown and kept across every load.</summary>
    private AdPresenter Presenter()
    {
        if (Alive is { } presenter)
        {
            return presenter;
        }
        var root = _engine.CreateObject(OverlayName);
        _engine.KeepAcrossLoads(root);
        root.AddBehaviour<Canvas>(c => c.SortOrder = AdStyle.CanvasSortOrder);
        var shapes = new PanelShapes();
        var banner = new BannerView(_engine, shapes, root.Transform, _catalogue.Sponsor);
        var card = new CardView(_engine, shapes, root.Transform);
        _presenter = root.AddBehaviour<AdPresenter>(p =>
        {
            p.Banner = banner;
            p.Card = card;
            p.Log = _log;
        });
        return _presenter;
    }
}
