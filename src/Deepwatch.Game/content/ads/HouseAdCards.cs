/*
 * Builds the catalogue of house advertisements from literal data: five submarine cards followed by
 * three level cards. Each entry goes through one of two private helpers, which pair its texts and
 * accent with a callback that draws its picture through AdPictures. The class keeps no state, so
 * each call to Catalogue makes a new catalogue with new cards.
 */
using Deepwatch.Platform.Rendering;
using Deepwatch.Platform.Services.Advertising;

namespace Deepwatch.Game.Content.Ads;

/// <summary>
/// The house advertisements: the five submarines and the three stretches of levels, each with its
/// accent and a picture drawn in code. The advertising service shows them in turn.
/// </summary>
public static class HouseAdCards
{
    public const string Sponsor = "Deepwatch";

    /// <summary>
    /// Prices, level ranges and names are plain text here, not read from the game's data, so a
    /// change to either in the game has to be repeated by hand.
    /// </summary>
    public static AdCatalogue Catalogue() => new(Sponsor,
    [
        Submarine(1, "SUBMARINE 1 · YOURS FROM THE START", "Skipjack", "Light, quick to turn and forgiving: the boat every captain learns on.",
            "The boat every captain learns on.",
            new Color(0.3f, 0.86f, 0.96f), new HullOutline(0.62f, 0.2f, 0.58f, 0.1f, FinLayout.Cruciform, PropellerKind.Single)),
        Submarine(2, "SUBMARINE 2 · 600 COINS", "Barracuda", "A long, slim hunter that outruns anything in the shallows.",
            "Outruns anything in the shallows.",
            new Color(0.32f, 0.95f, 0.72f), new HullOutline(0.78f, 0.15f, 0.66f, 0.08f, FinLayout.X, PropellerKind.Shrouded)),
        Submarine(3, "SUBMARINE 3 · 1000 COINS", "Manta", "Wide bow planes and a steady sight line for long-range locks.",
            "Steady aim for long-range locks.",
            new Color(0.45f, 0.72f, 1f), new HullOutline(0.68f, 0.24f, 0.5f, 0.12f, FinLayout.BowPlanes, PropellerKind.Single)),
        Submarine(4, "SUBMARINE 4 · 1500 COINS", "Orca", "A heavy hull with twin screws that shrugs off enemy missiles.",
            "Twin screws and a hull that shrugs off hits.",
            new Color(0.62f, 0.64f, 1f), new HullOutline(0.74f, 0.28f, 0.62f, 0.1f, FinLayout.Cruciform, PropellerKind.Twin)),
        Submarine(5, "SUBMARINE 5 · 2500 COINS", "Leviathan", "The deepest diver in the fleet, and the hardest hitter.",
            "The deepest diver. The hardest hitter.",
            new Color(1f, 0.8f, 0.34f), new HullOutline(0.78f, 0.25f, 0.7f, 0.14f, FinLayout.X, PropellerKind.Shrouded)),
        Levels("LEVELS 1 TO 5", "The Shallows", "Sunlit reefs and your first patrols. The first mission shows you the ropes.",
            "Sunlit reefs and your first patrols.",
            new Color(0.42f, 0.92f, 0.62f), new Waters(0.05f, 6, 1, 11)),
        Levels("LEVELS 6 TO 10", "Kelp Trench", "Hunters hide in the swaying forest. Lock on before they do.",
            "Hunters hide in the swaying kelp.",
            new Color(0.72f, 0.92f, 0.36f), new Waters(0.45f, 14, 2, 23)),
        Levels("LEVELS 11 TO 15", "The Abyss", "No light down here but the enemy's. Win all fifteen to rule the deep.",
            "No light down here but the enemy's.",
            new Color(1f, 0.5f, 0.32f), new Waters(0.95f, 3, 4, 37)),
    ]);

    /// <summary>
    /// The number only seeds the picture: submarine 3 draws with seed 303, whatever its kind text
    /// says. Renumbering a boat therefore changes its seed, while distinct numbers keep the seeds
    /// distinct. The line and tagline are both strings, so swapping them still compiles.
    /// </summary>
    private static AdCard Submarine(int number, string kind, string title, string line, string tagline, Color accent, HullOutline hull) =>
        new(kind, title, line, accent, () => AdPictures.Submarine(hull, accent, seed: number * 101), tagline);

    /// <summary>
    /// Takes no number and passes no seed, unlike the submarine helper, so pictures differ only
    /// through the waters values and the accent. The callback captures both, keeping the picture's
    /// accent the same as the card's.
    /// </summary>
    private static AdCard Levels(string kind, string title, string line, string tagline, Color accent, Waters waters) =>
        new(kind, title, line, accent, () => AdPictures.Level(waters, accent), tagline);
}
