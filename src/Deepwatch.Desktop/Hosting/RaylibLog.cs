using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Deepwatch.Desktop.Hosting;

/// <summary>
/// raylib's own messages into the host's log. raylib takes one plain native callback, which
/// cannot carry state, so the sink is a single process-wide slot set by the host at start-up.
/// While a capture is open (a shader compiling), messages go to it instead, to be reported
/// with the shader's name. While a window opens, raylib's start-up report is read for the
/// name of the GL renderer.
/// </summary>
internal static unsafe class RaylibLog
{
    private const string RendererLine = "> Renderer:";

    private static ILogger? s_log;
    private static StringBuilder? s_capture;
    private static bool s_openingWindow;
    private static string? s_renderer;

    public static void Install(ILogger log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Collects raylib's messages until disposed.</summary>
    public static CaptureScope Capture(StringBuilder into)
    {
        var previous = s_capture;
        s_capture = into;
        return new CaptureScope(previous);
    }

    /// <summary>
    /// Runs raylib's window opening with its start-up report on (kept at debug level in our log)
    /// and gives the GL renderer that report names, or null when it names none.
    /// </summary>
    public static string? OpenWindowReadingRenderer(Action open)
    {
        s_renderer = null;
        s_openingWindow = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        try
        {
            open();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            s_openingWindow = false;
        }
        return s_renderer;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        string message = Logging.GetLogMessage((nint)text, (nint)args);
        if (s_capture is { } capture)
        {
            capture.AppendLine(message);
            return;
        }
        if (s_openingWindow && (TraceLogLevel)level <= TraceLogLevel.Info)
        {
            int at = message.IndexOf(RendererLine, StringComparison.Ordinal);
            if (at >= 0)
            {
                s_renderer = message[(at + RendererLine.Length)..].Trim();
            }
            s_log?.Log(LogLevel.Debug, "{Message}", message);
            return;
        }
        var logLevel = (TraceLogLevel)level switch
        {
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            TraceLogLevel.Warning => LogLevel.Warning,
            TraceLogLevel.Info => LogLevel.Information,
            _ => LogLevel.Debug,
        };
        s_log?.Log(logLevel, "{Message}", message);
    }

    internal readonly struct CaptureScope(StringBuilder? previous) : IDisposable
    {
        public void Dispose() => s_capture = previous;
    }
}
