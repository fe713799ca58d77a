using System.Diagnostics;
using System.Globalization;
using Deepwatch.Desktop.Hosting;

namespace Deepwatch.Desktop.Tests;

/// <summary>
/// The real program on a virtual display of its own, with its home and XDG folders in a throwaway
/// sandbox, driven by outside tools (xdotool, ImageMagick's import) as a player's desktop would.
/// Every wait is for a condition with a deadline.
/// </summary>
internal sealed class DrivenWindow : IDisposable
{
    private readonly string _shots;
    private readonly TimeSpan _waitLimit;
    private readonly int _pollMilliseconds;
    private readonly List<string> _output = [];
    private Process? _display;
    private Process? _program;
    private string _displayName = "";

    /// <param name="sandboxPrefix">Start of the sandbox folder's name.</param>
    /// <param name="shotsFolder">Folder under the test's output folder that keeps the screenshots.</param>
    /// <param name="waitLimit">How long a <see cref="WaitFor{T}"/> waits before it gives up.</param>
    /// <param name="pollMilliseconds">How long a <see cref="WaitFor{T}"/> lets the program run between probes.</param>
    public DrivenWindow(string sandboxPrefix, string shotsFolder, TimeSpan waitLimit, int pollMilliseconds = 100)
    {
        Sandbox = Directory.CreateTempSubdirectory(sandboxPrefix).FullName;
        _shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, shotsFolder)).FullName;
        _waitLimit = waitLimit;
        _pollMilliseconds = pollMilliseconds;
    }

    /// <summary>The program's HOME; its XDG config and data folders are "config" and "data" in it.</summary>
    public string Sandbox { get; }

    /// <summary>The game window's id, once <see cref="WaitForWindow"/> has found it.</summary>
    public string Window { get; private set; } = "";

    public bool ProgramEnded => _program is { HasExited: true };

    public void Dispose()
    {
        Stop();
        Directory.Delete(Sandbox, recursive: true);
    }

    /// <summary>A display of its own: a number no server holds (other runs share /tmp), answering before the program starts.</summary>
    public void StartDisplay()
    {
        for (int number = 140 + Environment.ProcessId % 40; number < 260; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }
            _displayName = ":" + number;
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { _displayName, "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(arg);
            }
            _display = Process.Start(start) ?? throw new InvalidOperationException("Could not start Xvfb.");
            _display.ErrorDataReceived += (_, _) => { };
            _display.OutputDataReceived += (_, _) => { };
            _display.BeginErrorReadLine();
            _display.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (!_display.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                if (RunStatus("xdotool", "getmouselocation") == 0)
                {
                    return;
                }
                Settle(100);
            }
            // Taken after all (a server of another run started there): the next number.
            StopDisplay();
        }
        throw new InvalidOperationException("No free display number for Xvfb.");
    }

    /// <summary>Starts the program muted in a window of the given size, for at most the given frames, with more arguments after.</summary>
    public void StartProgram(int width, int height, int frames, params string[] more)
    {
        var start = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        string[] args = [ProgramPath(), "--mute", "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), .. more];
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        Environ(start);
        _program = Process.Start(start) ?? throw new InvalidOperationException("Could not start the program.");
        _program.StandardInput.Close();
        _program.ErrorDataReceived += (_, e) => Note(e.Data);
        _program.OutputDataReceived += (_, e) => Note(e.Data);
        _program.BeginErrorReadLine();
        _program.BeginOutputReadLine();
    }

    /// <summary>Waits for the game's window to show; its id, kept in <see cref="Window"/>.</summary>
    public string WaitForWindow()
    {
        Window = WaitFor(() => Run("xdotool", "search", "--onlyvisible", "--name", GameWindow.Title).Split('\n')[0].Trim() is { Length: > 0 } id ? id : null,
            "the game's window");
        return Window;
    }

    /// <summary>The lines the program has printed so far, both streams.</summary>
    public List<string> Output()
    {
        lock (_output)
        {
            return [.. _output];
        }
    }

    /// <summary>Runs a tool against the display and the sandbox; what it printed.</summary>
    public string Run(string tool, params string[] args)
    {
        using var process = Process.Start(ToolStart(tool, args)) ?? throw new InvalidOperationException($"Could not start {tool}.");
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit(20_000);
        return output;
    }

    /// <summary>Runs a tool against the display and the sandbox; its exit code, -1 if it did not end.</summary>
    public int RunStatus(string tool, params string[] args)
    {
        using var process = Process.Start(ToolStart(tool, args)) ?? throw new InvalidOperationException($"Could not start {tool}.");
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        return process.WaitForExit(20_000) ? process.ExitCode : -1;
    }

    /// <summary>Probes until the probe finds something, failing if the program ends or the deadline passes.</summary>
    public T WaitFor<T>(Func<T?> probe, string what) where T : class
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < _waitLimit)
        {
            Assert.False(ProgramEnded, $"the program ended while waiting for {what}:\n" + string.Join("\n", Output()));
            if (probe() is { } found)
            {
                return found;
            }
            Settle(_pollMilliseconds);
        }
        throw new TimeoutException($"Gave up waiting for {what}.\n" + string.Join("\n", Output()));
    }

    /// <summary>A pointer press at a point of the window, in pixels from its top-left.</summary>
    public void Press((int X, int Y) at)
    {
        Run("xdotool", "mousemove", "--window", Window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
        Settle(250);
        // Held across several frames, so the program's per-frame poll sees the press.
        Run("xdotool", "mousedown", "1");
        Settle(200);
        Run("xdotool", "mouseup", "1");
        Settle(300);
    }

    /// <summary>A screenshot of the game's window, kept under the given file name.</summary>
    public Picture Shoot(string name)
    {
        string path = Path.Combine(_shots, name);
        Run("import", "-window", Window, "PNG32:" + path);
        var (width, height, rgba) = PngFile.Read(path);
        return new Picture(width, height, rgba);
    }

    /// <summary>Ends the program, then the display.</summary>
    public void Stop()
    {
        if (_program is not null)
        {
            if (!_program.HasExited)
            {
                _program.Kill(entireProcessTree: true);
                _program.WaitForExit(10_000);
            }
            _program.Dispose();
            _program = null;
        }
        StopDisplay();
    }

    /// <summary>Lets the real program run on for a while (it draws at its own pace).</summary>
    public static void Settle(int milliseconds) => Task.Delay(milliseconds).Wait();

    public static string? Tool(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);

    /// <summary>Ends the server so that it removes its lock and socket (a killed one leaves them behind).</summary>
    private void StopDisplay()
    {
        if (_display is null)
        {
            return;
        }
        if (!_display.HasExited)
        {
            RunStatus("kill", "-TERM", _display.Id.ToString(CultureInfo.InvariantCulture));
            if (!_display.WaitForExit(10_000))
            {
                _display.Kill();
                _display.WaitForExit(10_000);
            }
        }
        _display.Dispose();
        _display = null;
    }

    private void Note(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_output)
        {
            _output.Add(line);
        }
    }

    private ProcessStartInfo ToolStart(string tool, string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        Environ(start);
        return start;
    }

    private void Environ(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = _displayName;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Sandbox, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Sandbox, "data");
        start.Environment["HOME"] = Sandbox;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : Tool("dotnet") ?? "dotnet";

    private static string ProgramPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name;
        string configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Deepwatch.sln")))
        {
            root = root.Parent;
        }
        string path = Path.Combine(root?.FullName ?? "", "src", "Deepwatch.Desktop", "bin", configuration, tfm, "Deepwatch.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("Build the program first.", path);
    }
}

