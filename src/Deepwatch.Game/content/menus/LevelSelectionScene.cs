using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Content.Menus;

/// <summary>The scene "2_LevelSelection".</summary>
public static class LevelSelectionScene
{
    public static void Build(Scene scene) => _ = scene;
}
