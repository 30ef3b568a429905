namespace DoughDash.Game.Level;

/// <summary>
/// The one rule for which level a level index plays. The level controller switches that level on and the world
/// builder sizes the runner's steering range for it, so both must read the index the same way.
/// </summary>
public static class LevelIndex
{
    /// <summary>
    /// The position in a list of <paramref name="count"/> levels (at least 1) that <paramref name="index"/> plays:
    /// the index modulo the count, and an index below 0 counted back from the end, so −1 is the last level
    /// (a retry just after a win that wrapped the list to 0 can store it).
    /// </summary>
    public static int Wrap(int index, int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var k = index % count;
        return k < 0 ? k + count : k;
    }
}
