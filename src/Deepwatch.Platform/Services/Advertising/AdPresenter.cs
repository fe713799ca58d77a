/*
 * Runs one advertisement card and a rotating banner on the real-time clock. Opening a card stores
 * its kind, start time and callback; each Update then refreshes the countdown and button and reads
 * the keys. The button, Enter and Escape all end in Close, which decides whether the reward is
 * paid. Card must be assigned before Awake, which subscribes to its button, and Banner before the
 * first Update.
 */
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Microsoft.Extensions.Logging;

namespace Deepwatch.Platform.Services.Advertising;

internal enum AdCardKind
{
    Interstitial,
    Rewarded,
}

/// <summary>
/// The rules of a card on show, in real time so they hold at time scale 0: an interstitial can be
/// closed after <see cref="InterstitialCloseDelay"/> s; a rewarded card counts down
/// <see cref="RewardedLength"/> s and pays (once) when it is closed after the end, nothing before.
/// Escape closes when closing is allowed; Enter presses the card's button. It pauses nothing.
/// </summary>
internal sealed class AdPresenter : Behaviour
{
    public const float InterstitialCloseDelay = 2f;
    public const float RewardedLength = 5f;

    private const string Continue = "Continue";
    private const string Collect = "Collect reward";
    private const string Skip = "Close · no reward";
    private const string Earned = "Reward earned. Collect it below.";

    /// <summary>
    /// The label arrays are built once and indexed by the whole seconds left, so the countdown
    /// creates no strings per frame.
    /// </summary>
    private readonly string[] _continueIn = Labels(InterstitialCloseDelay, s => $"You can continue in {s} s");
    /// <summary>
    /// Both kinds of card index this array, so the interstitial delay, rounded up, must not exceed
    /// the rewarded length, rounded up.
    /// </summary>
    private readonly string[] _seconds = Labels(RewardedLength, s => s.ToString(System.Globalization.CultureInfo.InvariantCulture));
    private readonly string[] _rewardIn = Labels(RewardedLength, s => $"Watch to the end: reward in {s} s");

    private AdCardKind _kind;
    private double _openedAt;
    /// <summary>
    /// The whole second the button was last set for; -1 matches no real second, so the first
    /// Refresh after opening sets it.
    /// </summary>
    private int _shownSecond;
    private bool _open;
    /// <summary>
    /// Set by Refresh once the rewarded countdown has run out, and cleared on opening and closing.
    /// </summary>
    private bool _earned;
    private Action? _onSuccess;
    private AdCatalogueCursor? _cursor;

    internal BannerView Banner { get; set; } = null!;

    internal CardView Card { get; set; } = null!;

    internal ILogger Log { get; set; } = null!;

    public bool IsCardUp => _open;

    public void OpenInterstitial(AdCard card, string header, string consent) => Open(AdCardKind.Interstitial, card, header, consent, null);

    public void OpenRewarded(AdCard card, string header, string consent, Action onSuccess) => Open(AdCardKind.Rewarded, card, header, consent, onSuccess);

    public void ShowBanner(AdCatalogueCursor cursor)
    {
        // A banner already on show keeps its card and cursor, and the new cursor is not advanced.
        if (Banner.IsShown)
        {
            return;
        }
        _cursor = cursor;
        Banner.Show(cursor.Next(), Now);
        Banner.Tick(Now, Fit(AdStyle.BannerSize));
    }

    public void HideBanner() => Banner.Hide();

    /// <summary>The card's button, by pointer or by Enter.</summary>
    public void PressButton()
    {
        // For an interstitial, the wait is enforced through the button, which Refresh enables when
        // the countdown reaches zero. A rewarded card's button works throughout, and pressing it
        // early closes without paying.
        if (!_open || !Card.Button.IsInteractable())
        {
            return;
        }
        Close();
    }

    /// <summary>Escape: closes when closing is allowed.</summary>
    public void TryClose()
    {
        // A rewarded card may be left at any time at the cost of the reward; an interstitial must
        // first reach its delay.
        if (_open && (_kind == AdCardKind.Rewarded || Elapsed >= InterstitialCloseDelay))
        {
            Close();
        }
    }

    protected internal override void Awake() => Card.Button.OnClick.AddListener(PressButton);

    protected internal override void Update()
    {
        double now = Now;
        // The banner comes before the early return below, so it keeps turning whether or not a
        // card is up.
        if (Banner.IsShown)
        {
            Banner.Tick(now, Fit(AdStyle.BannerSize));
            if (_cursor is not null && now - Banner.ShownAt >= AdStyle.BannerTurnSeconds)
            {
                Banner.Turn(_cursor.Next(), now);
            }
        }
        if (!_open)
        {
            return;
        }
        Card.Tick(now, Fit(AdStyle.CardSize));
        // Refreshing before reading the keys lets Enter work in the very frame the countdown ends.
        // If both keys go down together, Escape alone is handled.
        Refresh();
        var keys = Engine.Input.Device;
        if (keys.GetKeyDown(Key.Escape))
        {
            TryClose();
        }
        else if (keys.GetKeyDown(Key.Enter))
        {
            PressButton();
        }
    }

