namespace Vestra.Host.Script;

/// <summary>
/// A script passed an unusable argument. <see cref="Message"/> is exactly the text that the script
/// receives as its Lua error; the parameter is in <see cref="ArgumentException.ParamName"/> and,
/// unlike a plain <see cref="ArgumentException"/>, is not appended to the message.
/// </summary>
public sealed class ScriptArgumentException : ArgumentException
{
    private readonly string _scriptMessage;

    public ScriptArgumentException(string message, string paramName)
        : base(message, paramName)
    {
        _scriptMessage = message;
    }

    public override string Message => _scriptMessage;
}
