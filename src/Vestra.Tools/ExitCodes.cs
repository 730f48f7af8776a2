namespace Vestra.Tools;

/// <summary>The tools' exit codes.</summary>
internal static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The command ran and failed: bad input, a rejected description, a file that could not be written.</summary>
    public const int Failure = 1;

    public const int BadArguments = 2;
}