    private double Now => Engine.Time.RealtimeSinceStartup;

    private float Fit(System.Numerics.Vector2 size) => AdStyle.FitScale(size, Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>
    /// Subtracts as doubles and narrows afterwards, so short intervals stay precise however long
    /// the program has run.
    /// </summary>
    private float Elapsed => (float)(Now - _openedAt);

    /// <summary>
    /// There is room for one card's state, so each opening replaces the stored kind, start time and
    /// callback.
    /// </summary>
    private void Open(AdCardKind kind, AdCard card, string header, string consent, Action? onSuccess)
    {
        _kind = kind;
        _openedAt = Now;
        _open = true;
        _earned = false;
        _onSuccess = onSuccess;
        _shownSecond = -1;
        Card.Open(card, header, consent, _openedAt, Fit(AdStyle.CardSize));
        Card.ShowCountdown(true);
        Refresh();
    }

    /// <summary>Brings the button and the countdown up to date; texts change once a second at most.</summary>
    private void Refresh()
    {
        float elapsed = Elapsed;
        if (_kind == AdCardKind.Interstitial)
        {
            float left = InterstitialCloseDelay - elapsed;
            // Rounds up, so the last part-second still shows 1. At 0.5 s elapsed, 1.5 s are left:
            // the label says 2 and the ring is at 0.75. At 2 s the result is 0, which hides the
            // countdown and enables the button.
            int second = left > 0f ? (int)MathF.Ceiling(left) : 0;
            if (second > 0)
            {
                Card.SetCountdown(left / InterstitialCloseDelay, _seconds[second], _continueIn[second]);
            }
            if (second != _shownSecond)
            {
                _shownSecond = second;
                Card.ShowCountdown(second > 0);
                Card.SetButton(AdButtonStyle.Accent, Continue, interactable: second == 0);
            }
            return;
        }
        float remaining = RewardedLength - elapsed;
        if (remaining <= 0f)
        {
            remaining = 0f;
            _earned = true;
        }
        // Zero is reached in the same call that sets _earned, so the button changes from Skip to
        // Collect at that moment. At 3.2 s elapsed, 1.8 s remain, the label shows 2 and the ring
        // is at 0.36.
        int shown = remaining > 0f ? (int)MathF.Ceiling(remaining) : 0;
        Card.SetCountdown(_earned ? 1f : remaining / RewardedLength, _seconds[shown], _earned ? Earned : _rewardIn[shown], done: _earned);
        if (shown != _shownSecond)
        {
            _shownSecond = shown;
            Card.SetButton(_earned ? AdButtonStyle.Accent : AdButtonStyle.Outline, _earned ? Collect : Skip, interactable: true);
        }
    }

    /// <summary>
    /// Elapsed is checked as well as _earned, because the time may have run out since the last
    /// Refresh. The payment is decided before the fields are reset, and the callback is cleared
    /// before it runs, so it cannot be paid twice.
    /// </summary>
    private void Close()
    {
        // The card is down before anything is called back, so the callback may ask for another.
        bool pays = _kind == AdCardKind.Rewarded && (_earned || Elapsed >= RewardedLength);
        var onSuccess = _onSuccess;
        _onSuccess = null;
        _open = false;
        _earned = false;
        Card.Close();
        if (pays && onSuccess is not null)
        {
            try
            {
                // An exception from the callback is logged here and does not reach Update or the
                // button's listeners.
                onSuccess();
            }
            catch (Exception error)
            {
                Log.LogError(error, "The rewarded advertisement's success callback threw");
            }
        }
    }

    private static string[] Labels(float seconds, Func<int, string> label)
    {
        // One entry more than the rounded-up seconds, so that both zero and the full length are
        // valid indexes: 5 s gives six labels, 0 to 5.
        var labels = new string[(int)MathF.Ceiling(seconds) + 1];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = label(i);
        }
        return labels;
    }
}

/// <summary>Hands out the catalogue's cards in turn, starting from a given one.</summary>
internal sealed class AdCatalogueCursor(IReadOnlyList<AdCard> cards, int start = 0)
{
    /// <summary>
    /// Needs at least one card, since the remainder by a count of zero throws. A start past the end
    /// wraps: with three cards and start 4, Next returns card 1, then card 2, then card 0.
    /// </summary>
    private int _next = start;

    public AdCard Next()
    {
        var card = cards[_next % cards.Count];
        _next = (_next + 1) % cards.Count;
        return card;
    }
}
