/*
 * Checks which services DesktopServices.Register gives an Engine and how they act online, offline
 * and on a quit. Each test registers through the helper below, then reaches the services through
 * the engine's accessors. The using declaration disposes the services when the test method ends,
 * before Dispose takes down the engine and deletes the folder they write to.
 */
using Deepwatch.Desktop.Hosting;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;
using Microsoft.Extensions.Logging.Abstractions;

namespace Deepwatch.Desktop.Tests;

public sealed class DesktopServicesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("deepwatch-services-").FullName;
    private readonly Engine _engine = new();

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private DesktopServices Register(bool offline)
    {
        // Set before registering: Register is given only the engine and a logger factory, so the
        // folder and the offline flag reach it through this entry.
        _engine.Services.Set(new HostEnvironment { DataFolder = _folder, Offline = offline });
        return DesktopServices.Register(_engine, NullLoggerFactory.Instance);
    }

    [Fact]
    public void Every_service_but_advertising_is_the_desktop_one()
    {
        using var services = Register(offline: false);

        Assert.IsType<FileAnalytics>(_engine.Analytics());
        Assert.IsType<NetworkStatus>(_engine.Network());
        Assert.IsType<HttpWebClient>(_engine.Web());
        Assert.IsType<SystemBrowser>(_engine.Browser());
        Assert.IsType<CameraShakeDevice>(_engine.Device());
        Assert.IsType<HostApplication>(_engine.Application());
        // Get returns null for a service nobody registered, and does not throw.
        Assert.Null(_engine.Services.Get<IAdvertising>());
        Assert.True(_engine.Network().IsReachable);
    }

    [Fact]
    public void Analytics_land_in_the_data_folder()
    {
        using var services = Register(offline: false);

        _engine.Analytics().CustomEvent("MainMenu", new Dictionary<string, object> { ["PlayButtonClicked"] = "None" });
        _engine.Analytics().Flush();
        // Disposed before the file is read. The using declaration disposes it again at the end, so
        // a second Dispose must do no harm.
        services.Dispose();

        // One event must make exactly one line; Single fails on none or several.
        var line = Assert.Single(File.ReadAllLines(Path.Combine(_folder, FileAnalytics.FileName)));
        Assert.Contains("\"name\":\"MainMenu\"", line);
    }

    [Fact]
    public void Started_offline_the_network_is_unreachable_and_web_requests_fail_at_once()
    {
        using var services = Register(offline: true);

        var request = _engine.Web().GetText("https://example.com/list.json");

        Assert.False(_engine.Network().IsReachable);
        // Read straight after the call, with no wait or engine step, so the request must already
        // have failed when GetText returns.
        Assert.True(request.IsDone && request.IsNetworkError);
    }

    [Fact]
    public void A_quit_from_the_game_is_seen_by_the_host_and_a_vibration_without_a_window_is_harmless()
    {
        using var services = Register(offline: false);

        _engine.Device().Vibrate();
        // Checked first, so that the later true can only come from Quit.
        Assert.False(services.QuitRequested);
        _engine.Application().Quit();

        // Quit just raises a flag for the host to read; the process runs on.
        Assert.True(services.QuitRequested);
    }
}
