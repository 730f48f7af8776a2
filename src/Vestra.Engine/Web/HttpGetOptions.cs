namespace Vestra.Engine.Web;

/// <summary>Limits of one web request.</summary>
public sealed record HttpGetOptions
{
    public const long DefaultMaxBodyBytes = 8L * 1024 * 1024;

    public static HttpGetOptions Default { get; } = new();

    /// <summary>
    /// One deadline for the whole request: connect, headers and the body together.
    /// Default 30 s; <see cref="Timeout.InfiniteTimeSpan"/> means none.
    /// </summary>
    public TimeSpan Deadline
    {
        get;
        init
        {
            if (value != Timeout.InfiniteTimeSpan && (value <= TimeSpan.Zero || value.TotalMilliseconds > int.MaxValue))
            {
                throw new ArgumentOutOfRangeException(nameof(Deadline), value, "A deadline is positive and under 24 days, or infinite.");
            }

            field = value;
        }
    } = TimeSpan.FromSeconds(30);

    /// <summary>The largest body accepted, in bytes; the body is held in memory, so it is at most <see cref="Array.MaxLength"/>.</summary>
    public long MaxBodyBytes
    {
        get;
        init
        {
            if (value <= 0 || value > Array.MaxLength)
            {
                throw new ArgumentOutOfRangeException(nameof(MaxBodyBytes), value, "A body limit is positive and fits in one array.");
            }

            field = value;
        }
    } = DefaultMaxBodyBytes;
}
