namespace Vestra.Lua;

/// <summary>A binding operation that the host asked for failed (a registration, a load); carries Lua's message.</summary>
public sealed class LuaException : Exception
{
    public LuaException()
    {
    }

    public LuaException(string message)
        : base(message)
    {
    }

    public LuaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
