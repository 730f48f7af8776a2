/*
 * Turns a scene piece description into the three source files of a bundle. Run reads and checks
 * the input, has LightmapBaker compute the pixels, and only then touches the output folder, so a
 * refused input or a failed bake leaves it as it was. Records and EncodePng build their files in
 * memory, and WriteWhole puts them in place. Foreseen read and write errors become ToolFailure,
 * which ToolCommandLine prints as one line.
 */
using System.Globalization;
using System.Text.Json;
using SkiaSharp;
using Vestra.Engine.Rendering;

namespace Vestra.Tools.Lightmaps;

/// <summary>
/// <c>lightmap bake PIECE OUT</c>: bakes the scene piece described by the file PIECE and writes its bundle
/// sources into the folder OUT: the description (NAME.piece.json), the lightmap (NAME_lightmap0.png) and
/// the lightmap records (NAME.lightmap.json, the values of PrefabLightmapData and PrefabLightmapTextures).
/// Files are written whole: each goes to a temporary name first.
/// </summary>
internal static class LightmapBakeCommand
{
    public static void Run(string piecePath, string outFolder, TextWriter output)
    {
        InputFile.MustExist(piecePath, "the scene piece");
        ScenePieceDescription piece;
        byte[] source;
        try
        {
            // The raw bytes are kept beside the parsed piece because they are written out again
            // unchanged as NAME.piece.json.
            source = File.ReadAllBytes(piecePath);
            piece = ScenePieceDescription.Parse(source);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            throw new ToolFailure("cannot read the scene piece " + piecePath + ": " + ex.Message, ex);
        }

        // The name becomes part of three output paths, so a separator or a dot is refused here,
        // before the slow bake begins.
        foreach (char c in piece.Name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-'))
            {
                throw new ToolFailure($"the piece's name \"{piece.Name}\" names files: use letters, digits, _ and - only");
            }
        }

        output.WriteLine($"baking {piece.Name}: {piece.Objects.Count} objects, lightmap {piece.LightmapSize}x{piece.LightmapSize}");
        // The callback comes after an object is finished, with done counting from 1, hence the
        // index done - 1. The percentage is integer division: 1 of 3 shows 33 %.
        var pixels = LightmapBaker.Bake(piece, (done, total) =>
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{done}/{total}] {piece.Objects[done - 1].Name} ({done * 100 / total} %)")));

        try
        {
            Directory.CreateDirectory(outFolder);
            string texture = piece.Name + "_lightmap0";
            WriteWhole(Path.Combine(outFolder, piece.Name + ".piece.json"), source);
            WriteWhole(Path.Combine(outFolder, texture + ".png"), EncodePng(pixels, piece.LightmapSize));
            WriteWhole(Path.Combine(outFolder, piece.Name + ".lightmap.json"), Records(piece, texture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailure("cannot write into " + outFolder + ": " + ex.Message, ex);
        }

        output.WriteLine($"baked {piece.Name} into {outFolder}");
    }

    /// <summary>The records as docs/lightmaps.md describes them: one texture, one entry per box in order.</summary>
    public static byte[] Records(ScenePieceDescription piece, string textureName)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it has to be disposed before the stream is read; ToArray inside
        // this block could miss the end of the JSON.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("piece", piece.Name);
            json.WriteStartArray("lightmapTextrues");
            json.WriteStringValue(textureName);
            json.WriteEndArray();
            json.WriteStartArray("rendererList");
            for (int i = 0; i < piece.Objects.Count; i++)
            {
                var box = piece.Objects[i];
                var tile = piece.TileScaleOffset(i);
                json.WriteStartObject();
                json.WriteString("object", box.Name);
                json.WriteBoolean("static", box.IsStatic);
                // Index 0 is the one texture name written above.
                json.WriteNumber("lightmapIndex", 0);
                json.WriteStartArray("lightmapOffsetScale");
                // X and Y are the scale, Z and W the offset, as fractions of the lightmap's side:
                // with side 256, X = 0.5 and Z = 0.5 mean a tile 128 texels wide starting at
                // column 128.
                json.WriteNumberValue(tile.X);
                json.WriteNumberValue(tile.Y);
                json.WriteNumberValue(tile.Z);
                json.WriteNumberValue(tile.W);
                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return stream.ToArray();
    }

    private static byte[] EncodePng(byte[] rgba, int size)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // Copies the texels in one block, which needs rgba to hold exactly size * size * 4 bytes,
        // rows top first, as LightmapBaker.Bake returns them.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        // The temporary file lies beside its target, so the move is a rename within one folder,
        // and a write that fails halfway leaves an earlier file at the target intact.
        string temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
