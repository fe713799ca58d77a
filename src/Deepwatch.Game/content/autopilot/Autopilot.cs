using Deepwatch.Game.Content.Menus;
using Deepwatch.Game.Mission;
using Deepwatch.Game.State;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Services;
using Deepwatch.Platform.Services.Advertising;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Game.Content.Autopilot;

/// <summary>
/// Plays the whole game through the inputs a player has, for demos and soak runs. It lives on an
/// object kept across scene loads, looks at the screen a few times a second and presses buttons by
/// name as a pointer would: the policy, play, battle with the submarine on show (buying nothing),
/// the highest unlocked level and start; next level after a win, revive (watching the rewarded
/// advertisement to its end) or else replay after a loss, OK on a story. Advertisement cards are
/// closed through their button once they allow it. In a level it flies with the <see cref="Pilot"/>.
/// A screen that has not changed for too long is left by a replay, or for the main menu.
/// </summary>
public sealed class Autopilot : Behaviour
{
    public const string HolderName = "Autopilot";

    /// <summary>Seconds of frame time between two looks at the screen.</summary>
    public const float DecisionInterval = 0.25f;

    /// <summary>A menu is looked at this long before its button is pressed; a popup of a level a little longer.</summary>
    public const float MenuSettle = 0.75f;
    public const float PopupSettle = 1.5f;

    /// <summary>The least time between two presses.</summary>
    public const float PressGap = 0.5f;

    /// <summary>Seconds of real time past a card's own delay before its button is pressed.</summary>
    public const float CardMargin = 0.3f;

    /// <summary>Seconds of frame time without change after which a screen is escaped; a level in flight gets longer.</summary>
    public const float StallSeconds = 60f;
    public const float FlightStallSeconds = 150f;

    private readonly List<SceneObject> _points = [];
    private Pilot _pilot = null!;
    private double _clock;
    private double _nextDecision;
    private AutopilotPhase _phase = AutopilotPhase.Unknown;
    private double _phaseSince;
    private double _lastPress = double.NegativeInfinity;
    private double _cardSeenAt;
    private string _scene = "";
    private Scene? _openScene;
    private AutopilotProgress _progress;
    private double _progressSince;
    private bool _steering;
    private bool _winCounted;
    private bool _lossCounted;
    private bool _reviveTried;
    private bool _revivePending;
    private bool _expectReward;
    private bool _escaping;

    public AutopilotFigures Figures { get; } = new();

