using System.Numerics;
using Deepwatch.Game.Content.Kit;
using Deepwatch.Game.Services;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;

namespace Deepwatch.Game.Content.Promo;

/// <summary>
/// The more-games panel: a "MORE GAMES" button on the caller's canvas, and a panel of icon
/// placements with a close button on an overlay canvas of its own, which lives for the whole run
/// (the list is fetched once). Called again from a later scene, it adds only a new button bound to
/// the live panel.
/// </summary>
public static class MoreGamesPanel
{
    public const string RootName = "More Games";
    public const string ButtonName = "More Games Button";
    public const string PanelName = "More Games Panel";
    public const string CloseName = "More Games Close";
    public const string PlacementPrefix = "Promo Icon ";
    public const int PlacementCount = 4;

    /// <summary>Above the menus, below the advertisements' cards.</summary>
    public const int SortOrder = 20;

    private static readonly Color Accent = new(0.1f, 0.7f, 0.78f);
    private static readonly Color PanelColor = new(0.03f, 0.1f, 0.16f, 0.92f);
    private static readonly Color Border = new(0.7f, 0.9f, 1f, 0.6f);

    /// <param name="canvas">A screen canvas on the 1920×1080 reference that gets the more-games button.</param>
    public static ServerIconAD Build(Engine engine, Transform canvas)
    {
        GameConfiguration.Register(engine);
        var button = SceneKit.Button(engine, ButtonName, canvas, new Vector2(1f, 0f), new Vector2(-200f, 110f), new Vector2(320f, 110f), Accent, "MORE GAMES");
        var live = ServerIconAD.serverAdInstance;
        if (live.IsAlive())
        {
            live!.moreGamesButton = button.SceneObject;
            button.Bind(live, nameof(ServerIconAD.MoreGamesClicked));
            return live;
        }

        var root = SceneKit.ScreenCanvas(engine, RootName);
        root.SortOrder = SortOrder;
        root.ReferenceResolution = Canvas.DefaultReferenceResolution;
        var frame = SceneKit.Image(engine, PanelName, root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1244f, 624f), Border);
        var panel = frame.SceneObject;
        SceneKit.Image(engine, "More Games Backing", frame.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240f, 620f), PanelColor);
        SceneKit.Text(engine, "More Games Title", frame.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(900f, 100f), "MORE GAMES", 72f, Color.White);
        var close = SceneKit.Button(engine, CloseName, frame.Transform, new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(96f, 96f), Accent, "X");

        var placements = new SceneObject[PlacementCount];
        for (int i = 0; i < PlacementCount; i++)
        {
            placements[i] = Placement(engine, frame.Transform, i);
        }
        panel.SetActive(false);

        var server = root.SceneObject.AddBehaviour<ServerIconAD>(s =>
        {
            s.fetchURL = engine.Configuration().PromoListAddress;
            s.AdsPanel = panel;
            s.iconsPlacements = placements;
            s.moreGamesButton = button.SceneObject;
        });
        button.Bind(server, nameof(ServerIconAD.MoreGamesClicked));
        close.Bind(server, nameof(ServerIconAD.CancelMoreGames));
        return server;
    }

    private static SceneObject Placement(Engine engine, Transform panel, int index)
    {
        const float side = 240f, gap = 40f;
        float x = (index - (PlacementCount - 1) / 2f) * (side + gap);
        var image = SceneKit.Image(engine, PlacementPrefix + index, panel, new Vector2(0.5f, 0.5f), new Vector2(x, -40f), new Vector2(side, side), Color.White);
        image.PreserveAspect = true;
        var placement = image.SceneObject;
        placement.AddBehaviour<Button>(b => b.TargetGraphic = image);
        placement.AddBehaviour<PromoIconSlot>(s => s.indexOfAd = index);
        return placement;
    }
}
