namespace Vestra.Engine.Text;

/// <summary>The outcome of looking for a CJK-capable font.</summary>
public readonly record struct FontSearchResult
{
    private FontSearchResult(FontFace? face, FontSource source, string? problem)
    {
        Face = face;
        Source = source;
        Problem = problem;
    }

    /// <summary>The face to load; null when no CJK font was found.</summary>
    public FontFace? Face { get; }

    public FontSource Source { get; }

    /// <summary>Why nothing was found (fc-list missing, timed out, listed nothing); null when found.</summary>
    public string? Problem { get; }

    public bool Found => Face is not null;

    public static FontSearchResult FoundAt(FontFace face, FontSource source) => new(face, source, null);

    public static FontSearchResult NoCjkFont(string problem) => new(null, FontSource.None, problem);

    public override string ToString() => Found ? $"{Source}: {Face}" : $"no CJK font: {Problem}";
}
