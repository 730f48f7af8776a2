using Vestra.Engine.Core;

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

    public override object? GetStaticField(string field) => field switch
    {
        "HARDWARE" => ReadHardware(),
        _ => throw JavaException.NoSuchField(Name, field),
    };

    private static string ReadHardware()
    {
        // The current runtime's device facts folder, so a test's fake /proc answers here too.
        string cpuInfoPath = Path.Combine(EngineRuntime.CurrentOrNull?.SystemInfo.ProcFolder ?? "/proc", "cpuinfo");
        try
        {
            if (File.Exists(cpuInfoPath))
            {
                foreach (var line in File.ReadLines(cpuInfoPath))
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
