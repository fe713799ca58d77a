/*
 * Each extension method looks its service up in the engine's Services on every call and falls back
 * to a shared Absent member when the lookup gives null, so callers need no null check. Nothing is
 * cached here.
 */
using Deepwatch.Platform.Core;

namespace Deepwatch.Platform.Services;

/// <summary>
/// The services as the game reaches them. A service nobody registered answers as a machine without
/// it would: no advertisements (a rewarded request fails at once), no network, nothing recorded.
/// </summary>
public static class ServiceAccess
{
    public static IAdvertising Advertising(this Engine engine) => engine.Services.Get<IAdvertising>() ?? Absent.Instance;

    public static IAnalytics Analytics(this Engine engine) => engine.Services.Get<IAnalytics>() ?? Absent.Instance;

    public static INetworkStatus Network(this Engine engine) => engine.Services.Get<INetworkStatus>() ?? Absent.Instance;

    public static IBrowser Browser(this Engine engine) => engine.Services.Get<IBrowser>() ?? Absent.Instance;

    public static IDevice Device(this Engine engine) => engine.Services.Get<IDevice>() ?? Absent.Instance;

    public static IApplication Application(this Engine engine) => engine.Services.Get<IApplication>() ?? Absent.Instance;

    public static IWebClient Web(this Engine engine) => engine.Services.Get<IWebClient>() ?? Absent.Instance;

    public static AppConfiguration Configuration(this Engine engine) => engine.Services.Get<AppConfiguration>() ?? Absent.Configuration;

    /// <summary>
    /// Has no instance fields, so one object can stand in for seven interfaces and for several
    /// engines at once.
    /// </summary>
    private sealed class Absent : IAdvertising, IAnalytics, INetworkStatus, IBrowser, IDevice, IApplication, IWebClient
    {
        public static readonly Absent Instance = new();
        /// <summary>
        /// One object shared by every engine without a registered configuration.
        /// </summary>
        public static readonly AppConfiguration Configuration = new();

        /// <summary>
        /// Stays false even after Initialize, which does nothing here, so don't wait for it to turn
        /// true.
        /// </summary>
        public bool IsInitialized => false;

        public bool InitializeOnStartup => false;

        public bool IsReachable => false;

        public void Initialize()
        {
        }

        public void ShowBanner()
        {
        }

        public void HideBanner()
        {
        }

        public void ShowInterstitial()
        {
        }

        /// <summary>
        /// Runs onFailure before returning, so a caller must have its state ready before it asks;
        /// onSuccess is never called.
        /// </summary>
        public void ShowRewarded(Action onSuccess, Action onFailure) => onFailure();

        public void OpenStorePage()
        {
        }

        public void CustomEvent(string eventName, IReadOnlyDictionary<string, object> parameters)
        {
        }

        public void Flush()
        {
        }

        public bool Open(string address) => false;

        public void Vibrate()
        {
        }

        public void KeepScreenOn()
        {
        }

        public void Quit()
        {
        }

        public WebRequest GetText(string address) => Unreachable(address);

        public WebRequest GetTexture(string address) => Unreachable(address);

        /// <summary>
        /// Builds a new request per call, since a WebRequest holds the outcome of a single fetch.
        /// </summary>
        private static WebRequest Unreachable(string address)
        {
            var request = new WebRequest(address);
            // Completes the request before the caller sees it: IsDone is already true and a
            // waiting routine is not held up. ResponseCode stays 0, yet IsHttpError is false
            // because IsNetworkError is set.
            request.Fail("no web client");
            return request;
        }
    }
}
