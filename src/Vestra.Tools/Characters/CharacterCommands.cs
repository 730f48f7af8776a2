/*
 * Turns the words of two commands into work and an exit code. `character generate` hands its one
 * path to HumanoidGenerator, while `anim bake` reads its options in a single pass and then
 * imports, bakes and writes, each step taking the result of the one before. Malformed arguments
 * end in the caller's badArguments delegate, whose return value becomes the exit code. A
 * ToolFailure thrown by the steps themselves is not caught here and reaches the caller.
 */
using System.Globalization;

namespace Vestra.Tools.Characters;

/// <summary>The character commands: `anim bake MODEL OUT [--fps N] [--clips a,b] [--loop-start clip=frame] [--into FILE] [--no-lod]` and `character generate FILE`.</summary>
internal static class CharacterCommands
{
    /// <summary>
    /// The caller must pass at least one word. A first word other than "character" is taken for
    /// anim, so the caller decides which words get here.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, Func<TextWriter, string, int> badArguments)
    {
        if (args[0] == "character")
        {
            if (args.Count != 3 || args[1] != "generate")
            {
                return badArguments(errors, "character generate takes one file");
            }

            HumanoidGenerator.Write(args[2]);
            output.WriteLine("wrote " + args[2]);
            return ExitCodes.Success;
        }

        if (args.Count < 2 || args[1] != "bake")
        {
            return badArguments(errors, "anim needs a command: bake");
        }

        var paths = new List<string>();
        int fps = BakeOptions.DefaultFramesPerSecond;
        var clips = new List<string>();
        var loopStarts = new Dictionary<string, int>(StringComparer.Ordinal);
        string? into = null;
        bool levels = true;
        for (int i = 2; i < args.Count; i++)
        {
            string arg = args[i];
            // Null on the last argument, which lets each option that needs a value report its
            // absence. Those options also step i past the value, or it would be read again as a
            // path.
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                case "--fps":
                    // NumberStyles.None takes digits alone, so "-5" and "+5" are refused here. 0
                    // and 241 do parse, and CharacterBaker.Bake refuses them by range.
                    if (value is null || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out fps))
                    {
                        return badArguments(errors, "--fps needs a whole number of frames per second");
                    }

                    i++;
                    break;
                case "--clips":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        return badArguments(errors, "--clips needs clip names separated by commas");
                    }

                    clips.AddRange(value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    i++;
                    break;
                case "--into":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        return badArguments(errors, "--into needs the bundles.json to add the baked bundle to");
                    }

                    into = value;
                    i++;
                    break;
                case "--no-lod":
                    levels = false;
                    break;
                case "--loop-start":
                    // The last '=' splits, so a clip name may hold one itself: "a=b=12" is frame
                    // 12 of clip "a=b". A position of 0 would mean an empty name.
                    int equals = value?.LastIndexOf('=') ?? -1;
                    if (value is null || equals <= 0 || !int.TryParse(value.AsSpan(equals + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                    {
                        return badArguments(errors, "--loop-start needs clip=frame");
                    }

                    // Given twice for one clip, the later frame wins.
                    loopStarts[value[..equals]] = frame;
                    i++;
                    break;
                default:
                    if (arg.StartsWith("--", StringComparison.Ordinal))
                    {
                        return badArguments(errors, "unknown option " + arg);
                    }

                    paths.Add(arg);
                    break;
            }
        }

        if (paths.Count != 2)
        {
            return badArguments(errors, "anim bake takes a model and an output folder");
        }

        var started = System.Diagnostics.Stopwatch.StartNew();
        var model = GltfCharacterImporter.Import(paths[0]);
        var baked = CharacterBaker.Bake(model, new BakeOptions(fps, clips, loopStarts, levels), output);
        // The name of the bundle and the stem of its files: "My Hero.glb" gives "my_hero".
        var name = CharacterBaker.SafeName(model.SourceName);
        var written = CharacterBaker.Write(baked, paths[1], name, into);
        output.WriteLine($"baked {baked.Clips.Length} clips of {model.Bones.Length} bones into {baked.Width}x{baked.Height} pixels; wrote {written.Count} files to {paths[1]} in {started.Elapsed.TotalSeconds:0.00} s");
        if (into is not null)
        {
            output.WriteLine($"added the bundle \"{name}\" to {into}");
        }
        return ExitCodes.Success;
    }
}
