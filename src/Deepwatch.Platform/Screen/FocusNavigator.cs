using System.Numerics;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;

namespace Deepwatch.Platform.Screen;

/// <summary>
/// Keyboard and gamepad focus over the buttons of the front-most open <see cref="FocusScope"/>:
/// the arrows (or pad) move it to the nearest control in that direction, Tab and Shift+Tab step
/// through the controls in reading order, Submit presses the focused button, the back key presses
/// the scope's cancel button, and the mouse moving over a control focuses it. Only interactable
/// controls that are on screen take the focus; the focused one shows its highlighted colour.
/// One per scene is enough; it reads <see cref="NavigationInput"/> from the virtual input.
/// </summary>
public sealed class FocusNavigator : Behaviour
{
    /// <summary>Seconds (real time) a held direction waits before it repeats.</summary>
    public const float RepeatDelay = 0.45f;

    /// <summary>Seconds (real time) between repeats of a held direction.</summary>
    public const float RepeatInterval = 0.12f;

    /// <summary>Seconds (real time) after the navigator starts in which the mouse takes no focus (the host's first pointer reports jump).</summary>
    public const float MouseGrace = 0.3f;

    private readonly List<Selectable> _candidates = [];
    private FocusScope? _scope;
    private Selectable? _focused;
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private string? _heldDirection;
    private float _heldFor;
    private float _nextRepeat;
    private int _laidOutOnFrame = -1;
    private float _age;

    /// <summary>The control with the focus, or none (no open scope, or nothing in it to focus).</summary>
    public Selectable? Focused => _focused;

    /// <summary>The scope in front, which owns the focus.</summary>
    public FocusScope? Scope => _scope;

    /// <summary>Whether the mouse moving over a control takes the focus there.</summary>
    public bool FocusFollowsMouse { get; set; } = true;

    /// <summary>Puts the focus on a control of the front scope; false (focus unchanged) when it cannot take it.</summary>
    public bool Focus(Selectable? selectable)
    {
        Refresh();
        if (selectable is null || !IsCandidate(selectable))
        {
            return false;
        }
        SetFocus(selectable);
        return true;
    }

    /// <summary>Moves the focus to the nearest control in the direction; false when there is none.</summary>
    public bool Move(FocusDirection direction)
    {
        Refresh();
        if (_focused is null)
        {
            return false;
        }
        Collect();
        var from = CentreOf(_focused);
        // What lies within 45° of the direction first; failing that, anything that way at all.
        var best = Nearest(from, direction, cone: true) ?? Nearest(from, direction, cone: false);
        if (best is null)
        {
            return false;
        }
        SetFocus(best);
        return true;
    }

