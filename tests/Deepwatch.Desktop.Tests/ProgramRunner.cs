using System.Diagnostics;

namespace Deepwatch.Desktop.Tests;

/// <summary>
/// Starts the real program (the built Deepwatch.dll) as a separate process: on the display there
/// is, else under xvfb-run with software OpenGL, with its own config and data folders so a test
/// never touches the player's settings.
/// </summary>
internal static class ProgramRunner
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            return "no known way to open a window on this system";
        }
        if (HasDisplay() || !OperatingSystem.IsLinux())
        {
            return null;
        }
        return XvfbRun() is null ? "no display and no xvfb-run (install xvfb) to make one" : null;
    }

    /// <summary>Runs the program in a window (a virtual one when there is no display).</summary>
    public static Result RunInWindow(string sandbox, params string[] args) => RunInWindow(sandbox, null, args);

    public static Result RunInWindow(string sandbox, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        if (HasDisplay() || !OperatingSystem.IsLinux())
        {
            return Run(sandbox, DotnetHost(), [ProgramPath(), .. args], keepDisplay: true, environment);
        }
        string xvfb = XvfbRun() ?? throw new InvalidOperationException("xvfb-run is not installed.");
        return Run(sandbox, xvfb, ["-a", "-s", "-screen 0 1920x1080x24", DotnetHost(), ProgramPath(), .. args], keepDisplay: false, environment);
    }

    /// <summary>Why a driven window test cannot run here (it needs xvfb-run and xdotool), or null when it can.</summary>
    public static string? WhyNoDrivenWindow()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "window input is driven with xdotool on Linux only";
        }
        if (XvfbRun() is null || FindOnPath("xdotool") is null)
        {
            return "needs xvfb-run and xdotool";
        }
        return null;
    }

    /// <summary>
    /// Runs the program under its own virtual display while a shell script drives it with xdotool;
    /// the script starts once the window shows, with $WINDOW naming it, and the run ends with the program.
    /// </summary>
    public static Result RunDriven(string sandbox, string script, params string[] args)
    {
        string xvfb = XvfbRun() ?? throw new InvalidOperationException("xvfb-run is not installed.");
        const string Harness = """
            "$@" &
            program=$!
            WINDOW=$(xdotool search --sync --onlyvisible --name '^Deepwatch$' | head -n 1)
            export WINDOW
            xdotool windowfocus --sync "$WINDOW"
            sh -c "$DRIVER"
            wait $program
            """;
        return Run(sandbox, xvfb, ["-a", "-s", "-screen 0 1920x1080x24", "sh", "-c", Harness, "sh", DotnetHost(), ProgramPath(), .. args],
            keepDisplay: false, new Dictionary<string, string> { ["DRIVER"] = script });
    }

    /// <summary>Runs the program with no display at all.</summary>
    public static Result RunWithoutDisplay(string sandbox, params string[] args) =>
        Run(sandbox, DotnetHost(), [ProgramPath(), .. args], keepDisplay: false);

    /// <summary>Runs the program with the display variables as given (none unless given).</summary>
    public static Result RunWithDisplayVariables(string sandbox, IReadOnlyDictionary<string, string> display, params string[] args) =>
        Run(sandbox, DotnetHost(), [ProgramPath(), .. args], keepDisplay: false, display);

    private static Result Run(string sandbox, string file, string[] args, bool keepDisplay, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(sandbox, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(sandbox, "data");
        start.Environment["HOME"] = sandbox;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (!keepDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {file}.");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not finish within {Timeout.TotalSeconds} s.\n{error.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    private static bool HasDisplay() =>
        !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static string? XvfbRun() => FindOnPath("xvfb-run");

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)
            ? host
            : FindOnPath(OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet") ?? "dotnet";

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The program's own build output (it has its native libraries beside it).</summary>
    private static string ProgramPath()
    {
        // tests/Deepwatch.Desktop.Tests/bin/<Configuration>/<tfm>/ → src/Deepwatch.Desktop/bin/<Configuration>/<tfm>/Deepwatch.dll
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name;
        string configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Deepwatch.sln")))
        {
            root = root.Parent;
        }
        if (root is null)
        {
            throw new InvalidOperationException($"No Deepwatch.sln above {AppContext.BaseDirectory}.");
        }
        string path = Path.Combine(root.FullName, "src", "Deepwatch.Desktop", "bin", configuration, tfm, "Deepwatch.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("Build the program first.", path);
    }
}

/// <summary>Window tests run one at a time: each starts its own virtual display.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
