using Deepwatch.Game.Content;
using Deepwatch.Game.Content.Ads;
using Deepwatch.Game.State;
using Deepwatch.Game.Weapons;
using Deepwatch.Platform.Services.Advertising;
using Deepwatch.Platform.Storage;
using Deepwatch.Tests.Harness;
using AutopilotBehaviour = Deepwatch.Game.Content.Autopilot.Autopilot;

namespace Deepwatch.Tests.Game.Content.Autopilot;

/// <summary>
/// The real game with recording services (or the house advertising over a fake network) and an
/// autopilot, opened at the main menu on the progress in the store (empty: a fresh installation).
/// </summary>
internal sealed class AutopilotFixture : IDisposable
{
    public AutopilotFixture(ISettingsStore? store = null, bool houseAdvertising = false, int seed = 7)
    {
        T = new TestEngine(store: store, seed: seed);
        T.Engine.MakeCurrent();
        T.Engine.Screen.SetScreenSize(1280, 720);
        Services = new RecordingServices(T.Engine);
        if (houseAdvertising)
        {
            Ads = HouseAdvertising.Register(T.Engine, HouseAdCards.Catalogue());
        }
        GameContent.Register(T.Engine);
        T.LoadScene(SceneNames.MainMenu);
        Autopilot = AutopilotBehaviour.Attach(T.Engine);
    }

    /// <summary>A store holding a player's progress: the policy answered, levels up to <paramref name="unlocked"/> open.</summary>
    public static MemorySettingsStore Progress(int unlocked, int coins = 0)
    {
        var store = new MemorySettingsStore();
        store.SetInt("Policy", 1);
        store.SetInt("Consent", 1);
        store.SetInt("ConsentSet", 1);
        store.SetInt("Submarine1", 1);
        store.SetInt("Level", unlocked);
        store.SetInt("levelConditions", unlocked);
        store.SetInt("Coins", coins);
        return store;
    }

    public TestEngine T { get; }

    public RecordingServices Services { get; }

    public HouseAdvertising? Ads { get; }

    public AutopilotBehaviour Autopilot { get; }

    public string ActiveScene => T.Engine.ActiveScene.Name;

    public bool InGameplay => ActiveScene.StartsWith("3_GamePlay", StringComparison.Ordinal);

    /// <summary>The submarine is in play: a gameplay scene, its screen up, nothing settled.</summary>
    public bool Flying =>
        InGameplay && Deepwatch.Game.Mission.GamePlayScript.Static is { IsDestroyed: false }
        && !GameManager.Instance.gameover && !GameManager.Instance.win && T.Engine.Time.TimeScale > 0f;

    /// <summary>Steps until the condition holds; fails with the autopilot's figures after the frame limit.</summary>
    public int RunUntil(Func<bool> condition, int frameLimit)
    {
        try
        {
            return T.RunUntil(condition, frameLimit);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"Not reached within {frameLimit} frames, in {ActiveScene}: {Autopilot.Figures.Summary()}\n" + string.Join("\n", T.Log.Entries.Select(e => e.Message).TakeLast(30)));
        }
    }

    /// <summary>Sinks the player's submarine as enough enemy hits would.</summary>
    public void SinkPlayer()
    {
        var receiver = Deepwatch.Game.Mission.Game_Controller.Static.Player.GetBehaviour<DamageReceiver>()!;
        receiver.ApplyDamage(new DamageRecord { Damage = receiver.HP + 1000 });
    }

    public void Dispose() => T.Dispose();
}
