namespace Deepwatch.Platform.Services;

/// <summary>
/// The advertising service: one object for the whole run, initialised by the main menu once the
/// privacy question is answered. Banner and interstitial never report back. A rewarded request
/// runs <c>onFailure</c> at once when nothing can be shown (not initialised, offline, another card
/// up), <c>onSuccess</c> only when the reward is earned, and neither when it is closed early.
/// </summary>
public interface IAdvertising
{
    bool IsInitialized { get; }

    /// <summary>Reads the consent choice ("ConsentSet") from the store; a second call is ignored.</summary>
    void Initialize();

    void ShowBanner();

    void HideBanner();

    void ShowInterstitial();

    void ShowRewarded(Action onSuccess, Action onFailure);

    /// <summary>Opens this game's page in the store (for rating).</summary>
    void OpenStorePage();
}
