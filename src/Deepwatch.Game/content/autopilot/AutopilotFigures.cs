using System.Globalization;

namespace Deepwatch.Game.Content.Autopilot;

/// <summary>What the autopilot has done so far in this run of the application.</summary>
public sealed class AutopilotFigures
{
    public int LevelsWon { get; internal set; }

    public int LevelsLost { get; internal set; }

    /// <summary>Losses turned back into play by a rewarded advertisement.</summary>
    public int Revives { get; internal set; }

    /// <summary>Revive presses that brought no advertisement (the level was replayed instead).</summary>
    public int RevivesRefused { get; internal set; }

    /// <summary>Times a screen that stood still too long was left by a replay or for the menu.</summary>
    public int Escapes { get; internal set; }

    /// <summary>Advertisement cards closed or collected through their button.</summary>
    public int AdvertisementsClosed { get; internal set; }

    /// <summary>Buttons pressed, advertisement cards included.</summary>
    public int Presses { get; internal set; }

    /// <summary>The saved balance when the autopilot took over, and now.</summary>
    public int CoinsAtStart { get; internal set; }

    public int Coins { get; internal set; }

    public int CoinsEarned => Coins - CoinsAtStart;

    /// <summary>The saved unlocked level count when the autopilot took over, and now.</summary>
    public int UnlockedAtStart { get; internal set; }

    public int Unlocked { get; internal set; }

    /// <summary>The levels won, in order.</summary>
    public List<int> WonLevels { get; } = [];

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"autopilot: {LevelsWon} levels won ({Levels()}), {LevelsLost} lost, {Revives} revived ({RevivesRefused} refused), " +
        $"{Escapes} escapes, {AdvertisementsClosed} advertisements closed, {Presses} presses; " +
        $"coins {CoinsAtStart} -> {Coins} (+{CoinsEarned}); unlocked level {UnlockedAtStart} -> {Unlocked}");

    private string Levels() => WonLevels.Count == 0 ? "none" : string.Join(", ", WonLevels);
}