    /// <summary>Puts an autopilot on its own object, kept across every scene load.</summary>
    public static Autopilot Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var holder = engine.CreateObject(HolderName);
        engine.KeepAcrossLoads(holder);
        return holder.AddBehaviour<Autopilot>();
    }

    protected internal override void Awake() => _pilot = new Pilot(Engine);

    protected internal override void Start()
    {
        Figures.CoinsAtStart = Figures.Coins = SavedProgress.GetCoins();
        Figures.UnlockedAtStart = Figures.Unlocked = SavedProgress.GetLevelNumber();
    }

    protected internal override void Update()
    {
        _clock += Engine.Time.UnscaledDeltaTime;
        // A replay opens the same scene anew: it is told apart by the scene itself, not its name.
        var scene = Engine.ActiveScene;
        if (scene != _openScene)
        {
            _openScene = scene;
            _scene = scene.Name;
            _escaping = false;
            _phase = AutopilotPhase.Unknown;
            _phaseSince = _clock;
        }
        Fly();
        if (_clock < _nextDecision)
        {
            return;
        }
        _nextDecision = _clock + DecisionInterval;
        Decide();
    }

    private void Fly()
    {
        var state = GameManager.Instance;
        bool flying = _phase == AutopilotPhase.Flying && !state.win && !state.gameover && Engine.Time.TimeScale > 0f;
        if (flying)
        {
            _pilot.Steer();
            _steering = true;
        }
        else if (_steering)
        {
            _pilot.Release();
            _steering = false;
        }
    }

    private void Decide()
    {
        var phase = AutopilotScreen.Read(Engine, _scene, out string? press);
        if (phase != _phase)
        {
            Entered(phase);
            _phase = phase;
            _phaseSince = _clock;
        }
        Figures.Coins = SavedProgress.GetCoins();
        Figures.Unlocked = SavedProgress.GetLevelNumber();
        if (Stalled(phase))
        {
            Escape();
            return;
        }
        press = Choose(phase, press);
        if (press is null || _clock - _lastPress < PressGap || !Settled(phase))
        {
            return;
        }
        Press(phase, press);
    }

    /// <summary>The press the autopilot makes on this screen, where it differs from the screen's plain answer.</summary>
    private string? Choose(AutopilotPhase phase, string? press) => phase switch
    {
        AutopilotPhase.FailedPopup => _reviveTried ? AutopilotScreen.FailedReplay : AutopilotScreen.Revive,
        AutopilotPhase.Paused => _escaping ? AutopilotScreen.PauseReplay : AutopilotScreen.Resume,
        AutopilotPhase.Flying => _escaping ? AutopilotScreen.Pause : null,
        _ => press,
    };

    private bool Settled(AutopilotPhase phase)
    {
        if (phase == AutopilotPhase.Card)
        {
            float wait = _expectReward ? HouseAdvertising.RewardedLength : HouseAdvertising.InterstitialCloseDelay;
            return Engine.Time.RealtimeSinceStartup - _cardSeenAt >= wait + CardMargin;
        }
        float settle = AutopilotScreen.IsGameplay(_scene) ? PopupSettle : MenuSettle;
        return _clock - _phaseSince >= settle;
    }

    private void Press(AutopilotPhase phase, string press)
    {
        if (Engine.FindObject(FirstName(press)) is null)
        {
            Engine.Log.LogDebug("Autopilot: {Button} not found", press);
            return;
        }
        try
        {
            Engine.Screen.Click(press);
        }
        catch (InvalidOperationException error)
        {
            Engine.Log.LogDebug("Autopilot: {Button} not pressed: {Why}", press, error.Message);
            // Not laid out on a screen canvas yet (a popup opening this very frame): the next look tries again.
            return;
        }
        _lastPress = _clock;
        Figures.Presses++;
        Engine.Log.LogDebug("Autopilot: {Phase}: pressed {Button}", phase, press);
        switch (phase)
        {
            case AutopilotPhase.Card:
                Figures.AdvertisementsClosed++;
                // The card may not allow closing yet; it is looked at again after its full delay.
                _cardSeenAt = Engine.Time.RealtimeSinceStartup;
                _expectReward = false;
                break;
            case AutopilotPhase.FailedPopup when press == AutopilotScreen.Revive:
                _reviveTried = true;
                _revivePending = true;
                _expectReward = true;
                break;
        }
    }

    private void Entered(AutopilotPhase phase)
    {
        switch (phase)
        {
            case AutopilotPhase.Card:
                _cardSeenAt = Engine.Time.RealtimeSinceStartup;
                break;
            case AutopilotPhase.Flying:
                if (_revivePending)
                {
                    _revivePending = false;
                    Figures.Revives++;
                    Engine.Log.LogInformation("Autopilot: revived in level {Level}", SavedProgress.GetCurrentLevelNumber());
                }
                _winCounted = false;
                _lossCounted = false;
                _reviveTried = false;
                _expectReward = false;
                break;
            case AutopilotPhase.RatePopup or AutopilotPhase.WinPopup or AutopilotPhase.LastWinPopup when !_winCounted:
                _winCounted = true;
                int level = SavedProgress.GetCurrentLevelNumber();
                Figures.LevelsWon++;
                Figures.WonLevels.Add(level);
                Engine.Log.LogInformation("Autopilot: level {Level} won", level);
                break;
            case AutopilotPhase.FailedPopup when !_lossCounted:
                _lossCounted = true;
                Figures.LevelsLost++;
                Engine.Log.LogInformation("Autopilot: level {Level} lost", SavedProgress.GetCurrentLevelNumber());
                break;
            case AutopilotPhase.ConnectionPopup when _revivePending:
                _revivePending = false;
                _expectReward = false;
                Figures.RevivesRefused++;
                break;
        }
    }

    private bool Stalled(AutopilotPhase phase)
    {
        var progress = new AutopilotProgress(_scene, phase, GameManager.Instance.Enemy, AutopilotScreen.PointsUp(Engine, _points), Figures.LevelsWon + Figures.LevelsLost);
        if (progress != _progress)
        {
            _progress = progress;
            _progressSince = _clock;
            return false;
        }
        float limit = phase == AutopilotPhase.Flying ? FlightStallSeconds : StallSeconds;
        return _clock - _progressSince >= limit;
    }

    /// <summary>A level is replayed through its pause popup; anything else, or a replay that did not help, goes to the main menu.</summary>
    private void Escape()
    {
        Figures.Escapes++;
        _progressSince = _clock;
        if (AutopilotScreen.IsGameplay(_scene) && !_escaping)
        {
            _escaping = true;
            Engine.Log.LogInformation("Autopilot: nothing has changed for a long while in {Scene} ({Phase}); replaying", _scene, _phase);
            return;
        }
        Engine.Log.LogInformation("Autopilot: nothing has changed for a long while in {Scene} ({Phase}); back to the main menu", _scene, _phase);
        _escaping = false;
        Engine.Time.TimeScale = 1f;
        Engine.Scenes.LoadScene(SceneNames.MainMenu);
    }

    private static string FirstName(string path)
    {
        int slash = path.IndexOf('/');
        return slash < 0 ? path : path[..slash];
    }
}

/// <summary>What the autopilot compares to tell whether anything is happening.</summary>
internal readonly record struct AutopilotProgress(string Scene, AutopilotPhase Phase, int Kills, int Points, int Outcomes);
