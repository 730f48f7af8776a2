namespace Vestra.Engine.Sessions;

/// <summary>A session recording that cannot be replayed: not one, another format version, cut off or damaged.</summary>
public sealed class SessionFileException : Exception
{
    public SessionFileException()
    {
    }

    public SessionFileException(string message)
        : base(message)
    {
    }

    public SessionFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
