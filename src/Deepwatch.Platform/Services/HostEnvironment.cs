namespace Deepwatch.Platform.Services;

/// <summary>
/// What the host knows about the machine and how it was started: where the user's data lives,
/// whether the network may be used, whether sound is wanted. Services read it from
/// <c>Engine.Services</c>; tests register their own.
/// </summary>
public sealed class HostEnvironment
{
    /// <summary>The folder of the player's saved data (store, analytics); empty when nothing is kept.</summary>
    public string DataFolder { get; init; } = "";

    /// <summary>Started offline: every network service reports the network unreachable.</summary>
    public bool Offline { get; init; }

    /// <summary>Started muted: the host plays no sound.</summary>
    public bool Muted { get; init; }
}
