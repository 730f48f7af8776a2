/*
 * Exercises the crash reporter against a temporary runtime: a test initialises it, records an
 * exception or calls the unhandled-exception hook, then reads the crash file back from the
 * runtime's data folder. The reporter and the environment variable are process-wide state, so
 * Dispose shuts the one down and clears the other after each test. Initialise has to come before
 * Record, which otherwise returns null and creates no folder.
 */
using Vestra.Engine.Diagnostics;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Tests.Diagnostics;

[Collection(ProcessWideState.Name)]
public sealed class CrashReporterTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose()
    {
        // The reporter is shut down while the runtime whose data folder takes its files still
        // exists. Setting the variable to null deletes it, so an id from one test cannot reach the
        // next.
        CrashReporter.Shutdown();
        Environment.SetEnvironmentVariable(CrashReporter.AppIdVariable, null);
        _rt.Dispose();
    }

    [Fact]
    public void A_recorded_exception_goes_to_a_crash_file_in_the_data_folder_with_the_id_and_the_latest_log_lines()
    {
        CrashReporter.Initialise("vestra-test-app");
        for (int i = 0; i < CrashReporter.KeptLineCount + 5; i++)
        {
            Log.Info("line " + i);
        }

        var path = CrashReporter.Record(new InvalidOperationException("boom"), isTerminating: true);

        Assert.NotNull(path);
        Assert.Equal(Path.Combine(_rt.Runtime.DataPath, "crashes"), Path.GetDirectoryName(path));
        var text = File.ReadAllText(path);
        Assert.Contains("App id: vestra-test-app", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: boom", text, StringComparison.Ordinal);
        Assert.Contains("Terminating: yes", text, StringComparison.Ordinal);
        Assert.Contains("line 5\n", text, StringComparison.Ordinal);
        Assert.Contains($"line {CrashReporter.KeptLineCount + 4}\n", text, StringComparison.Ordinal);
        Assert.DoesNotContain("line 4\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_unhandled_exception_hook_writes_a_report()
    {
        CrashReporter.Initialise(null);
        var args = new UnhandledExceptionEventArgs(new FormatException("unhandled"), isTerminating: true);

        // The handler is called directly, because an exception that really went unhandled would
        // end the test process.
        CrashReporter.OnUnhandledException(this, args);

        var file = Assert.Single(Directory.GetFiles(Path.Combine(_rt.Runtime.DataPath, "crashes")));
        Assert.Contains("System.FormatException: unhandled", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void Nothing_is_recorded_before_initialise()
    {
        Assert.Null(CrashReporter.Record(new InvalidOperationException("early")));
        Assert.False(Directory.Exists(Path.Combine(_rt.Runtime.DataPath, "crashes")));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("   ", null)]
    [InlineData(" app-42 ", "app-42")]
    public void The_application_id_comes_from_the_environment_setting(string? value, string? expected)
    {
        Environment.SetEnvironmentVariable(CrashReporter.AppIdVariable, value);
        Assert.Equal(expected, CrashReporter.AppIdFromSettings());
    }

    [Fact]
    public void Debug_mode_reports_the_reporters_own_doings_in_the_log()
    {
        // Set before Initialise, since the first message looked for below is written by Initialise
        // itself.
        CrashReporter.DebugMode = true;
        CrashReporter.Initialise(null);
        var path = CrashReporter.Record(new InvalidOperationException("x"));

        Assert.Contains(_rt.Logged.Messages, m => m.StartsWith("CrashReporter initialised without an application id", StringComparison.Ordinal));
        Assert.Contains("CrashReporter wrote " + path, _rt.Logged.Messages);
    }
}
