/*
 * Checks the tool's command line from the outside: which exit code, output and error text a given
 * argument list leads to. Rows hold the arguments as one string, split at spaces and, in the
 * in-process tests, handed to ToolRun.Of, whose result carries ExitCode, Output and Errors. The
 * codes follow one scheme: 0 for help, 1 when a well-formed command fails on its input or its
 * output, 2 when the arguments themselves are wrong. Two tests go around ToolRun.Of: one starts
 * the built program through dotnet, the other calls ToolCommandLine.Run with an output that
 * throws.
 */
using System.Diagnostics;

namespace Vestra.Tools.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Rows cover a missing command, an unknown group, an unknown command within a group, too few
    /// and too many paths, and bad options. The offset rows mark the limits of the number: absent,
    /// negative, 18446744073709551616 (2^64, one more than an unsigned 64-bit integer holds) and
    /// digits followed by letters.
    /// </summary>
    [Theory]
    [InlineData("", "no command given")]
    [InlineData("textures build a b", "unknown command \"textures\"")]
    [InlineData("bundles", "bundles needs a command")]
    [InlineData("bundles frobnicate", "unknown command \"bundles frobnicate\"")]
    [InlineData("bundles build only-one", "bundles build takes two paths")]
    [InlineData("bundles pack a b c", "bundles pack takes two paths")]
    [InlineData("bundles list", "bundles list takes one file")]
    [InlineData("bundles list a b", "bundles list takes one file")]
    [InlineData("bundles list f --offset", "--offset needs a byte offset")]
    [InlineData("bundles list f --offset -1", "--offset needs a byte offset")]
    [InlineData("bundles list f --offset 18446744073709551616", "--offset needs a byte offset")]
    [InlineData("bundles list f --offset 12abc", "--offset needs a byte offset")]
    [InlineData("bundles list f --verbose", "unknown option --verbose")]
    public void Wrong_arguments_exit_with_2_and_the_usage(string args, string message)
    {
        // RemoveEmptyEntries turns "" into no arguments at all; a plain split would pass one empty
        // argument, which is a different case from giving no command.
        var run = ToolRun.Of(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(2, run.ExitCode);
        // The complaint and the usage both belong to the error stream, so that a caller who pipes
        // the output gets nothing from a failed call.
        Assert.Equal("", run.Output);
        Assert.StartsWith("vestra-tools: " + message, run.Errors, StringComparison.Ordinal);
        Assert.Contains(ToolCommandLine.Usage, run.Errors, StringComparison.Ordinal);
    }

    // The usage once, whole: it used to run two blocks together after --help, and to leave out the
    // character commands when no command or a wrong one was given.
    [Theory]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData("frobnicate")]
    public void The_usage_is_one_block_that_lists_every_command(string args)
    {
        // The three rows reach the usage by different roads: asked for, no command, and a wrong
        // command.
        var run = ToolRun.Of(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Help goes to the output and a complaint to the errors, so joining the two lets one set
        // of checks serve all rows and also catches a usage printed to both.
        var text = run.Output + run.Errors;

        // Splitting at a marker gives one piece more than the marker occurs, so two pieces mean
        // that "usage:" stands there once.
        Assert.Equal(1, text.Split("usage:").Length - 1);
        foreach (var command in new[] { "bundles build", "bundles pack", "bundles list", "data build", "anim bake", "character generate", "lightmap bake" })
        {
            // Each command has to appear twice over: in the synopsis after the program's name, and
            // at the start of an indented line in the list of commands. The trailing space keeps a
            // longer command name from matching. A new command needs its name added to this array
            // to be covered.
            Assert.Contains("vestra-tools " + command + " ", text, StringComparison.Ordinal);
            Assert.Contains("\n  " + command + " ", text.Replace("\r\n", "\n", StringComparison.Ordinal), StringComparison.Ordinal);
        }
    }

    // A command's help tells what it does; it does not send the reader to itself.
    [Theory]
    [InlineData("anim")]
    [InlineData("character")]
    [InlineData("data")]
    [InlineData("lightmap")]
    public void A_commands_help_is_whole_and_does_not_point_at_itself(string command)
    {
        // Asks for the help of a group, such as "anim", without naming a command in it.
        var run = ToolRun.Of(command, "--help");

        Assert.DoesNotContain("--help tells more", run.Output, StringComparison.Ordinal);
        // The fourth word of the output is the command: "usage: vestra-tools anim bake MODEL OUT"
        // splits into "usage:", "vestra-tools", "anim", "bake". The group's help must then equal
        // that command's own help word for word. This works for groups whose help opens with their
        // one command; "bundles" lists three and so is not among the rows.
        Assert.Equal(ToolRun.Of(command, run.Output.Split(' ')[3], "--help").Output, run.Output);
    }

    /// <summary>
    /// Asking for help is a success, so a script that calls it sees 0 and can read the text from
    /// the output.
    /// </summary>
    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var run = ToolRun.Of("--help");

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("usage: vestra-tools bundles build SOURCE OUT", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a way of asking for help with the start of the expected text. Help wins over
    /// the other arguments: "bundles list some.file --help" prints help and exits with 0 although
    /// the file is never made. The blank line in an expected start shows where the synopsis ends,
    /// so a stray synopsis line from another command would break the match.
    /// </summary>
    [Theory]
    [InlineData("--help", "usage: vestra-tools bundles build SOURCE OUT\n       vestra-tools bundles pack")]
    [InlineData("help", "usage: vestra-tools bundles build SOURCE OUT\n       vestra-tools bundles pack")]
    [InlineData("bundles --help", "usage: vestra-tools bundles build SOURCE OUT\n       vestra-tools bundles pack OUT FILE\n       vestra-tools bundles list FILE [--offset N]\n\nAsset bundles: build them")]
    [InlineData("bundles build --help", "usage: vestra-tools bundles build SOURCE OUT\n\nReads SOURCE/bundles.json")]
    [InlineData("bundles pack -h", "usage: vestra-tools bundles pack OUT FILE\n\n")]
    [InlineData("bundles list some.file --help", "usage: vestra-tools bundles list FILE [--offset N]\n\n")]
    [InlineData("lightmap --help", "usage: vestra-tools lightmap bake PIECE OUT\n\nBakes the lightmap")]
    [InlineData("character --help", "usage: vestra-tools character generate FILE\n\nWrites the sample")]
    [InlineData("anim --help", "usage: vestra-tools anim bake MODEL OUT")]
    [InlineData("anim bake --help", "usage: vestra-tools anim bake MODEL OUT")]
    [InlineData("character generate -h", "usage: vestra-tools character generate FILE\n\nWrites the sample")]
    [InlineData("data build --help", "usage: vestra-tools data build SOURCE OUT\n\nCompiles the JSON source")]
    [InlineData("lightmap bake --help", "usage: vestra-tools lightmap bake PIECE OUT\n\nBakes the lightmap")]
    public void Every_command_has_help_that_points_at_the_format_document(string args, string start)
    {
        var run = ToolRun.Of(args.Split(' '));

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Errors);
        // Line ends are made "\n" first, because the rows are written that way while the
        // platform's own may be "\r\n".
        Assert.StartsWith(start, run.Output.Replace("\r\n", "\n", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("docs/bundle-format.md", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The braces are placeholders that the test fills in, since the real paths exist only once its
    /// temporary folder is made. The same filling goes over command and message, so the message has
    /// to quote the path just as it was given.
    /// </summary>
    [Theory]
    [InlineData("data build {missing} {out}", "the source \"{missing}\": no such file")]
    [InlineData("data build {dir} {out}", "the source \"{dir}\" is a directory, not a file")]
    [InlineData("lightmap bake {missing} {out}", "the scene piece \"{missing}\": no such file")]
    [InlineData("lightmap bake {dir} {out}", "the scene piece \"{dir}\" is a directory, not a file")]
    [InlineData("anim bake {missing} {out}", "the model \"{missing}\": no such file")]
    [InlineData("anim bake {dir} {out}", "the model \"{dir}\" is a directory, not a file")]
    [InlineData("bundles list {dir}", "\"{dir}\" is a directory, not a bundle file")]
    public void An_input_that_is_missing_or_a_directory_is_refused_in_words(string command, string message)
    {
        // The folder serves as the {dir} input itself and as the parent of {missing} and {out},
        // neither of which is created here.
        var root = Directory.CreateTempSubdirectory("vestra-tools-input-").FullName;
        try
        {
            string Fill(string text) => text
                .Replace("{missing}", Path.Combine(root, "missing.json"), StringComparison.Ordinal)
                .Replace("{dir}", root, StringComparison.Ordinal)
                .Replace("{out}", Path.Combine(root, "out"), StringComparison.Ordinal);

            var run = ToolRun.Of(Fill(command).Split(' '));

            Assert.Equal(1, run.ExitCode);
            // Compares the whole error text, so a second line, a usage block or a stack trace
            // would fail the test too.
            Assert.Equal("vestra-tools: " + Fill(message) + "\n", run.Errors);
            // The input is checked before the output is touched: a refused command leaves no
            // output folder behind.
            Assert.False(Directory.Exists(Path.Combine(root, "out")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// One row for each exit code, run as a separate process, because only that shows the code
    /// returned by the command reaching the operating system.
    /// </summary>
    [Theory]
    [InlineData("bundles", 2)]
    [InlineData("--help", 0)]
    [InlineData("bundles list /nonexistent/file", 1)]
    public void The_program_exits_with_the_command_s_code(string args, int expected)
    {
        // The test needs the tool's dll beside the test assembly; dotnet takes it as its first
        // argument and passes the rest on to the program.
        var dll = Path.Combine(AppContext.BaseDirectory, "vestra-tools.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var arg in args.Split(' '))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();

        Assert.Equal(expected, process.ExitCode);
    }

    // A closed pipe (say `vestra-tools bundles list FILE | head -0`) fails the write of the output: one
    // line and exit 1, not an unhandled exception.
    [Fact]
    public void A_failure_no_command_foresaw_ends_with_one_line_and_exit_1()
    {
        // A fixed "\n" keeps a "\r" from staying on the line when the text is split below.
        var errors = new StringWriter { NewLine = "\n" };

        // Help is a handy trigger, as it needs no files and writes to the output at once, where
        // the first write throws.
        int code = ToolCommandLine.Run(["--help"], new BrokenWriter(), errors);

        Assert.Equal(1, code);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The line names the exception's type and its message, so that an unforeseen failure can
        // still be told apart from others.
        Assert.StartsWith("vestra-tools: IOException: Broken pipe", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails on the string overloads of Write and WriteLine; the other overloads, such as
    /// Write(char), still reach the StringWriter's buffer. The test therefore relies on the help
    /// being written as strings.
    /// </summary>
    private sealed class BrokenWriter : StringWriter
    {
        public override void WriteLine(string? value) => throw new IOException("Broken pipe");

        public override void Write(string? value) => throw new IOException("Broken pipe");
    }
}
