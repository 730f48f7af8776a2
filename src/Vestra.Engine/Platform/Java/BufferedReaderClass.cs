/*
 * Emulates Java's buffered reader as a thin wrapper: construction accepts another emulated reader,
 * and each call is forwarded by method name and argument count to that reader's .NET Reader, with
 * I/O failures rethrown as Java exceptions.
 */
namespace Vestra.Engine.Platform.Java;

/// <summary>"java.io.BufferedReader": new BufferedReader(reader[, size]), readLine, read, ready, close.</summary>
internal sealed class BufferedReaderClass : JavaClassDefinition
{
    public BufferedReaderClass()
        : base("java.io.BufferedReader")
    {
    }

    public override JavaInstance Construct(object?[] args)
    {
        switch (args)
        {
            case [ReaderInstance inner]:
                return new BufferedReaderInstance(this, inner);
            // The pattern needs a boxed int, so a long or null size falls to the default case.
            case [ReaderInstance inner, int size]:
                if (size <= 0)
                {
                    throw new JavaException("java.lang.IllegalArgumentException", "Buffer size <= 0");
                }

                // The size is only checked, then dropped: this wrapper keeps no characters itself,
                // so reads made directly on the inner reader advance the same position.
                return new BufferedReaderInstance(this, inner);
            default:
                throw NoSuchMethod("<init>", args);
        }
    }

    /// <summary>Reads lines from the wrapped reader; Java's line ends (\n, \r, \r\n) are the .NET reader's too.</summary>
    private sealed class BufferedReaderInstance(JavaClassDefinition javaClass, ReaderInstance inner) : JavaInstance(javaClass)
    {
        public override object? Call(string method, object?[] args)
        {
            try
            {
                switch (method)
                {
                    case "readLine" when args.Length == 0:
                        return inner.Reader.ReadLine();
                    case "read" when args.Length == 0:
                        // Gives one UTF-16 unit as an int, or -1 at the end, as Java does;
                        // readLine signals the end with null.
                        return inner.Reader.Read();
                    case "ready" when args.Length == 0:
                        // Peek consumes nothing: 'A' gives 65, so true; -1 gives false.
                        return inner.Reader.Peek() >= 0;
                    case "close" when args.Length == 0:
                        inner.Close();
                        return null;
                    default:
                        throw JavaException.NoSuchMethod(Class.Name, method, args.Length);
                }
            }
            catch (IOException ex)
            {
                throw new JavaException("java.io.IOException", ex.Message, ex);
            }
        }
    }
}
