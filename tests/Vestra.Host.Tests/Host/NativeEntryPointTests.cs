/*
 * Checks how NativeEntryPoint turns a name into an address through the process-wide resolver of
 * Nox2DLibrary. The constructor installs a resolver that notes each name in _lookups and then asks
 * FakeNox2D, so the tests can count lookups. Dispose removes it again, because the setting would
 * outlive the test.
 */
using Vestra.Host;

namespace Vestra.Host.Tests.Host;

[Collection(ProcessWideState.Name)]
public sealed class NativeEntryPointTests : IDisposable
{
    private readonly List<string> _lookups = [];

    public NativeEntryPointTests()
    {
        Nox2DLibrary.UseResolverOnly(name =>
        {
            _lookups.Add(name);
            return FakeNox2D.Resolve(name);
        });
    }

    public void Dispose() => Nox2DLibrary.UseResolverOnly(null);

    [Fact]
    public void An_entry_point_is_looked_up_by_name_on_its_first_call_and_kept()
    {
        var entry = new NativeEntryPoint("Nox2DGameClientStart");

        nint first = entry.Address;
        nint second = entry.Address;

        Assert.NotEqual(0, first);
        Assert.Equal(first, second);
        Assert.Equal(["Nox2DGameClientStart"], _lookups);
    }

    [Fact]
    public void A_new_export_resolver_makes_kept_entry_points_look_up_again()
    {
        var entry = new NativeEntryPoint("ApplicationExit");
        // Fills the kept address first, so the lookup noted in other can only come from the change
        // of resolver.
        _ = entry.Address;
        var other = new List<string>();

        Nox2DLibrary.ExportResolver = name =>
        {
            other.Add(name);
            return FakeNox2D.Resolve(name);
        };
        _ = entry.Address;

        Assert.Equal(["ApplicationExit"], other);
    }

    [Fact]
    public void A_missing_entry_point_fails_naming_it()
    {
        // The lookup happens when Address is read, so that read has to be inside the lambda.
        var ex = Assert.Throws<EntryPointNotFoundException>(() => new NativeEntryPoint("NoSuchEntry").Address);
        Assert.Contains("NoSuchEntry", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_library_or_a_resolver_the_failure_says_what_to_set()
    {
        // Takes away the constructor's resolver, leaving nothing to ask.
        Nox2DLibrary.UseResolverOnly(null);

        var ex = Assert.Throws<DllNotFoundException>(() => new NativeEntryPoint("ApplicationInit").Address);
        Assert.Contains("Nox2DLibrary.ExportResolver", ex.Message, StringComparison.Ordinal);
    }
}
