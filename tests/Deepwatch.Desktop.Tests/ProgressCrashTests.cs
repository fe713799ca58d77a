using System.Diagnostics;
using Deepwatch.Platform.Storage;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit.Abstractions;

namespace Deepwatch.Desktop.Tests;

/// <summary>
/// Starts a process that saves progress without pause and kills it (SIGKILL on Unix) at random
/// moments, a thousand times over four folders; after every kill the progress must load whole,
/// hold either the old or the new value of each save, and never fall behind a good backup.
/// </summary>
public sealed class ProgressCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Lanes = 4;
    private const int KillsPerLane = 250;

    /// <summary>One kill in ten comes at a random moment of the start-up and loading (milliseconds after the start).</summary>
    private const int LatestStartupKill = 250;

    /// <summary>The others come up to this long after the writer is ready, in the middle of its saves.</summary>
    private const int LatestSavingKill = 150;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "deepwatch-crash-" + Guid.NewGuid().ToString("N"));

    private sealed class Figures
    {
        public int Kills;
        public int KilledAfterASave;
        public int UnfinishedWritesFound;
        public int MostBackups;
        public int Generation;
        public int Problems;
    }

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public async Task Progress_killed_mid_save_a_thousand_times_always_loads_old_or_new_and_never_behind_a_backup()
    {
        var figures = await Task.WhenAll(Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => RunLane(lane))));
        int kills = figures.Sum(f => f.Kills);
        output.WriteLine($"kills {kills}, of which after at least one finished save {figures.Sum(f => f.KilledAfterASave)}; " +
            $"unfinished writes left behind and cleared at the next start {figures.Sum(f => f.UnfinishedWritesFound)}; " +
            $"loads failed or behind {figures.Sum(f => f.Problems)}; most backups seen {figures.Max(f => f.MostBackups)}; " +
            $"generations reached per folder {string.Join(", ", figures.Select(f => f.Generation))}");
        Assert.Equal(Lanes * KillsPerLane, kills);
        Assert.Equal(0, figures.Sum(f => f.Problems));
        // Most kills must land while saving, or the test proves little.
        Assert.True(figures.Sum(f => f.KilledAfterASave) > kills / 2, "too few kills landed after a save");
    }

    private Figures RunLane(int lane)
    {
        string folder = Path.Combine(_root, "lane" + lane);
        var random = new Random(1234 + lane);
        var figures = new Figures();
        int lastLoaded = 0;
        for (int i = 0; i < KillsPerLane; i++)
        {
            bool duringStartup = random.Next(10) == 0;
            int confirmed = RunAndKill(folder, duringStartup, random.Next(duringStartup ? LatestStartupKill : LatestSavingKill));
            figures.Kills++;
            if (confirmed > lastLoaded)
            {
                figures.KilledAfterASave++;
            }
            figures.UnfinishedWritesFound += Directory.Exists(folder) ? Directory.GetFiles(folder, "*.tmp").Length : 0;
            string? problem = Check(folder, confirmed, lastLoaded, out int loaded, out int backups);
            if (problem is not null)
            {
                figures.Problems++;
                output.WriteLine($"lane {lane}, kill {i + 1}: {problem}");
            }
            figures.MostBackups = Math.Max(figures.MostBackups, backups);
            lastLoaded = loaded;
        }
        figures.Generation = lastLoaded;
        return figures;
    }

    /// <summary>
    /// Starts the writer, kills it after the delay (counted from the start, or from its being ready),
    /// and returns the last generation it said was saved.
    /// </summary>
    private static int RunAndKill(string folder, bool fromStart, int delayMilliseconds)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Deepwatch.ProgressWriter.dll"));
        start.ArgumentList.Add(folder);
        using var writer = Process.Start(start) ?? throw new InvalidOperationException("The writer did not start.");
        int confirmed = 0;
        using var ready = new ManualResetEventSlim();
        writer.OutputDataReceived += (_, line) =>
        {
            if (line.Data is { } text && text.StartsWith("saved ", StringComparison.Ordinal))
            {
                Volatile.Write(ref confirmed, int.Parse(text.AsSpan(6)));
            }
            else if (line.Data is { } first && first.StartsWith("ready ", StringComparison.Ordinal))
            {
                ready.Set();
            }
        };
        writer.ErrorDataReceived += (_, _) => { };
        writer.BeginOutputReadLine();
        writer.BeginErrorReadLine();
        if (!fromStart && !ready.Wait(TimeSpan.FromSeconds(60)))
        {
            writer.Kill();
            throw new TimeoutException("The writer was not ready within a minute.");
        }
        // The writer never ends by itself: this wait is the random moment of the kill.
        if (writer.WaitForExit(delayMilliseconds))
        {
            throw new InvalidOperationException($"The writer ended by itself with code {writer.ExitCode}.");
        }
        writer.Kill();
        writer.WaitForExit();
        return Volatile.Read(ref confirmed);
    }

    /// <summary>Opens the progress as the game would; what is wrong with it, or none.</summary>
    private static string? Check(string folder, int confirmed, int before, out int loaded, out int backups)
    {
        var log = new ListLogger();
        var store = new FileSettingsStore(log, folder);
        int a = store.GetInt("A"), b = store.GetInt("B"), c = store.GetInt("C");
        loaded = a;
        var list = store.Backups.List();
        backups = list.Count;
        int newestBackup = list.Where(x => x.IsGood).Select(x => x.Values!.GetValueOrDefault("A")).DefaultIfEmpty(0).Max();
        if (log.Entries.Count > 0)
        {
            return "the store complained: " + string.Join(" | ", log.Entries);
        }
        if (store.Recovery is not null || Directory.GetFiles(folder, "*.unreadable-*").Length > 0)
        {
            return "the progress file could not be read";
        }
        // Saves go A, B, C: a file holds the old generation, the new one, or the new one part-way.
        if (!(a >= b && b >= c && c >= a - 1))
        {
            return $"a mix that no save wrote: A {a}, B {b}, C {c}";
        }
        if (c < confirmed || a < before)
        {
            return $"a save that was finished was lost: A {a}, C {c}, last finished {confirmed}, before {before}";
        }
        if (a < newestBackup)
        {
            return $"the progress (A {a}) is behind its newest good backup (A {newestBackup})";
        }
        if (list.Any(x => !x.IsGood))
        {
            return "a backup cannot be read";
        }
        if (backups > ProgressBackups.Keep + 1)
        {
            return $"{backups} backups kept";
        }
        return null;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
