/*
 * Runs ToolCommandLine.Run with string writers instead of the console and keeps the exit code and
 * both texts, with added line endings fixed to \n on every platform.
 */
namespace Vestra.Tools.Tests;

/// <summary>One run of the tools' command line, in process.</summary>
internal sealed record ToolRun(int ExitCode, string Output, string Errors)
{
    public static ToolRun Of(params string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int code = ToolCommandLine.Run(args, output, errors);
        return new ToolRun(code, output.ToString(), errors.ToString());
    }

    public string[] OutputLines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
