using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Services;

/// <summary>
/// The desktop's analytics: every event is appended to <c>analytics.jsonl</c> in the player's data
/// folder as one JSON line {"time", "name", "parameters"} and flushed to disk at once. A file that
/// cannot be written is logged once; the game goes on and later events are tried again quietly.
/// </summary>
public sealed class FileAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly string? _path;
    private readonly MemoryStream _line = new();
    private FileStream? _file;
    private bool _failureLogged;

    /// <param name="dataFolder">Where the file lives; empty keeps nothing.</param>
    public FileAnalytics(string dataFolder, TimeProvider clock, ILogger log)
    {
        _clock = clock;
        _log = log;
        _path = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, FileName);
    }

    public string? FilePath => _path;

    public bool InitializeOnStartup => true;

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        if (_path is null)
        {
            return;
        }
        Format(eventName, parameters);
        try
        {
            _file ??= new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            _line.WriteTo(_file);
            _file.Flush(flushToDisk: false);
        }
        catch (Exception problem) when (problem is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            CloseAfterFailure(problem);
        }
    }

    /// <summary>
    /// Every event is handed to the system when it is recorded, so it survives the game stopping;
    /// this makes sure of it. No wait for the disk itself: a report must never stall a screen.
    /// </summary>
    public void Flush()
    {
        try
        {
            _file?.Flush(flushToDisk: false);
        }
        catch (IOException problem)
        {
            CloseAfterFailure(problem);
        }
    }

    private void Format(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        _line.SetLength(0);
        using (var json = new Utf8JsonWriter(_line))
        {
            json.WriteStartObject();
            json.WriteString("time", _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("name", eventName);
            json.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                json.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        _line.Write("\n"u8);
    }

    private void CloseAfterFailure(Exception problem)
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Already failing; the next event opens the file afresh.
        }
        _file = null;
        if (!_failureLogged)
        {
            _failureLogged = true;
            _log.LogWarning("Analytics events cannot be written to {Path} ({Reason}); the game goes on without them", _path, problem.Message);
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
