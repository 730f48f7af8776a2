using System.Diagnostics;
using System.Text.Json;

namespace Vestra.Lua.Profiling;

/// <summary>
/// Writes a run's call tree as a speedscope file (its JSON "sampled" profile: one sample per call path,
/// weighted by the time spent in that path's last function itself, in microseconds). speedscope opens
/// it as a flame graph and a table of self and total time per function, with file and line.
/// </summary>
public static class SpeedscopeWriter
{
    private const string Schema = "https://www.speedscope.app/file-format-schema.json";

    public static void Write(Stream output, ProfileAggregator profile, string name)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(profile);
        using var json = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = false });
        json.WriteStartObject();
        json.WriteString("$schema", Schema);
        json.WriteString("exporter", "vestra --profile");
        json.WriteString("name", name);
        json.WriteNumber("activeProfileIndex", 0);
        json.WriteStartObject("shared");
        json.WriteStartArray("frames");
        foreach (var f in profile.Functions)
        {
            json.WriteStartObject();
            json.WriteString("name", f.Name + " (" + f.Place + ")");
            json.WriteString("file", f.File);
            json.WriteNumber("line", f.Line);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();

        var samples = new List<int[]>();
        var weights = new List<double>();
        var path = new List<int>();
        Collect(profile.Root, path, samples, weights);

        json.WriteStartArray("profiles");
        json.WriteStartObject();
        json.WriteString("type", "sampled");
        json.WriteString("name", name);
        json.WriteString("unit", "microseconds");
        json.WriteNumber("startValue", 0);
        json.WriteNumber("endValue", weights.Sum());
        json.WriteStartArray("samples");
        foreach (var sample in samples)
        {
            json.WriteStartArray();
            foreach (int frame in sample)
            {
                json.WriteNumberValue(frame);
            }

            json.WriteEndArray();
        }

        json.WriteEndArray();
        json.WriteStartArray("weights");
        foreach (double w in weights)
        {
            json.WriteNumberValue(w);
        }

        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>Writes the file whole or not at all: a run cut short never leaves half a profile behind.</summary>
    public static void WriteFile(string path, ProfileAggregator profile, string name)
    {
        string full = Path.GetFullPath(path);
        string temporary = full + ".part";
        using (var stream = File.Create(temporary))
        {
            Write(stream, profile, name);
        }

        File.Move(temporary, full, overwrite: true);
    }

    private static void Collect(ProfileCallNode node, List<int> path, List<int[]> samples, List<double> weights)
    {
        if (node.Function >= 0)
        {
            path.Add(node.Function);
            if (node.SelfTicks > 0)
            {
                samples.Add([.. path]);
                weights.Add(Math.Round(node.SelfTicks * 1_000_000.0 / Stopwatch.Frequency, 3));
            }
        }

        foreach (var child in node.Children)
        {
            Collect(child, path, samples, weights);
        }

        if (node.Function >= 0)
        {
            path.RemoveAt(path.Count - 1);
        }
    }
}
