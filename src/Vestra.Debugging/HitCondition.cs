using System.Globalization;

namespace Vestra.Debugging;

/// <summary>
/// A breakpoint's hit condition: "N" or "&gt;= N" stops from the Nth hit on, "== N" on the Nth only,
/// "&gt; N" after it, "% N" on every Nth.
/// </summary>
public readonly record struct HitCondition(string Operator, long Count)
{
    /// <summary>Reads one; false with a reason for anything else. Blank text is no condition.</summary>
    public static bool TryParse(string? text, out HitCondition? condition, out string? error)
    {
        condition = null;
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }

        var s = text.Trim();
        string op = ">=";
        foreach (var candidate in (string[])[">=", "==", ">", "%", "="])
        {
            if (s.StartsWith(candidate, StringComparison.Ordinal))
            {
                op = candidate == "=" ? "==" : candidate;
                s = s[candidate.Length..].Trim();
                break;
            }
        }

        if (!long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0)
        {
            error = "a hit count is a whole number above 0, optionally after >=, ==, > or %: " + text;
            return false;
        }

        condition = new HitCondition(op, n);
        return true;
    }

    public bool Matches(long hits) => Operator switch
    {
        "==" => hits == Count,
        ">" => hits > Count,
        "%" => hits % Count == 0,
        _ => hits >= Count,
    };
}
