namespace Vestra.Engine.Platform.Java;

/// <summary>
/// "android.os.Build", static field "HARDWARE". On the desktop: the "Hardware" line of /proc/cpuinfo
/// where there is one (ARM boards), else the machine's name.
/// </summary>
internal sealed class AndroidBuildClass : JavaClassDefinition
{
    public AndroidBuildClass()
        : base("android.os.Build")
    {
    }

    internal static string CpuInfoPath { get; set; } = "/proc/cpuinfo";

    public override object? GetStaticField(string field) => field switch
    {
        "HARDWARE" => ReadHardware(),
        _ => throw JavaException.NoSuchField(Name, field),
    };

    private static string ReadHardware()
    {
        try
        {
            if (File.Exists(CpuInfoPath))
            {
                foreach (var line in File.ReadLines(CpuInfoPath))
                {
                    int colon = line.IndexOf(':', StringComparison.Ordinal);
                    if (colon > 0 && line.AsSpan(0, colon).Trim().SequenceEqual("Hardware"))
                    {
                        var value = line[(colon + 1)..].Trim();
                        if (value.Length > 0)
                        {
                            return value;
                        }
                    }
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable: fall through to the machine name.
        }

        return Environment.MachineName;
    }
}
