namespace Deepwatch.Platform.Services;

/// <summary>Whether the network can be reached now.</summary>
public interface INetworkStatus
{
    bool IsReachable { get; }
}
