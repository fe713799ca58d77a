namespace Deepwatch.Platform.Services;

/// <summary>Records custom events: a name and a map of parameter names to values.</summary>
public interface IAnalytics
{
    /// <summary>Whether the service is configured to start with the application.</summary>
    bool InitializeOnStartup { get; }

    void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters);

    /// <summary>Hands every recorded event on now.</summary>
    void Flush();
}
