/*
 * Opens text files from disk for callers that name Java classes and methods by string. Construct
 * turns one path into a ReaderInstance, whose Call then dispatches on method name and argument
 * count. Failures of the .NET file calls are rethrown as JavaException, so callers see Java class
 * names.
 */
namespace Vestra.Engine.Platform.Java;

/// <summary>"java.io.FileReader" over a real file (UTF-8): new FileReader(path), read, ready, close.</summary>
internal sealed class FileReaderClass : JavaClassDefinition
{
    public FileReaderClass()
        : base("java.io.FileReader")
    {
    }

    public override JavaInstance Construct(object?[] args)
    {
        // The pattern needs exactly one non-null string; a null path or a second argument ends as
        // NoSuchMethodError.
        if (args is not [string path])
        {
            throw NoSuchMethod("<init>", args);
        }

        try
        {
            // FileShare.ReadWrite lets the file open even while another handle is writing to it.
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new ReaderInstance(this, new StreamReader(stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new JavaException("java.io.FileNotFoundException", $"{path} ({ex.Message})", ex);
        }
    }
}

/// <summary>A FileReader's object: read, ready, close; a BufferedReader reads its text through it.</summary>
internal sealed class ReaderInstance : JavaInstance
{
    /// <summary>
    /// Null once closed, which is how Reader tells a closed stream from an open one.
    /// </summary>
    private TextReader? _reader;

    public ReaderInstance(JavaClassDefinition javaClass, TextReader reader)
        : base(javaClass)
    {
        _reader = reader;
    }

    internal TextReader Reader => _reader ?? throw new JavaException("java.io.IOException", "Stream closed");

    /// <summary>A reader wrapped by another hands it its text; closing the outer one closes this one.</summary>
    internal void Close()
    {
        // A second close does nothing, since the field is already null.
        _reader?.Dispose();
        _reader = null;
    }

    public override object? Call(string method, object?[] args)
    {
        try
        {
            switch (method)
            {
                case "read" when args.Length == 0:
                    // Gives one UTF-16 code unit as an int, or -1 at the end, as Java's read does.
                    return Reader.Read();
                case "ready" when args.Length == 0:
                    return Reader.Peek() >= 0;
                case "close" when args.Length == 0:
                    Close();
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
