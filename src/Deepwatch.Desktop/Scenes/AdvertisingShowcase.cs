/*
 * Registers four scenes that share one builder and differ only in the name handed to it. Build
 * lays out a camera with fog, a sun, a seabed and two capsules, then adds a Driver carrying that
 * name. When the Driver starts, it makes sure an INetworkStatus is registered, initialises
 * advertising and shows the card whose name matches. The scene names therefore serve both as
 * registration keys and as switch labels.
 */
using System.Numerics;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Services;
using Deepwatch.Platform.Services.Advertising;

namespace Deepwatch.Desktop.Scenes;

/// <summary>
/// Scenes that put each house advertisement up over a quiet seabed, so the window (and its
/// tests) can show them: "AdvertisingBanner", "AdvertisingInterstitial", "AdvertisingRewarded",
/// and "AdvertisingBackdrop" with none, to compare against.
/// </summary>
internal static class AdvertisingShowcase
{
    public const string Backdrop = "AdvertisingBackdrop";
    public const string Banner = "AdvertisingBanner";
    public const string Interstitial = "AdvertisingInterstitial";
    public const string Rewarded = "AdvertisingRewarded";

    // Where the cards' parts are, on the 1920×1080 reference canvas (about the screen's centre, or
    // for the banner its bottom edge), for the window's tests.
    public static readonly Vector2 CardSize = AdStyle.CardSize;
    public static readonly Vector2 ButtonPosition = AdStyle.ButtonPosition;
    public static readonly Vector2 ButtonSize = AdStyle.ButtonSize;
    public static readonly Vector2 PicturePosition = AdStyle.PicturePosition;
    public static readonly Vector2 PictureSize = AdStyle.PictureSize;
    public static readonly Vector2 CountdownPosition = AdStyle.CountdownPosition;
    /// <summary>
    /// Half the box's width less half the ring's thickness, which is the middle of a stroke drawn
    /// just inside the edge. A box 100 wide with a ring of 10 would give 50 - 5 = 45.
    /// </summary>
    public static readonly float CountdownRingRadius = AdStyle.CountdownSize.X * 0.5f - AdStyle.CountdownRing * 0.5f;
    public static readonly Vector2 BannerSize = AdStyle.BannerSize;
    public static readonly float BannerMargin = AdStyle.BannerMargin;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Backdrop, _ => Build(engine, Backdrop));
        engine.Scenes.Register(Banner, _ => Build(engine, Banner));
        engine.Scenes.Register(Interstitial, _ => Build(engine, Interstitial));
        engine.Scenes.Register(Rewarded, _ => Build(engine, Rewarded));
    }

    private static void Build(Engine engine, string show)
    {
        engine.Rendering.AmbientColor = new Color(0.25f, 0.34f, 0.42f);
        // Used for both the camera's background and the fog, so distant ground fades into the same
        // colour that lies behind it.
        var water = new Color(0.05f, 0.24f, 0.32f);
        var camera = SceneKit.MainCamera(engine, new Vector3(0f, 5f, -16f), new Vector3(0f, 1.5f, 0f), water);
        // A fog applied after drawing has to tell near pixels from far ones, which is what the
        // depth texture is for; keep the two together.
        camera.RenderDepthTexture = true;
        var fog = new Material("Hidden/UnderwaterFog", "Fog");
        fog.SetColor("_FogColor", water);
        fog.SetFloat("_FogDensity", 0.035f);
        camera.PostProcessMaterial = fog;
        SceneKit.Sun(engine, new Vector3(55f, 25f, 0f), 1.1f);

        var seabed = engine.CreateObject("Seabed");
        seabed.AddBehaviour<MeshRenderer>(r =>
        {
            r.Mesh = SceneKit.Seabed(48, 80f, 2.5f, seed: 5);
            r.SharedMaterial = new Material(Material.DefaultShader, "Sand") { Color = new Color(0.5f, 0.47f, 0.38f) };
        });
        var hulls = new (Vector3 At, Vector3 Scale, Color Color)[]
        {
            (new Vector3(-4f, 3.5f, 2f), new Vector3(1.2f, 2.6f, 1.2f), new Color(0.25f, 0.75f, 0.85f)),
            (new Vector3(5f, 5f, 10f), new Vector3(1f, 2f, 1f), new Color(0.8f, 0.32f, 0.16f)),
        };
        foreach (var (at, scale, color) in hulls)
        {
            var shape = engine.Rendering.CreatePrimitive(PrimitiveType.Capsule, "Hull");
            shape.Transform.Position = at;
            // A quarter turn about Z lays the upright capsule along X, so the Y part of its scale
            // (2.6 or 2) becomes its length across the view.
            shape.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            shape.Transform.LocalScale = scale;
            shape.GetBehaviour<MeshRenderer>()!.SharedMaterial = new Material(Material.DefaultShader, "Hull") { Color = color };
        }
        // The callback hands over the name before Start reads it. A Driver left at its default
        // would put up no card.
        engine.CreateObject("Advertising Driver").AddBehaviour<Driver>(d => d.Show = show);
    }

    /// <summary>Puts the scene's advertisement up once everything has woken.</summary>
    private sealed class Driver : Behaviour
    {
        public string Show { get; set; } = Backdrop;

        protected override void Start()
        {
            // A host without a network service yet still shows the cards here, unless started offline.
            if (!Engine.Services.Contains<INetworkStatus>())
            {
                // Reachable unless the host says it is offline: with no HostEnvironment the lookup
                // yields null, and null != true holds. It is registered before advertising is
                // fetched and initialised, so a status is already in place by then.
                Engine.Services.Set<INetworkStatus>(new StandInNetwork(Engine.Services.Get<HostEnvironment>()?.Offline != true));
            }
            var ads = Engine.Advertising();
            ads.Initialize();
            // Backdrop has no case, so that scene initialises advertising and shows nothing.
            switch (Show)
            {
                case Banner:
                    ads.ShowBanner();
                    break;
                case Interstitial:
                    ads.ShowInterstitial();
                    break;
                case Rewarded:
                    // Both callbacks are empty because nothing in this scene depends on how the
                    // rewarded card ends.
                    ads.ShowRewarded(() => { }, () => { });
                    break;
            }
        }
    }

    /// <summary>
    /// Gives the answer fixed at construction for as long as it lives; it does not probe a network.
    /// </summary>
    private sealed class StandInNetwork(bool reachable) : INetworkStatus
    {
        public bool IsReachable => reachable;
    }
}
