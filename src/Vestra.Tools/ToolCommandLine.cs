using System.Globalization;
using Vestra.Tools.Bundles;

namespace Vestra.Tools;

/// <summary>The command line of vestra-tools: parses it, runs the command, and turns failures into messages and exit codes.</summary>
internal static class ToolCommandLine
{
    public const string Usage =
        """
        usage: vestra-tools bundles build SOURCE OUT
               vestra-tools bundles pack OUT FILE
               vestra-tools bundles list FILE [--offset N]
               vestra-tools lightmap bake PIECE OUT
               vestra-tools data build SOURCE OUT

          bundles build SOURCE OUT  build every bundle that SOURCE/bundles.json describes, and the
                                    manifest bundle, into the folder OUT (replaced as a whole)
          bundles pack OUT FILE     concatenate the bundles built in OUT into FILE and write its index,
                                    a Lua table of name, offset and length (FILE with .index.lua)
          bundles list FILE         print the table of contents of the bundle in FILE
            --offset N              the bundle starts N bytes into FILE (default 0)
          lightmap bake PIECE OUT   bake the lightmap of the scene piece described by PIECE and write
                                    it, its records and the description into OUT as bundle sources
          data build SOURCE OUT     compile the JSON source of an animation clip or particle settings
                                    (its "type" says which) into the data asset file OUT
          --help                    this text

        exit codes: 0 done, 1 failed (the message says why), 2 wrong arguments
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count == 1 && args[0] is "--help" or "-h" or "help")
        {
            output.WriteLine(Usage);
            output.WriteLine(Characters.CharacterCommands.Usage);
            return ExitCodes.Success;
        }

        if (args.Count > 0 && args[0] is "anim" or "character")
        {
            try
            {
                return Characters.CharacterCommands.Run(args, output, errors, BadArguments);
            }
            catch (ToolFailure failure)
            {
                errors.WriteLine("vestra-tools: " + failure.Message);
                return ExitCodes.Failure;
            }
        }

        if (args.Count > 0 && args[0] == "lightmap")
        {
            return Lightmap(args, output, errors);
        }

        if (args.Count > 0 && args[0] == "data")
        {
            return RunData(args, output, errors);
        }

        if (args.Count == 0 || args[0] != "bundles")
        {
            return BadArguments(errors, args.Count == 0 ? "no command given" : "unknown command \"" + args[0] + "\"");
        }

        if (args.Count == 1)
        {
            return BadArguments(errors, "bundles needs a command: build, pack or list");
        }

        var rest = args.Skip(2).ToArray();
        try
        {
            switch (args[1])
            {
                case "build" when rest.Length == 2:
                    BundleBuilder.Build(rest[0], rest[1], output);
                    return ExitCodes.Success;
                case "pack" when rest.Length == 2:
                    BundlePacker.Pack(rest[0], rest[1], output);
                    return ExitCodes.Success;
                case "list":
                    if (!TryParseList(rest, out var file, out var offset, out var error))
                    {
                        return BadArguments(errors, error);
                    }

                    BundleLister.List(file, offset, output);
                    return ExitCodes.Success;
                case "build" or "pack":
                    return BadArguments(errors, "bundles " + args[1] + " takes two paths");
                default:
                    return BadArguments(errors, "unknown command \"bundles " + args[1] + "\"");
            }
        }
        catch (ToolFailure failure)
        {
            errors.WriteLine("vestra-tools: " + failure.Message);
            return ExitCodes.Failure;
        }
    }

    private static int Lightmap(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count != 4 || args[1] != "bake")
        {
            return BadArguments(errors, "lightmap bake takes a scene piece file and an output folder");
        }

        try
        {
            Lightmaps.LightmapBakeCommand.Run(args[2], args[3], output);
            return ExitCodes.Success;
        }
        catch (ToolFailure failure)
        {
            errors.WriteLine("vestra-tools: " + failure.Message);
            return ExitCodes.Failure;
        }
    }

    private static int RunData(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count != 4 || args[1] != "build")
        {
            return BadArguments(errors, "data takes: build SOURCE OUT");
        }

        try
        {
            Data.DataSourceCompiler.Build(args[2], args[3], output);
            return ExitCodes.Success;
        }
        catch (ToolFailure failure)
        {
            errors.WriteLine("vestra-tools: " + failure.Message);
            return ExitCodes.Failure;
        }
    }

    private static bool TryParseList(string[] rest, out string file, out ulong offset, out string error)
    {
        file = string.Empty;
        offset = 0;
        error = string.Empty;
        var paths = new List<string>();
        for (int i = 0; i < rest.Length; i++)
        {
            if (rest[i] == "--offset")
            {
                if (i + 1 >= rest.Length || !ulong.TryParse(rest[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out offset))
                {
                    error = "--offset needs a byte offset (a whole number from 0 to " + ulong.MaxValue + ")";
                    return false;
                }

                i++;
            }
            else if (rest[i].StartsWith("--", StringComparison.Ordinal))
            {
                error = "unknown option " + rest[i];
                return false;
            }
            else
            {
                paths.Add(rest[i]);
            }
        }

        if (paths.Count != 1)
        {
            error = "bundles list takes one file";
            return false;
        }

        file = paths[0];
        return true;
    }

    private static int BadArguments(TextWriter errors, string message)
    {
        errors.WriteLine("vestra-tools: " + message);
        errors.WriteLine(Usage);
        return ExitCodes.BadArguments;
    }
}
