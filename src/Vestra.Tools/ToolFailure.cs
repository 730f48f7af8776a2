namespace Vestra.Tools;

/// <summary>A failure to report to the person running the tool, as it stands, with exit code 1.</summary>
internal sealed class ToolFailure : Exception
{
    public ToolFailure(string message)
        : base(message)
    {
    }

    public ToolFailure(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ToolFailure()
    {
    }
}
