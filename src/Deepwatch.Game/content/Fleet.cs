namespace Deepwatch.Game.Content;

/// <summary>The five submarines' names, in one place for every screen and card that shows them.</summary>
public static class Fleet
{
    /// <summary>By submarine number − 1.</summary>
    public static readonly string[] Names = ["Minnow", "Barracuda", "Nautilus", "Leviathan", "Kraken"];

    /// <summary>The name of submarine 1 to 5.</summary>
    public static string Name(int submarine) => Names[Math.Clamp(submarine, 1, Names.Length) - 1];
}
