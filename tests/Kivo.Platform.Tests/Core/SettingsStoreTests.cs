/*
 * Checks the settings store's file handling: typed values, damaged files, saving on change,
 * concurrent writers and read-only use. A restart is played by opening a second store on the same
 * path, since a store reads its file when constructed. Files live in a temporary folder that is
 * deleted after each test. Several tests also list the folder or capture the log, so stray files
 * and unexpected messages count as failures.
 */
using Xunit;

namespace Kivo.Platform.Tests.Core;

public class SettingsStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-settings-").FullName;
    /// <summary>
    /// The "config" folder does not exist at first, so saving has to create it. Tests that write
    /// the file by hand create it themselves.
    /// </summary>
    private string FilePath => Path.Combine(dir, "config", "settings.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_keep_their_type_across_a_restart_and_missing_or_mistyped_keys_read_as_defaults()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("25Fav", 3);
        store.SetInt("-4FavBundle", -1);
        store.SetFloat("LeftPos", -301.25f);
        store.SetString("LastEditedText", "Happy birthday, Añya ✨");
        store.Save();

        var again = new SettingsStore(FilePath);
        Assert.Equal(3, again.GetInt("25Fav"));
        Assert.Equal(-1, again.GetInt("-4FavBundle"));
        Assert.Equal(-301.25f, again.GetFloat("LeftPos"));
        Assert.Equal("Happy birthday, Añya ✨", again.GetString("LastEditedText"));
        // Keys that were never set read as 0, 0f or an empty string, without an exception.
        Assert.Equal(0, again.GetInt("UniqueNoFavouriteTemplate"));
        Assert.Equal(0f, again.GetFloat("RightPos"));
        Assert.Equal("", again.GetString("IsLibLoaded"));
        Assert.Equal(0, again.GetInt("LeftPos")); // a float key read as an int is missing
        Assert.True(again.HasKey("LeftPos"));
    }

    /// <summary>
    /// The rows cover text that does not parse, a root that is not an object, a type name the store
    /// does not accept, a value without a type, and values that do not fit their type. 1e40 is a
    /// valid JSON number but far beyond an int.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{"Width": {"double": 3}}""")]
    [InlineData("""{"Width": 720}""")]
    [InlineData("""{"Width": {"int": null}}""")]
    [InlineData("""{"Name": {"string": null}}""")]
    [InlineData("""{"Width": {"int": "wide"}}""")]
    [InlineData("""{"Width": {"int": 1e40}}""")]
    [InlineData("""{"Width": {"int": [1]}}""")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty_with_one_log_line(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        using var log = new LogCapture();
        var store = new SettingsStore(FilePath);
        Assert.Empty(store.Keys);
        Assert.Single(log.Lines);
        var aside = Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "settings.json.corrupt-*");
        // The damaged file is moved aside with its text unchanged, so nothing the user had is
        // lost.
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));

        // The store stays usable after the damage and writes a new file at the normal path.
        store.SetInt("Width", 720);
        store.Save();
        Assert.Equal(720, new SettingsStore(FilePath).GetInt("Width"));
    }

    [Fact]
    public void Saving_replaces_the_file_atomically_and_only_when_something_changed()
    {
        using var driver = new FrameDriver();
        var store = new SettingsStore(FilePath);
        // Hooks saving to the end of each frame. The hook is declared after the driver, so it is
        // disposed first, while the world still exists.
        using var hook = store.SaveAtEndOfFrames(driver.World);
        driver.Step();
        // Nothing was set yet, so a frame must not create an empty file.
        Assert.False(File.Exists(FilePath));
        store.SetInt("ResolutionStored", 1);
        driver.Step();
        Assert.True(File.Exists(FilePath));
        // The settings file is alone in its folder, so no temporary file is left from the
        // replacement.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(Path.GetDirectoryName(FilePath)!));
        var stamp = File.GetLastWriteTimeUtc(FilePath);
        // Setting the value already stored is not a change, so the file keeps its timestamp.
        store.SetInt("ResolutionStored", 1);
        driver.Step();
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(FilePath));
    }

    [Fact]
    public async Task Two_stores_saving_one_file_at_once_leave_one_whole_file_and_no_failures()
    {
        using var log = new LogCapture();
        var a = new SettingsStore(FilePath);
        var b = new SettingsStore(FilePath);
        // Task.Run moves each loop to a pool thread, so the two stores really save at the same
        // time.
        async Task Hammer(SettingsStore store, string who) => await Task.Run(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                store.SetString("Who", who);
                store.SetInt("Round", i);
                store.Save();
            }
        });
        await Task.WhenAll(Hammer(a, "a"), Hammer(b, "b"));

        Assert.Empty(log.Lines);
        var last = new SettingsStore(FilePath);
        Assert.Contains(last.GetString("Who"), new[] { "a", "b" });
        // Which store writes last is open, but that write is the last of its loop and holds round
        // 199. A mix of both files or a lower round would mean a broken or lost save.
        Assert.Equal(199, last.GetInt("Round"));
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(Path.GetDirectoryName(FilePath)!)); // no temporary files left
    }

    [Fact]
    public void A_read_only_store_reads_the_file_but_never_writes_or_moves_it()
    {
        var writer = new SettingsStore(FilePath);
        writer.SetInt("25Fav", 1);
        writer.Save();
        var before = File.ReadAllText(FilePath);

        var reader = new SettingsStore(FilePath, readOnly: true);
        Assert.Equal(1, reader.GetInt("25Fav"));
        // Setting a value on a read-only store is allowed and Save does not throw, but the file's
        // text stays the same.
        reader.SetInt("RateUs", 10);
        reader.Save();
        Assert.Equal(before, File.ReadAllText(FilePath));

        // A damaged file still gives an empty store and one log line, but here it stays in place
        // instead of being moved aside.
        File.WriteAllText(FilePath, "{ damaged");
        using var log = new LogCapture();
        Assert.Empty(new SettingsStore(FilePath, readOnly: true).Keys);
        Assert.Equal("{ damaged", File.ReadAllText(FilePath));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_data_dir_puts_every_user_folder_under_it()
    {
        var paths = UserPaths.Resolve(dir);
        foreach (var p in new[] { paths.Config, paths.State, paths.Data, paths.SettingsFile, paths.LogFile })
            Assert.StartsWith(dir, p, StringComparison.Ordinal);
    }
}
