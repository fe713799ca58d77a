using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;

namespace Deepwatch.Game.Content;

/// <summary>
/// The values the game leaves to configuration, in one place: this app's store identifier and the
/// addresses the screens open or fetch. The host may replace the cross-promotion list address.
/// </summary>
public static class GameConfiguration
{
    public const string StoreIdentifier = "com.deepwatch.game";
    public const string StoreWebAddress = "https://play.google.com";
    public const string PrivacyPolicyAddress = "https://deepwatch.games/privacy";

    /// <summary>The shipped list of the house's other titles, read from beside the program.</summary>
    public const string PromoListFile = "content/promo/more-games.json";

    public static AppConfiguration Default => new()
    {
        StoreIdentifier = StoreIdentifier,
        StoreWebAddress = StoreWebAddress,
        PrivacyPolicyAddress = PrivacyPolicyAddress,
        PromoListAddress = new Uri(Path.Combine(AppContext.BaseDirectory, PromoListFile)).AbsoluteUri,
    };

    /// <summary>Registers the defaults unless the host registered its own.</summary>
    public static void Register(Engine engine)
    {
        if (!engine.Services.Contains<AppConfiguration>())
        {
            engine.Services.Set(Default);
        }
    }
}
