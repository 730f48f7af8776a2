/*
 * Finds a C compiler and uses it to turn C source text into a shared library. The search runs on
 * the first read of Path, and its answer, null included, is kept for the life of the process, so
 * later changes to CC or PATH are not seen. BuildSharedLibrary takes Path as non-null, so its
 * callers should carry the attribute at the end, which skips a test where the search found
 * nothing.
 */
using System.Diagnostics;

namespace Vestra.Host.Tests.ModelView;

/// <summary>The machine's C compiler ($CC, else cc, gcc or clang on the PATH), found once per process.</summary>
internal static class CCompiler
{
    private static readonly Lazy<string?> s_path = new(Find);

    public static string? Path => s_path.Value;

    public static string? SkipReason => Path is null ? "no C compiler found ($CC, cc, gcc or clang); install one (apt-get install gcc) to run the C ABI check" : null;

    /// <summary>Builds <paramref name="source"/> into a shared library in <paramref name="folder"/>; returns its path.</summary>
    public static string BuildSharedLibrary(string source, string folder, string name)
    {
        var sourcePath = System.IO.Path.Combine(folder, name + ".c");
        var libraryPath = System.IO.Path.Combine(folder, "lib" + name + ".so");
        File.WriteAllText(sourcePath, source);
        var info = new ProcessStartInfo(Path!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in new[] { "-shared", "-fPIC", "-O1", "-Wall", "-Werror", "-o", libraryPath, sourcePath })
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        // Both pipes must be drained while the compiler runs: reading them one after the other
        // could block for good once the compiler fills the pipe nobody is reading.
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // With -Werror a mere warning in the source also ends here, and the compiler's own text
        // becomes the assertion message.
        Assert.True(process.ExitCode == 0, $"{Path} failed: {errors.Result}");
        return libraryPath;
    }

    private static string? Find()
    {
        var candidates = new List<string>();
        if (Environment.GetEnvironmentVariable("CC") is { Length: > 0 } cc)
        {
            candidates.Add(cc);
        }

        candidates.AddRange(["cc", "gcc", "clang"]);
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        // Candidate order outranks folder order: a cc in the last PATH folder wins over a gcc in
        // the first.
        foreach (var candidate in candidates)
        {
            if (System.IO.Path.IsPathRooted(candidate))
            {
                if (File.Exists(candidate))
                {
                    return candidate;
                }

                // A rooted CC that does not exist is passed over, and the search goes on with cc.
                continue;
            }

            foreach (var folder in folders)
            {
                var full = System.IO.Path.Combine(folder, candidate);
                if (File.Exists(full))
                {
                    return full;
                }
            }
        }

        return null;
    }
}

/// <summary>A test that needs a C compiler: skipped, with the reason, where there is none.</summary>
public sealed class CCompilerFactAttribute : FactAttribute
{
    public CCompilerFactAttribute()
    {
        Skip = CCompiler.SkipReason;
    }
}
