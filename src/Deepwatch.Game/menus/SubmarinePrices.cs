namespace Deepwatch.Game.Menus;

/// <summary>What the submarines cost, in coins, by their number.</summary>
public static class SubmarinePrices
{
    /// <summary>What an unknown number costs; it buys nothing.</summary>
    public const int Unknown = 1;

    public const int RewardedAdCoins = 200;

    public static int Unlock(int id) => id switch
    {
        2 => 600,
        3 => 1000,
        4 => 1500,
        5 => 2500,
        _ => Unknown,
    };

    public static int Upgrade(int id) => id switch
    {
        1 => 500,
        2 => 700,
        3 => 900,
        4 => 1000,
        5 => 1500,
        _ => Unknown,
    };
}
