using Deepwatch.Game.Menus;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;

namespace Deepwatch.Game.Content.Kit;

/// <summary>
/// The loading screen's bar and caption: the bar eases towards the tracked load's progress (and
/// creeps while the screen waits for a load to start), the caption's dots count the seconds.
/// </summary>
public sealed class LoadingProgress : Behaviour, ILoadProgressView
{
    /// <summary>How far the bar creeps while no load is running yet.</summary>
    public const float WaitingShare = 0.35f;

    public Image bar = null!;
    public Text caption = null!;
    public string captionText = "";

    private SceneLoadOperation? _operation;
    private float _shown;
    private float _clock;
    private int _dots = -1;

    public SceneLoadOperation? Operation => _operation;

    public void Track(SceneLoadOperation operation) => _operation = operation;

    protected internal override void OnEnable()
    {
        _shown = 0f;
        _clock = 0f;
        _dots = -1;
        if (bar.IsAlive())
        {
            bar.FillAmount = 0f;
        }
    }

    protected internal override void Update()
    {
        // Real time: the loading screen moves while the game is paused too.
        float dt = Engine.Time.UnscaledDeltaTime;
        _clock += dt;
        float target = _operation is null
            ? WaitingShare * (1f - 1f / (1f + _clock))
            : WaitingShare + (1f - WaitingShare) * _operation.Progress;
        _shown += (target - _shown) * Math.Min(1f, dt * 6f);
        if (bar.IsAlive())
        {
            bar.FillAmount = _shown;
        }
        int dots = (int)(_clock * 3f) % 4;
        if (dots != _dots && caption.IsAlive())
        {
            _dots = dots;
            caption.Value = captionText + new string('.', dots);
        }
    }
}
