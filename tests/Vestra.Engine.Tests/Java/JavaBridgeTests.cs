/*
 * Runs the Java bridge as game code would use it: JavaObject and JavaClass are made from Java
 * class names, and methods and fields are reached by name with a C# result type. Files under a
 * temporary folder, a fake /proc folder and a TestRuntime supply what the Java side reports.
 * Failures must arrive as JavaException, whose JavaClassName tells which Java error it stands for.
 * Tests of the activity and the build need a live runtime while they call, as the answers come
 * from it.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Platform.Java;
using Vestra.Engine.Tests;

namespace Vestra.Engine.Tests.Java;

[Collection(ProcessWideState.Name)]
public sealed class JavaBridgeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-java-").FullName;

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The build's hardware name under a runtime whose device facts come from a /proc holding only this cpuinfo.</summary>
    private string HardwareWith(string name, string cpuinfo)
    {
        // Each name gets its own proc and data folder, so two calls within one test do not see
        // each other's files.
        var proc = Directory.CreateDirectory(Path.Combine(_folder, "proc-" + name)).FullName;
        File.WriteAllText(Path.Combine(proc, "cpuinfo"), cpuinfo);
        using var runtime = new EngineRuntime(new EngineOptions { DataFolder = Path.Combine(_folder, "data-" + name), ProcFolder = proc });
        // The field is read before the using declaration disposes the runtime, so the answer still
        // comes from this cpuinfo.
        return new JavaClass("android.os.Build").GetStatic<string>("HARDWARE");
    }

    private string WriteFile(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void An_unknown_class_fails_as_class_not_found_naming_the_class()
    {
        var ex = Assert.Throws<JavaException>(() => new JavaObject("com.example.Missing"));
        Assert.Equal("java.lang.ClassNotFoundException", ex.JavaClassName);
        Assert.Equal("java.lang.ClassNotFoundException: com.example.Missing", ex.Message);
        Assert.Throws<JavaException>(() => new JavaClass("com.example.Missing"));
    }

    [Fact]
    public void A_buffered_reader_reads_a_real_file_line_by_line_until_null()
    {
        // Mixes a Windows line end, a Unix one and a last line with none: readLine must strip the
        // first two and still return the third line before it gives null.
        var path = WriteFile("lines.txt", "MemTotal: 1 kB\r\nsecond\nthird");
        using var fileReader = new JavaObject("java.io.FileReader", path);
        using var reader = new JavaObject("java.io.BufferedReader", fileReader, 2048);

        Assert.Equal("MemTotal: 1 kB", reader.Call<string?>("readLine"));
        Assert.Equal("second", reader.Call<string?>("readLine"));
        Assert.Equal("third", reader.Call<string?>("readLine"));
        Assert.Null(reader.Call<string?>("readLine"));
        reader.Call("close");
        // After close the reader throws, which sets a closed reader apart from one at the end of
        // its file, where the answer is null.
        var closed = Assert.Throws<JavaException>(() => reader.Call<string?>("readLine"));
        Assert.Equal("java.io.IOException", closed.JavaClassName);
    }

    [Fact]
    public void Reader_failures_are_java_errors()
    {
        var missing = Assert.Throws<JavaException>(() => new JavaObject("java.io.FileReader", Path.Combine(_folder, "none")));
        Assert.Equal("java.io.FileNotFoundException", missing.JavaClassName);

        using var fileReader = new JavaObject("java.io.FileReader", WriteFile("a.txt", "x"));
        // A buffer size of zero is refused on construction, before anything is read.
        var size = Assert.Throws<JavaException>(() => new JavaObject("java.io.BufferedReader", fileReader, 0));
        Assert.Equal("java.lang.IllegalArgumentException", size.JavaClassName);
        // Methods are looked up on the object's own class: readLine belongs to the buffered
        // reader, so a plain FileReader does not have it.
        var noMethod = Assert.Throws<JavaException>(() => fileReader.Call<string?>("readLine"));
        Assert.Equal("java.lang.NoSuchMethodError", noMethod.JavaClassName);
        // The method read does exist here, but its result is not a string, so the failure is one
        // of type and not of lookup.
        var cast = Assert.Throws<JavaException>(() => fileReader.Call<string>("read"));
        Assert.Equal("java.lang.ClassCastException", cast.JavaClassName);
    }

    [Fact]
    public void The_activity_reports_the_client_size_from_its_provider_or_the_display()
    {
        using var rt = new TestRuntime(width: 1334, height: 750);
        using var activity = new JavaObject(DesktopActivity.ClassName);
        Assert.Equal(1334, activity.CallStatic<int>("getScreenWidth"));
        Assert.Equal(750, activity.CallStatic<int>("getScreenHeight"));

        // Set after the activity object was made and first asked: the size is looked up on each
        // call, and the provider, once present, wins over the display's 1334 × 750.
        rt.Runtime.Activity.ClientSizeProvider = () => (2400, 1080);

        Assert.Equal(2400, activity.CallStatic<int>("getScreenWidth"));
        // Goes through the class instead of an instance and must reach the same activity.
        Assert.Equal(1080, new JavaClass(DesktopActivity.ClassName).CallStatic<int>("getScreenHeight"));
    }

    [Fact]
    public void Set_vestra_screen_size_hands_the_four_sizes_to_the_presentation()
    {
        using var rt = new TestRuntime();
        var applied = new List<VestraScreenSize>();
        rt.Runtime.Activity.ScreenSizeApplied = applied.Add;
        using var activity = new JavaObject(DesktopActivity.ClassName);

        activity.CallStatic("setVestraScreenSize", 1920, 864, 2400, 1080);

        Assert.Equal([new VestraScreenSize(1920, 864, 2400, 1080)], applied);
        // The number of arguments is part of the lookup, so two sizes instead of four find no
        // method, and the handler is not called with half the values.
        var wrong = Assert.Throws<JavaException>(() => activity.CallStatic("setVestraScreenSize", 1920, 864));
        Assert.Equal("java.lang.NoSuchMethodError", wrong.JavaClassName);
    }

    [Fact]
    public void Build_hardware_comes_from_the_cpuinfo_hardware_line_else_the_machine_name()
    {
        // Made outside any runtime; the unknown field further down must fail by name although no
        // engine is running then.
        var build = new JavaClass("android.os.Build");
        Assert.Equal("Qualcomm Technologies, Inc SM8250", HardwareWith("arm", "processor\t: 0\nHardware\t: Qualcomm Technologies, Inc SM8250\n"));
        // This cpuinfo has a "model name" but no "Hardware" line, and the model name is not taken
        // in its place.
        Assert.Equal(Environment.MachineName, HardwareWith("x86", "processor\t: 0\nmodel name\t: Some CPU\n"));

        var field = Assert.Throws<JavaException>(() => build.GetStatic<string>("SERIAL_NUMBER"));
        Assert.Equal("java.lang.NoSuchFieldError", field.JavaClassName);
    }
}
