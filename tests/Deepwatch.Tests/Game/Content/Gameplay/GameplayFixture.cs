using Deepwatch.Game.Content;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Tests.Harness;

namespace Deepwatch.Tests.Game.Content.Gameplay;

/// <summary>Opens a gameplay scene the way the level selection does: progress saved, submarine chosen, scene loaded.</summary>
internal static class GameplayFixture
{
    public static Game_Controller Open(TestEngine t, int submarine, int level, bool upgraded = false)
    {
        SavedProgress.SetLevelNumber(15);
        SavedProgress.SetCurrentLevelNumber(level);
        t.Store.SetInt("Submarine" + submarine, 1);
        t.Store.SetInt("UpdateSubmarine" + submarine, upgraded ? 1 : 0);
        GameManager.Instance.Submarine = submarine;
        GameContent.Register(t.Engine);
        t.LoadScene(SceneNames.GamePlay(submarine));
        t.Step();
        return Game_Controller.Static;
    }
}
