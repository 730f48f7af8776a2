/*
 * Checks the table that maps exported names to function addresses, looking each name up through
 * both TryGetExport and GetExport. The expected names are listed by hand in s_names, which feeds
 * the lookup theory and the comparison with the whole table.
 */
using Nox2D.Exports;

namespace Nox2D.Tests;

public class ExportTableTests
{
    private static readonly string[] s_names =
    [
        "CheckGameHideLoadingBg", "Nox2DGameClientResetSfd", "SetK3DModelViewBridge", "Nox2DGameClientStart",
        "GetRenderWorkerState", "ApplicationInit", "Nox2DGameClientGetLuaState", "ApplicationUpdate",
        "GetRenderEventFunc", "ApplicationExit", "Nox2DGameClientStop", "SetEditorMode", "Nox2DGameSetResolution",
        "Nox2DGameClientPrepareRestart", "Nox2DGameClientRestart",
    ];

    public static TheoryData<string> EntryPoints => [.. s_names];

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void Every_entry_point_is_exported_by_its_name(string name)
    {
        Assert.True(Nox2DExports.TryGetExport(name, out var function));
        Assert.NotEqual(0, function);
        Assert.Equal(function, Nox2DExports.GetExport(name));
    }

    /// <summary>
    /// Two names differ from real ones only in letter case and one is empty; a miss gives false and
    /// address 0 without throwing.
    /// </summary>
    [Theory]
    [InlineData("checkgamehideloadingbg")]
    [InlineData("Nox2DGameClientResetSFD")]
    [InlineData("")]
    public void Names_are_exact(string name)
    {
        Assert.False(Nox2DExports.TryGetExport(name, out var function));
        Assert.Equal(0, function);
        Assert.Equal(0, Nox2DExports.GetExport(name));
    }

    /// <summary>
    /// Sorting both sides makes order irrelevant, while a missing, extra or repeated name still
    /// fails.
    /// </summary>
    [Fact]
    public void The_table_holds_the_entry_points_and_nothing_else()
    {
        Assert.Equal(s_names.Order(), Nox2DExports.Names.Order());
        Assert.Equal("vondClient", Nox2DExports.LibraryName);
    }
}
