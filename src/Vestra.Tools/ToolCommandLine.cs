/*
 * Takes one argument list through three layers. Run wraps the whole call and turns exceptions into
 * a line on the error stream and an exit code; RunCommand answers help requests first, then picks
 * a command by the first word and hands its paths to the builder, packer, lister, compiler or
 * baker that does the work. Wrong arguments don't throw: the parsing code returns the result of
 * BadArguments, which prints the reason and the usage text. The class keeps no state between
 * calls, since its fields are constants and a help table that is only read.
 */
using System.Globalization;
using Vestra.Tools.Bundles;

namespace Vestra.Tools;

/// <summary>The command line of vestra-tools: parses it, runs the command, and turns failures into messages and exit codes.</summary>
internal static class ToolCommandLine
{
    /// <summary>
    /// Printed on two routes: by HelpFor to the normal output when no narrower help matches, and by
    /// BadArguments to the error stream after the reason. The options are described again in
    /// s_help, so a changed option has to be edited in both places. The closing quotes set the
    /// indentation that is stripped, so a line indented less than they are does not compile.
    /// </summary>
    public const string Usage =
        """
        usage: vestra-tools bundles build SOURCE OUT
               vestra-tools bundles pack OUT FILE
               vestra-tools bundles list FILE [--offset N]
               vestra-tools data build SOURCE OUT
               vestra-tools anim bake MODEL OUT [--fps N] [--clips a,b] [--loop-start clip=frame]... [--into FILE] [--no-lod]
               vestra-tools character generate FILE
               vestra-tools lightmap bake PIECE OUT

          bundles build SOURCE OUT  build every bundle that SOURCE/bundles.json describes, and the
                                    manifest bundle, into the folder OUT (replaced as a whole)
          bundles pack OUT FILE     concatenate the bundles built in OUT into FILE and write its index,
                                    a Lua table of name, offset and length (FILE with .index.lua)
          bundles list FILE         print the table of contents of the bundle in FILE
            --offset N              the bundle starts N bytes into FILE (default 0)
          data build SOURCE OUT     compile the JSON source of an animation clip or particle settings
                                    (its "type" says which) into the data asset file OUT
          anim bake MODEL OUT       bake the clips of the skinned glTF model MODEL (.gltf or .glb) into
                                    bundle sources in OUT: the baked texture, the GpuAnimationData asset,
                                    meshes, textures, the model template and a bundles.json
            --fps N                 frames sampled per second (default 30)
            --clips a,b             bake only these clips, in this order
            --loop-start clip=frame the first frame of the tail a clip that does not loop repeats
            --into FILE             add the bundle to the existing description FILE (OUT inside its
                                    folder) instead of writing a bundles.json of its own
            --no-lod                write the meshes without levels of detail
          character generate FILE   write the sample humanoid (.gltf with its buffer embedded, or .glb)
          lightmap bake PIECE OUT   bake the lightmap of the scene piece described by PIECE and write
                                    it, its records and the description into OUT as bundle sources
          --help                    this text; COMMAND --help tells more about each command

        exit codes: 0 done, 1 failed (the message says why), 2 wrong arguments
        the bundle format and bundles.json: docs/bundle-format.md; baking: docs/gpu-animation.md
        """;

    /// <summary>
    /// Closing line of a command's help. HelpFor picks one of these four by the first word, and
    /// this one is the default, which is what the bundles commands get.
    /// </summary>
    private const string DocsLine = "The bundle format, bundles.json and these commands: docs/bundle-format.md";
    private const string DataDocsLine = "Clip and particle sources: docs/animation-format.md; the bundles they go into: docs/bundle-format.md";
    private const string CharacterDocsLine = "Baking and the baked data: docs/gpu-animation.md; the bundles they go into: docs/bundle-format.md";
    private const string LightingDocsLine = "Scene pieces and their lightmaps: docs/lighting.md; the bundles they go into: docs/bundle-format.md";

