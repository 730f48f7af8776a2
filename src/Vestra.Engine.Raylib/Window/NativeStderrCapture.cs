using System.Runtime.InteropServices;
using System.Text;

namespace Vestra.Engine.Raylib;

/// <summary>
/// Sends the process's stderr (file descriptor 2, where native libraries print) into an in-memory file
/// until <see cref="Stop"/> puts it back and hands over what was written.
/// </summary>
internal sealed unsafe class NativeStderrCapture
{
    private const int StderrFd = 2;
    private readonly int _saved;
    private readonly int _capture;
    private bool _stopped;

    private NativeStderrCapture(int saved, int capture)
    {
        _saved = saved;
        _capture = capture;
    }

    /// <summary>Starts capturing; null (stderr left alone) where the system cannot.</summary>
    public static NativeStderrCapture? Start()
    {
        try
        {
            Console.Error.Flush();
            var name = "vestra-stderr\0"u8;
            int capture;
            fixed (byte* p = name)
            {
                capture = MemfdCreate(p, 0);
            }

            if (capture < 0)
            {
                return null;
            }

            int saved = Dup(StderrFd);
            if (saved < 0 || Dup2(capture, StderrFd) < 0)
            {
                if (saved >= 0)
                {
                    Close(saved);
                }

                Close(capture);
                return null;
            }

            return new NativeStderrCapture(saved, capture);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Puts stderr back; what was written meanwhile (the first 64 KiB). Only the first call does anything.</summary>
    public string Stop()
    {
        if (_stopped)
        {
            return "";
        }

        _stopped = true;
        Console.Error.Flush();
        Dup2(_saved, StderrFd);
        Close(_saved);
        var text = new MemoryStream();
        var buffer = stackalloc byte[4096];
        long offset = 0;
        for (nint read; (read = PRead(_capture, buffer, 4096, offset)) > 0 && text.Length < 65536; offset += read)
        {
            text.Write(new ReadOnlySpan<byte>(buffer, (int)read));
        }

        Close(_capture);
        return Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
    }

    [DllImport("libc", EntryPoint = "memfd_create", SetLastError = true)]
    private static extern int MemfdCreate(byte* name, uint flags);

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    private static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    private static extern int Dup2(int fd, int target);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "pread", SetLastError = true)]
    private static extern nint PRead(int fd, byte* buffer, nuint count, long offset);
}
