using System.Diagnostics;

namespace Vestra.App.Tests;

/// <summary>
/// Builds the C test engine (tests/TestVondClient) into a shared library with the machine's C compiler,
/// linked against the Lua library next to the app, so that the app and the engine share one Lua.
/// </summary>
internal static class TestVondClient
{
    private static readonly Lazy<string?> s_skipReason = new(FindSkipReason);

    public static string? SkipReason => s_skipReason.Value;

    public static string SourcePath => Path.Combine(AppContext.BaseDirectory, "TestVondClient", "test_vond_client.c");

    private static string LuaFolder => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native");

    /// <summary>Compiles the library into <paramref name="folder"/>; returns its path.</summary>
    public static string Build(string folder)
    {
        string output = Path.Combine(folder, "libvondClient.so");
        var info = new ProcessStartInfo(Compiler)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "-std=c99", "-O1", "-Wall", "-Wextra", "-Werror", "-fPIC", "-shared", "-o", output, SourcePath,
            "-L" + LuaFolder, "-l:liblua54.so", "-Wl,-rpath," + LuaFolder,
        })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        string errors = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the C compiler did not finish within 60 s");
        Assert.True(process.ExitCode == 0, "the test engine did not compile:\n" + errors);
        return output;
    }

    private static string Compiler => Environment.GetEnvironmentVariable("CC") is { Length: > 0 } cc ? cc : "cc";

    private static string? FindSkipReason()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "the C test engine is built for Linux only";
        }

        if (!Path.IsPathRooted(Compiler) && !OnPath(Compiler))
        {
            return $"no C compiler ('{Compiler}') on PATH (apt-get install gcc, or set CC); the C test engine needs one";
        }

        if (!File.Exists(Path.Combine(LuaFolder, "liblua54.so")))
        {
            return "the app's Lua library is not at " + LuaFolder + "; build Vestra.slnx first";
        }

        return null;
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, name)));
}

/// <summary>A test that needs the C test engine: skipped, with the reason, where it cannot be built.</summary>
public sealed class TestVondClientFactAttribute : FactAttribute
{
    public TestVondClientFactAttribute()
    {
        Skip = TestVondClient.SkipReason;
    }
}
