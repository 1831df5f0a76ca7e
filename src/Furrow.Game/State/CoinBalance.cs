using Furrow.Engine.Storage;

namespace Furrow.Game.State;

/// <summary>
/// The one place coins are added and paid: the stored "TotalCoins" is re-read, the signed amount added,
/// and the result kept within the stored 32-bit number (a balance at the top stays at the top instead of
/// wrapping round to a large debt, and the same at the bottom). The value returned is exactly the value
/// stored, so whatever a label shows is what a later read gives back.
/// </summary>
public static class CoinBalance
{
    public static int Read() => Prefs.GetInt(StoredKeys.TotalCoins, 0);

    /// <summary>Adds <paramref name="amount"/> (negative to pay) to the stored balance; returns the new balance.</summary>
    public static int Add(int amount)
    {
        var balance = (int)Math.Clamp((long)Read() + amount, int.MinValue, int.MaxValue);
        Prefs.SetInt(StoredKeys.TotalCoins, balance);
        return balance;
    }
}
