namespace Korvex.Net.Tests.Support;

/// <summary>Runs peers frame by frame, with a short real sleep so datagrams travel, until a condition holds.</summary>
public static class Pump
{
    public static bool Until(Func<bool> condition, params TestPeer[] peers) => Until(condition, 1500, peers);

    public static bool Until(Func<bool> condition, int maxRounds, params TestPeer[] peers)
    {
        for (int i = 0; i < maxRounds; i++)
        {
            if (condition()) return true;
            Frames(1, peers);
            Thread.Sleep(1);
        }
        return condition();
    }

    public static void Frames(int count, params TestPeer[] peers)
    {
        for (int i = 0; i < count; i++)
            foreach (var p in peers) p.Frame();
    }

    /// <summary>Runs <paramref name="count"/> rounds, with a short sleep after each so datagrams travel.</summary>
    public static void Rounds(int count, params TestPeer[] peers)
    {
        for (int i = 0; i < count; i++)
        {
            Frames(1, peers);
            Thread.Sleep(1);
        }
    }
}
