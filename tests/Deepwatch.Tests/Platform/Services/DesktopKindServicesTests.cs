/*
 * Covers the browser opener, which starts a process for web addresses, the camera shake device,
 * which sets off an animator trigger or moves the camera itself, and the host's quit request. The
 * browser tests pass a delegate in place of the real process start, so nothing is launched and the
 * prepared ProcessStartInfo can be inspected. Most camera tests build a tagged camera in a
 * TestEngine, step a frame, call Vibrate and then compare the camera's pose or components.
 */
using System.Diagnostics;
using System.Numerics;
using Deepwatch.Platform.Animation;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Services;
using Deepwatch.Tests.Harness;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Platform.Services;

public sealed class SystemBrowserTests
{
    private readonly RecordingLoggerFactory _log = new();
    private readonly List<ProcessStartInfo> _started = [];

    /// <summary>
    /// The delegate stands in for a successful process start and keeps what it was given.
    /// </summary>
    private SystemBrowser Browser() => new(_log.CreateLogger("browser"), start =>
    {
        _started.Add(start);
        return true;
    });

    [Fact]
    public void A_web_address_goes_to_the_opener_as_one_argument_without_a_shell()
    {
        // The escapes stand for a semicolon, spaces and an ampersand; they must arrive still
        // escaped, in one argument.
        string address = "https://play.google.com/store/apps/details?id=a%3Bb%20%26%20rm";

        Assert.True(Browser().Open(address));

        var start = Assert.Single(_started);
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        Assert.Equal(address, start.ArgumentList[^1]);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", start.FileName);
            Assert.Single(start.ArgumentList);
        }
    }

    /// <summary>
    /// The cases that begin with a dash could be read as options by the opener, even where a web
    /// address follows.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("-e https://example.com")]
    [InlineData("")]
    public void Anything_but_http_and_https_is_refused_with_a_warning(string address)
    {
        Assert.False(Browser().Open(address));

        Assert.Empty(_started);
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_missing_opener_is_a_warning_not_a_crash()
    {
        // Win32Exception is what Process.Start throws when the program cannot be found; Open has
        // to turn it into false.
        var browser = new SystemBrowser(_log.CreateLogger("browser"), _ => throw new System.ComponentModel.Win32Exception(2, "No such file"));

        Assert.False(browser.Open("https://example.com/"));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
    }
}

public sealed class CameraShakeDeviceTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The device receives only the engine, so the camera must be findable there; the tag marks it
    /// as the main one.
    /// </summary>
    private Camera MainCamera(Vector3 position)
    {
        var camera = _t.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = position;
        return camera.AddBehaviour<Camera>();
    }

    [Fact]
    public void A_camera_with_an_animator_gets_the_hit_trigger_and_the_pad_rumbles()
    {
        var camera = MainCamera(Vector3.Zero);
        var animator = camera.SceneObject.AddBehaviour<Animator>();
        int rumbles = 0;
        var device = new CameraShakeDevice(_t.Engine, () => rumbles++);
        _t.Step();

        device.Vibrate();

        Assert.Equal(1, animator.TriggerCount(CameraShakeDevice.HitTrigger));
        Assert.Equal(1, rumbles);
        // The shake component is the fallback only; with an animator present none is added.
        Assert.Null(camera.GetBehaviour<CameraShake>());
    }

    [Fact]
    public void Without_an_animator_the_camera_shakes_briefly_in_real_time_and_comes_back()
    {
        var home = new Vector3(1f, 2f, 3f);
        var camera = MainCamera(home);
        var device = new CameraShakeDevice(_t.Engine);
        _t.Step();
        // Game time stands still from here, so a shake counted in scaled time would never end.
        _t.Time.TimeScale = 0f;

        device.Vibrate();
        _t.Step();
        var shaken = camera.Transform.Position;
        _t.RunRealSeconds(CameraShake.Duration + 0.1);

        Assert.NotEqual(home, shaken);
        Assert.True(Vector3.Distance(home, shaken) <= CameraShake.Amplitude * 1.5f);
        // Exact equality: no remainder of the shake offset may stay behind.
        Assert.Equal(home, camera.Transform.Position);
        Assert.False(camera.GetBehaviour<CameraShake>()!.IsShaking);
    }

    [Fact]
    public void A_camera_moved_by_its_rig_during_the_shake_keeps_the_rig_pose_at_the_end()
    {
        var camera = MainCamera(Vector3.Zero);
        var device = new CameraShakeDevice(_t.Engine);
        _t.Step();

        device.Vibrate();
        _t.Step(3);
        // Plays the rig's part in mid-shake. Going back to the pose saved at the start would throw
        // the camera 10 units away; a small leftover offset is accepted.
        camera.Transform.Position = new Vector3(10f, 0f, 0f);
        _t.RunRealSeconds(CameraShake.Duration + 0.1);

        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), camera.Transform.Position) <= CameraShake.Amplitude * 1.5f);
    }

    [Fact]
    public void No_camera_no_pad_no_trouble()
    {
        // Has no assertion: it passes when Vibrate returns without throwing.
        new CameraShakeDevice(_t.Engine).Vibrate();
    }

    [Fact]
    public void Quit_is_a_request_the_host_reads()
    {
        var application = new HostApplication();
        Assert.False(application.QuitRequested);
        application.Quit();
        Assert.True(application.QuitRequested);
    }
}
