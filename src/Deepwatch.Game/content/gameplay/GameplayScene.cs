using Deepwatch.Platform.Core;

namespace Deepwatch.Game.Content.Gameplay;

/// <summary>The gameplay scenes "3_GamePlay1" to "3_GamePlay5": one per submarine, all fifteen levels in each.</summary>
public static class GameplayScene
{
    public static void Build(Scene scene, int submarine)
    {
        _ = scene;
        _ = submarine;
    }
}