    /// <summary>Each command's own --help, by its words.</summary>
    private static readonly Dictionary<string, string> s_help = new(StringComparer.Ordinal)
    {
        ["bundles"] =
            """
            usage: vestra-tools bundles build SOURCE OUT
                   vestra-tools bundles pack OUT FILE
                   vestra-tools bundles list FILE [--offset N]

            Asset bundles: build them from a description, pack them into one file, list one's contents.
            vestra-tools bundles COMMAND --help tells more about each.
            """,
        ["bundles build"] =
            """
            usage: vestra-tools bundles build SOURCE OUT

            Reads SOURCE/bundles.json, checks all of it (names, files, kinds, dependencies, unknown keys)
            before writing anything, then writes each bundle and the manifest bundle into OUT. OUT is
            replaced as a whole, and only when it is absent, empty, or an earlier build's output.
            Bundles of 8 MB and more report each asset as it is written.
            """,
        ["bundles pack"] =
            """
            usage: vestra-tools bundles pack OUT FILE

            Concatenates the bundles that bundles build wrote in OUT into FILE (in name order) and writes
            its index, a Lua table of name, offset and length, beside it (FILE with .index.lua). FILE must
            lie outside OUT, which the next build replaces.
            """,
        ["bundles list"] =
            """
            usage: vestra-tools bundles list FILE [--offset N]

            Prints the bundle's name and its table of contents: kind, size in bytes, asset name, type tag.
              --offset N   the bundle starts N bytes into FILE, as in a pack's index (default 0)
            """,
        ["data build"] =
            """
            usage: vestra-tools data build SOURCE OUT

            Compiles the JSON source of an animation clip or of particle settings (its "type" says which)
            into the data asset file OUT, ready to list in a bundle description.
            """,
        ["anim bake"] =
            """
            usage: vestra-tools anim bake MODEL OUT [--fps N] [--clips a,b] [--loop-start clip=frame]... [--into FILE] [--no-lod]

            Bakes the clips of the skinned glTF model MODEL (.gltf or .glb) into bundle sources in OUT: the
            baked texture, the GpuAnimationData asset, meshes, textures, the model template and a bundles.json.
            A clip without a name is called clip0, clip1… in the file's order; a joint without one joint2,
            joint3… by its node's index.
              --fps N                  frames sampled per second (default 30)
              --clips a,b              bake only these clips, in this order
              --loop-start clip=frame  the first frame of the tail a clip that does not loop repeats
              --into FILE              add the bundle (named after MODEL) to the existing bundles.json FILE,
                                       replacing one of that name, instead of writing a bundles.json in OUT;
                                       OUT must lie inside FILE's folder. Bake several models into one
                                       description this way, so they share its manifest
              --no-lod                 write the meshes without levels of detail (simplified copies, a
                                       quarter and an eighth of the triangles, drawn as the character
                                       gets small on screen)
            """,
        ["character generate"] =
            """
            usage: vestra-tools character generate FILE

            Writes the sample game's humanoid as .gltf (its buffer embedded) or .glb, by FILE's extension.
            """,
        ["lightmap bake"] =
            """
            usage: vestra-tools lightmap bake PIECE OUT

            Bakes the lightmap of the scene piece that the JSON file PIECE describes (direct light and
            ambient occlusion per texel) and writes the piece, its lightmap PNG and its records into the
            folder OUT, as the sources of a bundle.
            """,
    };

