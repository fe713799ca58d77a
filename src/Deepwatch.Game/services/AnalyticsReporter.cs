using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Services;

/// <summary>
/// Turns a screen, an event type and a text into one custom event and hands it on at once: the
/// event name is the screen's name, the single parameter is keyed by the event type's name and its
/// value is always text ("None" when the caller gives none).
/// </summary>
public static class AnalyticsReporter
{
    public const string NoParameter = "None";
    public const string LogCategory = "Deepwatch.Analytics";

    public static void EventReport(analyticsScenes scene, analyticsGameEvents eventType, string parametersRequired)
    {
        var engine = Engine.Current;
        WriteStartupLine(engine);
        Send(engine, scene, eventType.ToString(), parametersRequired);
    }

    public static void EventReport(analyticsScenes scene, analyticsGameEvents eventType) =>
        Send(Engine.Current, scene, eventType.ToString(), NoParameter);

    public static void EventReportAds(analyticsScenes scene, analyticsAdsEvents eventType)
    {
        var engine = Engine.Current;
        WriteStartupLine(engine);
        Send(engine, scene, eventType.ToString(), NoParameter);
    }

    private static void WriteStartupLine(Engine engine)
    {
        var log = engine.LoggerFactory.CreateLogger(LogCategory);
        log.LogDebug(engine.Analytics().InitializeOnStartup ? "Initialize on Startup" : "Not Initialize on Startup");
    }

    private static void Send(Engine engine, analyticsScenes scene, string key, string value)
    {
        var analytics = engine.Analytics();
        var parameters = new Dictionary<string, object>(1) { [key] = value };
        analytics.CustomEvent(scene.ToString(), parameters);
        analytics.Flush();
    }
}
