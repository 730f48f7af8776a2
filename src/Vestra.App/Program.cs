namespace Vestra.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            if (string.IsNullOrEmpty(error))
            {
                Console.Out.WriteLine(CommandLine.Usage);
                return ExitCodes.Success;
            }

            Console.Error.WriteLine("vestra: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitCodes.BadArguments;
        }

        return new AppRunner(options).Run();
    }
}
