/*
 * Picks a suggestion for a mistyped name by comparing it with each known name and keeping the
 * smallest edit distance.
 */
namespace Vestra.Tools;

/// <summary>The known name closest to a misspelt one ("dependecies" → "dependencies"), by edit distance.</summary>
internal static class NearestName
{
    /// <summary>
    /// The list must not be empty, as its first entry is the starting choice. On a tie the earlier
    /// name wins.
    /// </summary>
    public static string Of(string name, IReadOnlyList<string> known)
    {
        ArgumentNullException.ThrowIfNull(name);
        string best = known[0];
        int bestDistance = int.MaxValue;
        foreach (var candidate in known)
        {
            int d = Distance(name.ToLowerInvariant(), candidate);
            if (d < bestDistance)
            {
                (best, bestDistance) = (candidate, d);
            }
        }

        return best;
    }

    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            row[j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                // Until it is overwritten, row[j] holds the previous row's value, so one array is
                // enough. "dependecies" against "dependencies" ends at 1, for one inserted letter.
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }

        return row[b.Length];
    }
}
