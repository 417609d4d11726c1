using BusGame.Platform;

namespace BusGame;

/// <summary>
/// The coin balance ("Coins"): never negative and never past the integer limit, so a win on a huge balance
/// keeps it at the limit instead of wrapping to a negative one that blocks every purchase. Every coin the
/// game pays goes through <see cref="Add"/>.
/// </summary>
public readonly record struct CoinPref(string Key)
{
    /// <summary>The balance; a negative stored one (a hand-edited save) reads as 0, is written back as 0 and logged.</summary>
    public int Get(IPreferenceStore store, ILog? log = null)
    {
        var balance = store.GetInt(Key, 0);
        if (balance >= 0) return balance;
        log?.Line($"The saved coin balance is {balance}; a balance is never negative, so it is 0 from now on.");
        store.SetInt(Key, 0);
        return 0;
    }

    public void Set(IPreferenceStore store, int value) => store.SetInt(Key, Math.Max(0, value));

    /// <summary>Read, add, write, stopping at 0 and at <see cref="int.MaxValue"/>. Returns the new balance.</summary>
    public int Add(IPreferenceStore store, int coins, ILog? log = null)
    {
        var balance = Saturating.Add(Get(store, log), coins);
        Set(store, balance);
        return balance;
    }
}

/// <summary>Whole-number sums that stop at the integer limits instead of wrapping round.</summary>
public static class Saturating
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