    private Selectable? Nearest(Vector2 from, FocusDirection direction, bool cone)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var candidate in _candidates)
        {
            if (candidate == _focused)
            {
                continue;
            }
            var offset = CentreOf(candidate) - from;
            (float along, float across) = direction switch
            {
                FocusDirection.Up => (offset.Y, offset.X),
                FocusDirection.Down => (-offset.Y, offset.X),
                FocusDirection.Right => (offset.X, offset.Y),
                _ => (-offset.X, offset.Y),
            };
            if (along <= 1f || (cone && MathF.Abs(across) >= along))
            {
                continue;
            }
            // Straight ahead beats nearer but off to the side.
            float score = along + MathF.Abs(across) * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>Steps to the next (or previous) control in reading order, wrapping round.</summary>
    public bool Step(bool forward)
    {
        Refresh();
        Collect();
        if (_candidates.Count == 0)
        {
            return false;
        }
        _candidates.Sort(ReadingOrder);
        int at = _focused is null ? -1 : _candidates.IndexOf(_focused);
        int next = at < 0 ? 0 : (at + (forward ? 1 : -1) + _candidates.Count) % _candidates.Count;
        SetFocus(_candidates[next]);
        return true;
    }

    /// <summary>Presses the focused button as a click would; false when nothing was pressed.</summary>
    public bool Submit()
    {
        Refresh();
        return Press(_focused as Button);
    }

    /// <summary>Presses the front scope's cancel button; false when it has none that can be pressed.</summary>
    public bool Cancel()
    {
        Refresh();
        return _scope is not null && Press(_scope.CancelButton);
    }

    protected internal override void Update()
    {
        Refresh();
        FollowMouse();
        var input = Engine.Input.Virtual;
        Repeat(input);
        if (input.GetButtonDown(NavigationInput.Next))
        {
            Step(forward: true);
        }
        if (input.GetButtonDown(NavigationInput.Previous))
        {
            Step(forward: false);
        }
        if (input.GetButtonDown(NavigationInput.Submit))
        {
            Submit();
        }
        else if (Engine.Input.Device.GetKeyDown(Key.Escape))
        {
            Cancel();
        }
    }

    protected internal override void OnDisable() => SetFocus(null);

    private static bool Press(Button? button)
    {
        if (button is null || !button.IsInteractable())
        {
            return false;
        }
        button.OnClick.Invoke();
        return true;
    }

    /// <summary>Follows the front scope and keeps the focus on a control that can take it.</summary>
    private void Refresh()
    {
        var front = FocusScopes.Of(Engine).Front();
        if (front != _scope)
        {
            if (_scope is not null && _focused is not null)
            {
                _scope.Remembered = _focused;
            }
            _scope = front;
            SetFocus(null);
            EnsureLayout();
            if (front is not null)
            {
                SetFocus(First(front.Remembered) ?? First(front.DefaultSelection) ?? FirstInReadingOrder());
            }
            return;
        }
        if (_focused is not null && !IsCandidate(_focused))
        {
            EnsureLayout();
            // The focused control went away (hidden, disabled): the nearest remaining one takes over.
            var lost = CentreOf(_focused);
            SetFocus(null);
            SetFocus(Nearest(lost) ?? First(_scope?.DefaultSelection));
        }
        else if (_focused is null && _scope is not null)
        {
            SetFocus(First(_scope.DefaultSelection) ?? FirstInReadingOrder());
        }
    }

    private Selectable? First(Selectable? preferred) => preferred is not null && IsCandidate(preferred) ? preferred : null;

    private Selectable? FirstInReadingOrder()
    {
        Collect();
        if (_candidates.Count == 0)
        {
            return null;
        }
        _candidates.Sort(ReadingOrder);
        return _candidates[0];
    }

    private Selectable? Nearest(Vector2 point)
    {
        Collect();
        Selectable? best = null;
        float bestDistance = float.MaxValue;
        foreach (var candidate in _candidates)
        {
            float distance = Vector2.DistanceSquared(CentreOf(candidate), point);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = candidate;
            }
        }
        return best;
    }

    private void FollowMouse()
    {
        _age += Engine.Time.UnscaledDeltaTime;
        if (!FocusFollowsMouse || !Engine.Screen.TryGetPointerPosition(ScreenSystem.MousePointer, out var mouse))
        {
            return;
        }
        if (_age < MouseGrace)
        {
            _lastMouse = mouse;
            return;
        }
        if (mouse == _lastMouse)
        {
            return;
        }
        // Where the mouse rests when first seen is not a move: it must not steal the focus.
        bool firstSight = float.IsNaN(_lastMouse.X);
        _lastMouse = mouse;
        if (firstSight)
        {
            return;
        }
        var hit = Engine.Screen.Raycast(mouse)?.GetBehaviourInParent<Selectable>();
        if (hit is not null && hit != _focused && IsCandidate(hit))
        {
            SetFocus(hit);
        }
    }

    private void Repeat(InputChannel input)
    {
        string? held = Held(input);
        if (held is null)
        {
            _heldDirection = null;
            return;
        }
        if (held != _heldDirection)
        {
            _heldDirection = held;
            _heldFor = 0f;
            _nextRepeat = RepeatDelay;
            Move(DirectionOf(held));
            return;
        }
        _heldFor += Engine.Time.UnscaledDeltaTime;
        if (_heldFor >= _nextRepeat)
        {
            _nextRepeat += RepeatInterval;
            Move(DirectionOf(held));
        }
    }

    private static string? Held(InputChannel input) =>
        input.GetButton(NavigationInput.Up) ? NavigationInput.Up
        : input.GetButton(NavigationInput.Down) ? NavigationInput.Down
        : input.GetButton(NavigationInput.Left) ? NavigationInput.Left
        : input.GetButton(NavigationInput.Right) ? NavigationInput.Right
        : null;

    private static FocusDirection DirectionOf(string name) => name switch
    {
        NavigationInput.Up => FocusDirection.Up,
        NavigationInput.Down => FocusDirection.Down,
        NavigationInput.Left => FocusDirection.Left,
        _ => FocusDirection.Right,
    };

    private void SetFocus(Selectable? selectable)
    {
        if (selectable == _focused)
        {
            return;
        }
        if (_focused is not null)
        {
            _focused.IsFocused = false;
        }
        _focused = selectable;
        if (selectable is not null)
        {
            selectable.IsFocused = true;
            selectable.SceneObject.GetBehaviourInParent<ScrollStrip>()?.BringIntoView(selectable.GetBehaviour<UiRect>());
        }
    }

    /// <summary>Places everything as it stands now, once a frame at most, when positions are needed.</summary>
    private void EnsureLayout()
    {
        int frame = Engine.Time.FrameCount;
        if (_laidOutOnFrame != frame)
        {
            _laidOutOnFrame = frame;
            Engine.Screen.RefreshLayout();
        }
    }

    private void Collect()
    {
        EnsureLayout();
        _candidates.Clear();
        if (_scope is null || !_scope.IsActiveAndEnabled)
        {
            return;
        }
        _scope.SceneObject.GetBehavioursInChildren(_candidates);
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            if (!IsCandidate(_candidates[i]))
            {
                _candidates.RemoveAt(i);
            }
        }
    }

    private bool IsCandidate(Selectable selectable) =>
        _scope is not null && !selectable.IsDestroyed && selectable.IsInteractable() && IsOnScreen(selectable) &&
        selectable.SceneObject.GetBehaviourInParent<FocusScope>() == _scope;

    // Active and enabled is checked with interactability; here only that a layout has placed it with a size.
    private static bool IsOnScreen(Selectable selectable)
    {
        var rect = selectable.GetBehaviour<UiRect>();
        if (rect is not null)
        {
            return rect.Canvas is not null && rect.ScreenRect.Width > 0f && rect.ScreenRect.Height > 0f;
        }
        return selectable.TargetGraphic is { Canvas: not null };
    }

    private static Vector2 CentreOf(Selectable selectable)
    {
        var rect = selectable.GetBehaviour<UiRect>();
        if (rect is not null)
        {
            return rect.ScreenRect.Center;
        }
        return selectable.TargetGraphic?.ScreenRect.Center ?? Vector2.Zero;
    }

    // Top to bottom (Y grows upwards), then left to right; a row is anything within a few pixels.
    private static int ReadingOrder(Selectable a, Selectable b)
    {
        var pa = CentreOf(a);
        var pb = CentreOf(b);
        if (MathF.Abs(pa.Y - pb.Y) > 8f)
        {
            return pb.Y.CompareTo(pa.Y);
        }
        return pa.X.CompareTo(pb.X);
    }
}
