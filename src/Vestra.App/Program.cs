namespace Vestra.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "new")
        {
            return NewGame.Run(args, Console.Out, Console.Error);
        }

        var options = CommandLine.Parse(args, out var error);

        // Checked before anything starts: a wrong --game would otherwise show only a failed start-up.
        if (options?.GameFolder is { } game && CommandLine.WhyNotAGame(game) is { } why)
        {
            options = null;
            error = why;
        }
        // The installed app is started by a launcher: the environment asks for the debugger there.
        if (options is { DebugPort: null } && Environment.GetEnvironmentVariable("VESTRA_DEBUG") is { Length: > 0 } debug)
        {
            if (CommandLine.ParseDebugPort(debug) is { } port)
            {
                options = options with { DebugPort = port };
            }
            else
            {
                options = null;
                error = $"VESTRA_DEBUG needs a port from 0 (any free one) to 65535, got '{debug}'.";
            }
        }

        if (options is null)
        {
            if (string.IsNullOrEmpty(error))
            {
                Console.Out.WriteLine(CommandLine.Usage);
                return ExitCodes.Success;
            }

            Console.Error.WriteLine("vestra: " + error);
            Console.Error.WriteLine(CommandLine.ShortUsage);
            return ExitCodes.BadArguments;
        }

        return new AppRunner(options).Run();
    }
}
