using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Deepwatch.Desktop.Hosting;

/// <summary>
/// The platform services of the desktop, registered with one engine: analytics to a file in the data
/// folder, web requests, reachability, the browser, a camera shake and gamepad rumble for vibration,
/// and quitting. Advertising is registered elsewhere.
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    private const int GamepadSlots = 4;
    private const float RumbleStrength = 0.6f;
    private const float RumbleSeconds = 0.25f;

    private readonly FileAnalytics _analytics;
    private readonly HttpWebClient _web;
    private readonly HostApplication _application;

    private DesktopServices(FileAnalytics analytics, HttpWebClient web, HostApplication application)
    {
        _analytics = analytics;
        _web = web;
        _application = application;
    }

    /// <summary>Whether the game asked to quit; the loop ends after the frame in which it did.</summary>
    public bool QuitRequested => _application.QuitRequested;

    /// <summary>Registers the services; reads the data folder and the offline flag from the engine's <see cref="HostEnvironment"/>.</summary>
    public static DesktopServices Register(Engine engine, ILoggerFactory loggers)
    {
        var environment = engine.Services.Get<HostEnvironment>() ?? new HostEnvironment();
        var log = loggers.CreateLogger("Deepwatch.Services");
        var analytics = new FileAnalytics(environment.DataFolder, TimeProvider.System, log);
        var network = new NetworkStatus(environment.Offline, () => engine.Time.RealtimeSinceStartup);
        var web = new HttpWebClient(loggers.CreateLogger("Deepwatch.Web"), network);
        var application = new HostApplication();
        engine.Services.Set<IAnalytics>(analytics);
        engine.Services.Set<INetworkStatus>(network);
        engine.Services.Set<IWebClient>(web);
        engine.Services.Set<IBrowser>(new SystemBrowser(log));
        engine.Services.Set<IDevice>(new CameraShakeDevice(engine, Rumble));
        engine.Services.Set<IApplication>(application);
        return new DesktopServices(analytics, web, application);
    }

    private static void Rumble()
    {
        if (!Raylib.IsWindowReady())
        {
            return;
        }
        for (int pad = 0; pad < GamepadSlots; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad))
            {
                Raylib.SetGamepadVibration(pad, RumbleStrength, RumbleStrength, RumbleSeconds);
            }
        }
    }

    public void Dispose()
    {
        _web.Dispose();
        _analytics.Dispose();
    }
}