/// <summary>An RGBA screenshot.</summary>
internal sealed class Picture(int width, int height, byte[] rgba)
{
    public int Width => width;

    public int Height => height;

    public byte[] Rgba => rgba;

    public int DistinctColours
    {
        get
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < rgba.Length; i += 4 * 7)
            {
                seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            }
            return seen.Count;
        }
    }

    /// <summary>Whether the pixel is the bright cyan of an advertisement card's button.</summary>
    public bool IsCyan((int X, int Y) at)
    {
        int i = (at.Y * width + at.X) * 4;
        return rgba[i] < 140 && rgba[i + 1] > 180 && rgba[i + 2] > 200;
    }

    /// <summary>Pixels of the hull bar's full green in the top-left quarter, where the gameplay screen draws it.</summary>
    public int HullGreen
    {
        get
        {
            int count = 0;
            for (int y = 0; y < height / 4; y++)
            {
                for (int x = 0; x < width / 2; x++)
                {
                    int i = (y * width + x) * 4;
                    if (rgba[i + 1] > 180 && rgba[i] < 90 && rgba[i + 2] < 90)
                    {
                        count++;
                    }
                }
            }
            return count;
        }
    }

    /// <summary>The share of pixels that differ clearly from the other picture's.</summary>
    public double DifferenceFrom(Picture other)
    {
        if (other.Width != Width || other.Height != Height)
        {
            return 1;
        }
        int differing = 0, total = 0;
        for (int i = 0; i < rgba.Length; i += 4 * 3)
        {
            total++;
            int d = Math.Abs(rgba[i] - other.Rgba[i]) + Math.Abs(rgba[i + 1] - other.Rgba[i + 1]) + Math.Abs(rgba[i + 2] - other.Rgba[i + 2]);
            if (d > 40)
            {
                differing++;
            }
        }
        return differing / (double)total;
    }
}
