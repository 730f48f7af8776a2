namespace Vestra.Lua.Binding;

/// <summary>
/// The existing names nearest a name that is not there, for "did you mean" in errors: the same name in
/// another case, then names a typo or two away (a letter missing, extra, wrong, or two swapped, as in
/// the API's own historical spellings), then a name that starts the other.
/// </summary>
internal static class NameSuggestions
{
    public const int MaxSuggestions = 3;

    public static List<string> Nearest(string name, IEnumerable<string> candidates)
    {
        int allowed = Math.Max(1, Math.Min(3, name.Length / 4));
        var scored = new List<(int Score, string Name)>();
        foreach (var candidate in candidates.Distinct(StringComparer.Ordinal))
        {
            if (candidate == name)
            {
                continue;
            }

            int score;
            if (string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase))
            {
                score = 0;
            }
            else if (Distance(name, candidate) is var d && d <= allowed)
            {
                score = d;
            }
            else if (Math.Min(name.Length, candidate.Length) >= 3
                && (candidate.StartsWith(name, StringComparison.OrdinalIgnoreCase) || name.StartsWith(candidate, StringComparison.OrdinalIgnoreCase)))
            {
                score = allowed + 1;
            }
            else
            {
                continue;
            }

            scored.Add((score, candidate));
        }

        return scored
            .OrderBy(s => s.Score)
            .ThenBy(s => Math.Abs(s.Name.Length - name.Length))
            .ThenBy(s => s.Name, StringComparer.Ordinal)
            .Take(MaxSuggestions)
            .Select(s => s.Name)
            .ToList();
    }

    /// <summary>"; did you mean 'A'?", "; did you mean 'A' or 'B'?", or nothing.</summary>
    public static string DidYouMean(IReadOnlyList<string> names) => names.Count switch
    {
        0 => string.Empty,
        1 => $"; did you mean '{names[0]}'?",
        _ => $"; did you mean {string.Join(", ", names.Take(names.Count - 1).Select(n => "'" + n + "'"))} or '{names[^1]}'?",
    };

    /// <summary>Edits between two names, case aside: a letter added, dropped or changed, or two neighbours swapped.</summary>
    internal static int Distance(string a, string b)
    {
        a = a.ToUpperInvariant();
        b = b.ToUpperInvariant();
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (int j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int best = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    best = Math.Min(best, d[i - 2, j - 2] + 1);
                }

                d[i, j] = best;
            }
        }

        return d[a.Length, b.Length];
    }
}
