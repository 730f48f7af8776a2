/*
 * Parses the command line of the two character commands and runs them. Malformed arguments go
 * through the badArguments callback, whose result becomes the exit code. For a bake, the parsed
 * options pass from the importer to the baker and on to the writer, so the output folder is
 * touched only after the whole model has been read and baked. A ToolFailure from those steps is
 * not caught here and reaches the caller.
 */
using System.Globalization;

namespace Vestra.Tools.Characters;

/// <summary>The character commands: `anim bake MODEL OUT [--fps N] [--clips a,b] [--loop-start clip=frame]` and `character generate FILE`.</summary>
internal static class CharacterCommands
{
    public const string Usage =
        """
               vestra-tools anim bake MODEL OUT [--fps N] [--clips a,b] [--loop-start clip=frame]...
               vestra-tools character generate FILE

          anim bake MODEL OUT       bake the clips of the skinned glTF model MODEL (.gltf or .glb) into
                                    bundle sources in OUT: the baked texture, the GpuAnimationData asset,
                                    meshes, textures, the model template and a bundles.json
            --fps N                 frames sampled per second (default 30)
            --clips a,b             bake only these clips, in this order
            --loop-start clip=frame the first frame of the tail a clip that does not loop repeats
          character generate FILE   write the sample humanoid (.gltf with its buffer embedded, or .glb)
        """;

    /// <summary>
    /// Needs at least one argument. Only "character" is compared with args[0]; any other word is
    /// handled as the anim command.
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
        // Options and paths may be mixed in any order; the two paths are told apart by position,
        // model first.
        for (int i = 2; i < args.Count; i++)
        {
            string arg = args[i];
            // Only a peek: each option that uses the value steps i past it, while a path leaves it
            // to be read as the next argument.
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                case "--fps":
                    // NumberStyles.None takes digits alone, so "-5" and "+5" are refused here.
                    // Zero and rates that are too high pass and are refused by Bake.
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

                    // Repeating the option adds to the list. "walk, run," yields "walk" and "run".
                    clips.AddRange(value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    i++;
                    break;
                case "--loop-start":
                    // Splits at the last '=' so that a clip name may contain one: "a=b=12" means
                    // frame 12 of clip "a=b". An index of 0 would be an empty name and is refused.
                    int equals = value?.LastIndexOf('=') ?? -1;
                    if (value is null || equals <= 0 || !int.TryParse(value.AsSpan(equals + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                    {
                        return badArguments(errors, "--loop-start needs clip=frame");
                    }

                    // A later entry for the same clip replaces the earlier one.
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
        var baked = CharacterBaker.Bake(model, new BakeOptions(fps, clips, loopStarts), output);
        // The bundle is named after the model file: "Hero.glb" gives "hero", which also starts
        // each asset's file name.
        var written = CharacterBaker.Write(baked, paths[1], CharacterBaker.SafeName(model.SourceName));
        output.WriteLine($"baked {baked.Clips.Length} clips of {model.Bones.Length} bones into {baked.Width}x{baked.Height} pixels; wrote {written.Count} files to {paths[1]} in {started.Elapsed.TotalSeconds:0.00} s");
        return ExitCodes.Success;
    }
}