    /// <summary>
    /// The null checks stand outside the try, so a null argument is a programming error that
    /// reaches the caller as an exception and not as an exit code. Everything past them ends in a
    /// returned code, except an OutOfMemoryException, which the filter lets through, and a failure
    /// to write the error line that isn't caught here. ToolFailure has to be caught before the
    /// general clause, because it is an Exception too and would otherwise be reported as
    /// unexpected, with its type name.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        try
        {
            return RunCommand(args, output, errors);
        }
        catch (ToolFailure failure)
        {
            // A command's own refusal: its one line says what to fix.
            errors.WriteLine("vestra-tools: " + failure.Message);
            return ExitCodes.Failure;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // What no command foresaw still ends with one line and the failure code, never a stack trace.
            try
            {
                // The exception's type name is included because its message was not written for
                // the person running the tool and may say little alone.
                errors.WriteLine("vestra-tools: " + ex.GetType().Name + ": " + ex.Message + " (an unexpected failure; nothing after it was written)");
            }
            catch (IOException)
            {
                // The error stream itself is gone; the exit code still says it failed.
            }

            return ExitCodes.Failure;
        }
    }

    private static int RunCommand(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // Help is settled before any dispatch, so --help or -h anywhere in the list, even in place
        // of a path, stops the command from running. The bare word help counts only when it is the
        // sole argument: "help bundles" goes on to the unknown command message.
        if ((args.Count == 1 && args[0] == "help") || args.Any(a => a is "--help" or "-h"))
        {
            output.WriteLine(HelpFor(args));
            return ExitCodes.Success;
        }

        // The "or" joins the two patterns and not two conditions, so the count check guards both
        // words and args[0] is never read from an empty list. BadArguments is passed along as a
        // delegate so that these commands report wrong arguments in the same form as the ones
        // handled here.
        if (args.Count > 0 && args[0] is "anim" or "character")
        {
            return Characters.CharacterCommands.Run(args, output, errors, BadArguments);
        }

        if (args.Count > 0 && args[0] == "lightmap")
        {
            return Lightmap(args, output, errors);
        }

        if (args.Count > 0 && args[0] == "data")
        {
            return RunData(args, output, errors);
        }

        // The other groups have returned by now, so whatever is left must be bundles. The empty
        // list is tested first, which keeps args[0] from being read when there is none.
        if (args.Count == 0 || args[0] != "bundles")
        {
            return BadArguments(errors, args.Count == 0 ? "no command given" : "unknown command \"" + args[0] + "\"");
        }

        if (args.Count == 1)
        {
            return BadArguments(errors, "bundles needs a command: build, pack or list");
        }

        // At least two words are present here, so args[1] exists and rest holds what follows them,
        // possibly nothing. For "bundles pack out all.bin" it is "out" and "all.bin".
        var rest = args.Skip(2).ToArray();
        switch (args[1])
        {
            // The cases with a length guard must come before the plain "build" or "pack" case
            // further down. With exactly two paths the command runs; with one or three the guard
            // fails, the switch falls to that later case, and the message names the path count
            // instead of calling the command unknown.
            case "build" when rest.Length == 2:
                BundleBuilder.Build(rest[0], rest[1], output);
                return ExitCodes.Success;
            case "pack" when rest.Length == 2:
                BundlePacker.Pack(rest[0], rest[1], output);
                return ExitCodes.Success;
            case "list":
                // list has no length guard because its option makes the number of arguments vary;
                // TryParseList judges them and supplies the message on refusal.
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

    /// <summary>The help of the longest command the words before --help name; the whole usage otherwise.</summary>
    internal static string HelpFor(IReadOnlyList<string> args)
    {
        // Words stop at the first argument that starts with a dash, so options and their values
        // don't take part in the lookup. At most two words are tried, as no key of s_help is
        // longer; paths typed after the command are therefore ignored.
        var words = args.TakeWhile(a => !a.StartsWith('-')).ToList();
        for (int n = Math.Min(words.Count, 2); n > 0; n--)
        {
            // Tries two words, then one. "bundles list a.bin --help" finds "bundles list" at once;
            // "bundles foo --help" misses and falls back to "bundles". "anim --help" has no entry
            // of its own, so at n == 1 OnlyCommandOf turns it into "anim bake". The single-command
            // lookup is held back to n == 1 because it works from the first word alone and would
            // otherwise win before the shorter key was tried.
            if (s_help.TryGetValue(string.Join(' ', words.Take(n)), out var help) || (n == 1 && OnlyCommandOf(words[0]) is { } only && s_help.TryGetValue(only, out help)))
            {
                // The trailing docs line depends on the first word only, so a group and its
                // commands share it.
                return help.TrimEnd() + Environment.NewLine + Environment.NewLine + (words[0] switch { "lightmap" => LightingDocsLine, "data" => DataDocsLine, "anim" or "character" => CharacterDocsLine, _ => DocsLine });
            }
        }

        return Usage;
    }

    // A group with one command ("anim" has only "anim bake") is helped by that command's text.
    private static string? OnlyCommandOf(string group)
    {
        // The added space makes the group match as a whole word: "bundle" does not pick up
        // "bundles build". Exactly one match is required, so a group that gains a second command
        // stops being answered this way and needs an entry of its own in s_help, as "bundles" has.
        var commands = s_help.Keys.Where(k => k.StartsWith(group + " ", StringComparison.Ordinal)).ToList();
        return commands.Count == 1 ? commands[0] : null;
    }

    private static int Lightmap(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // The count covers the group word, the command and two paths, and is tested first so that
        // args[1] exists. "lightmap" alone and "lightmap bake piece.json" both end here with the
        // same message.
        if (args.Count != 4 || args[1] != "bake")
        {
            return BadArguments(errors, "lightmap bake takes a scene piece file and an output folder");
        }

        Lightmaps.LightmapBakeCommand.Run(args[2], args[3], output);
        return ExitCodes.Success;
    }

    private static int RunData(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // Same shape as the lightmap check: four words in all, with the count tested before
        // args[1] is read.
        if (args.Count != 4 || args[1] != "build")
        {
            return BadArguments(errors, "data takes: build SOURCE OUT");
        }

        Data.DataSourceCompiler.Build(args[2], args[3], output);
        return ExitCodes.Success;
    }

    /// <summary>
    /// Reads the arguments after "bundles list", with the option before or after the file:
    /// "--offset 16 a.bin" and "a.bin --offset 16" both give a.bin and 16. Without the option the
    /// offset stays 0, and if it is repeated the last value wins. On false only error is meant to
    /// be used; the out values are filled at the top because every return path must have set them.
    /// </summary>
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
                // The length test comes first, so a trailing --offset is refused without reading
                // past the array. NumberStyles.None accepts digits only: "16" parses, while "-1",
                // "+16", "0x10" and "1,000" are refused, as is a number too large for a ulong.
                if (i + 1 >= rest.Length || !ulong.TryParse(rest[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out offset))
                {
                    error = "--offset needs a byte offset (a whole number from 0 to " + ulong.MaxValue + ")";
                    return false;
                }

                // Steps over the value just read, which would otherwise be taken for a path on the
                // next turn.
                i++;
            }
            else if (rest[i].StartsWith("--", StringComparison.Ordinal))
            {
                // Only a double dash marks an option here, so an argument with a single dash, such
                // as "-a.bin", is kept as a path.
                error = "unknown option " + rest[i];
                return false;
            }
            else
            {
                paths.Add(rest[i]);
            }
        }

        // Checked after the loop, since the file may stand on either side of the option. No path
        // and two paths are refused alike.
        if (paths.Count != 1)
        {
            error = "bundles list takes one file";
            return false;
        }

        file = paths[0];
        return true;
    }

    /// <summary>
    /// Writes and returns the code in one step, so that callers can end with "return
    /// BadArguments(...)". Nothing is thrown, which keeps wrong arguments apart from the failures
    /// that Run reports with a different code.
    /// </summary>
    private static int BadArguments(TextWriter errors, string message)
    {
        errors.WriteLine("vestra-tools: " + message);
        errors.WriteLine(Usage);
        return ExitCodes.BadArguments;
    }
}
