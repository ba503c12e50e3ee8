namespace Engine.Core;

/// <summary>Turns a name that was not found into a hint at the one that was probably meant.</summary>
public static class NearestName
{
    /// <summary>
    /// " Did you mean 'X'?" for the closest of <paramref name="known"/> (a difference of case is
    /// said plainly), or "" when none is close enough to be a likely slip.
    /// </summary>
    public static string Hint(string wanted, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var name in known)
        {
            if (string.Equals(name, wanted, StringComparison.OrdinalIgnoreCase))
                return $" Names are case-sensitive: did you mean '{name}'?";
            int distance = Distance(wanted, name);
            if (distance < bestDistance)
                (best, bestDistance) = (name, distance);
        }
        return best is not null && bestDistance <= Math.Max(2, wanted.Length / 4) ? $" Did you mean '{best}'?" : "";
    }

    // Edits (insert, delete, replace, swap of neighbours) from one name to the other, ignoring case.
    private static int Distance(string a, string b)
    {
        a = a.ToLowerInvariant();
        b = b.ToLowerInvariant();
        var rows = new int[3][];
        for (int r = 0; r < 3; r++)
            rows[r] = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            rows[0][j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            var (before, previous, current) = (rows[(i + 1) % 3], rows[(i + 2) % 3], rows[i % 3]);
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(previous[j] + 1, current[j - 1] + 1), previous[j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    current[j] = Math.Min(current[j], before[j - 2] + 1);
            }
        }
        return rows[a.Length % 3][b.Length];
    }
}
