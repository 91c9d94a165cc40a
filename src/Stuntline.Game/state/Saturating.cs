namespace Stuntline.Game.State;

/// <summary>Additions to stored 32-bit counters (coins, unlocked levels) that stop at the ends instead of wrapping.</summary>
public static class Saturating
{
    /// <summary><paramref name="a"/> + <paramref name="b"/>, held within the 32-bit range.</summary>
    public static int Add(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
