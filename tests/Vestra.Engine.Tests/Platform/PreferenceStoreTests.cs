/*
 * Checks that preferences reach the disk and come back. Nothing calls a save method: a second
 * store opened on the same path must already see what the first one set or deleted. The folder is
 * only named up front, so the store has to create it when it first writes.
 */
using Vestra.Engine.Platform;

namespace Vestra.Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vestra-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_folder, PreferenceStore.FileName);

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Values_survive_a_new_store_and_a_key_keeps_the_kind_it_was_last_set_with()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("level", 3);
        store.SetFloat("volume", 0.25f);
        store.SetString("name", "Ann \"the\" Brave ✓");
        // Setting the same key as an int replaces the float, so GetFloat below finds no float and
        // returns its default of -1.
        store.SetInt("volume", 7);
        store.DeleteKey("level");

        var again = new PreferenceStore(FilePath);
        Assert.False(again.HasKey("level"));
        Assert.Equal(7, again.GetInt("volume"));
        Assert.Equal(-1f, again.GetFloat("volume", -1f));
        Assert.Equal("Ann \"the\" Brave ✓", again.GetString("name"));
        Assert.Equal("none", again.GetString("missing", "none"));
        // The preference file must be alone in the folder, so saving may leave no temporary file
        // behind.
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, "{ not json");
        var store = new PreferenceStore(FilePath);
        Assert.False(store.HasKey("anything"));
        // The damaged text must survive under the second name, because the next SetInt writes a
        // new file at the original path.
        Assert.Equal("{ not json", File.ReadAllText(FilePath + ".unreadable"));
        store.SetInt("a", 1);
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("a"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_number_that_JSON_cannot_hold_is_refused_and_nothing_is_lost(float value)
    {
        var store = new PreferenceStore(FilePath);
        store.SetFloat("x", 1.5f);
        Assert.Throws<ArgumentException>(() => store.SetFloat("x", value));
        // Reading through a new store proves that the file, too, still holds the last good value.
        Assert.Equal(1.5f, new PreferenceStore(FilePath).GetFloat("x"));
    }
}
