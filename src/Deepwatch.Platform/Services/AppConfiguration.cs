namespace Deepwatch.Platform.Services;

/// <summary>
/// Configuration the game's content supplies: this app's store identifier and the addresses the
/// screens open or fetch. Registered in <c>Engine.Services</c>; the host may override addresses.
/// </summary>
public sealed class AppConfiguration
{
    public string StoreIdentifier { get; init; } = "";

    /// <summary>The store's web address, without a trailing slash (details pages hang below it).</summary>
    public string StoreWebAddress { get; init; } = "";

    public string PrivacyPolicyAddress { get; init; } = "";

    /// <summary>The cross-promotion list: an http(s) address or a file shipped with the game.</summary>
    public string PromoListAddress { get; init; } = "";
}
