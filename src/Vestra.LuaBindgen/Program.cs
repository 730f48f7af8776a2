using System.Text;
using Vestra.LuaBindgen;

// Rewrites the generated registrations and the Lua API reference. The reference describes the
// registrations compiled into this build, so after the code changed it runs itself once more.
var root = Generator.FindRoot();
bool changed = false;
var code = Generator.Code(out var model);
foreach (var (path, text) in code)
{
    var full = Path.Combine(root, path);
    if (!File.Exists(full) || Generator.Normalise(File.ReadAllText(full)) != text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, new UTF8Encoding(false));
        Console.WriteLine($"wrote {path}");
        changed = true;
    }
}

if (changed && !args.Contains("--no-rerun"))
{
    Console.WriteLine("bindings changed: building again to describe them");
    using var again = System.Diagnostics.Process.Start("dotnet", ["run", "--project", Path.Combine(root, "src/Vestra.LuaBindgen"), "--", "--no-rerun"]);
    again.WaitForExit();
    return again.ExitCode;
}

var reference = Generator.Reference(model);
var referencePath = Path.Combine(root, Generator.ReferencePath);
if (!File.Exists(referencePath) || Generator.Normalise(File.ReadAllText(referencePath)) != reference)
{
    File.WriteAllText(referencePath, reference, new UTF8Encoding(false));
    Console.WriteLine($"wrote {Generator.ReferencePath}");
}

return 0;
