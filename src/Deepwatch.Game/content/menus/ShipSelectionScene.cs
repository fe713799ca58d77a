using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Content.Menus;

/// <summary>The scene "1_ShipSelection".</summary>
public static class ShipSelectionScene
{
    public static void Build(Scene scene) => _ = scene;
}
