/*
 * Exercises a string key-value store backed by a JSON file: lookups, write-through, damaged or
 * unwritable files, concurrent writes and the default location. xUnit builds a new instance of the
 * class for each test case, so every case gets its own folder name and an empty log, and Dispose
 * removes whatever was created. Persistence is checked by constructing another PlayerSettings on
 * the same path, because construction is what loads the file. The log is the second result to
 * read: it stays empty on clean runs and holds a warning when a file is damaged or cannot be
 * written.
 */
using System.Text.Json;

namespace Engine.Tests.Storage;

public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// Just a name is built here, nothing is created on disk, so a test can assert that reading
    /// leaves no folder behind.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zolt-test-settings-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog log = new() { WriteToConsole = false };

    private string FilePath => Path.Combine(folder, "config", PlayerSettings.FileName);

    public void Dispose()
    {
        // Tests that only read leave no folder, and Directory.Delete throws when the path does not
        // exist.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_missing_key_reads_as_empty_or_as_the_default()
    {
        var settings = new PlayerSettings(FilePath, log);

        Assert.Equal("", settings.GetString("nope"));
        Assert.Equal("fallback", settings.GetString("nope", "fallback"));
        Assert.False(settings.HasKey("nope"));
        Assert.False(File.Exists(FilePath)); // reading writes nothing
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void Values_are_set_read_and_deleted()
    {
        var settings = new PlayerSettings(FilePath, log);
        settings.SetString("name", "小明");
        // An empty string is a stored value, not a missing one: HasKey is true for it and the
        // default "x" is not used below.
        settings.SetString("empty", "");
        settings.SetString("name", "小红");

        Assert.Equal("小红", settings.GetString("name"));
        Assert.Equal("小红", settings.GetString("name", "x"));
        Assert.True(settings.HasKey("empty"));
        Assert.Equal("", settings.GetString("empty", "x"));
        // Sorted before comparing, so the test does not depend on the order of Keys; setting
        // "name" twice still gives one key.
        Assert.Equal(new[] { "empty", "name" }, settings.Keys.Order());

        settings.DeleteKey("name");
        settings.DeleteKey("never there");
        Assert.False(settings.HasKey("name"));
        Assert.True(settings.HasKey("empty"));

        settings.DeleteAll();
        Assert.Empty(settings.Keys);
        // Deleting everything leaves a file with an empty object rather than no file.
        Assert.Equal("{}", File.ReadAllText(FilePath).Trim());
    }

    [Fact]
    public void Every_change_is_on_disk_for_the_next_run()
    {
        var first = new PlayerSettings(FilePath, log);
        first.SetString("volume", "0.5");
        first.SetString("lang", "zh-CN");
        first.SetString("gone", "1");
        first.DeleteKey("gone");

        // Save is not called on the first instance, so what this one loads was written by
        // SetString and DeleteKey themselves.
        var second = new PlayerSettings(FilePath, log);
        Assert.Equal("0.5", second.GetString("volume"));
        Assert.Equal("zh-CN", second.GetString("lang"));
        Assert.False(second.HasKey("gone"));
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void The_file_is_a_json_object_of_strings_and_no_temporary_file_is_left()
    {
        var settings = new PlayerSettings(FilePath, log);
        settings.SetString("b", "2");
        settings.SetString("a", "引号 \" and \\ slash");
        settings.Save();

        var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath))!;
        Assert.Equal("2", read["b"]);
        Assert.Equal("引号 \" and \\ slash", read["a"]);
        // Comparing the whole directory listing with one name catches any leftover from writing,
        // whatever it is called.
        Assert.Equal(new[] { PlayerSettings.FileName }, Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Save_writes_the_file_even_with_nothing_set()
    {
        var settings = new PlayerSettings(FilePath, log);
        settings.Save();
        Assert.Equal("{}", File.ReadAllText(FilePath).Trim());
    }

    /// <summary>
    /// The cases are broken syntax, an array as root, a number as value, a null value, a null
    /// document and a zero-length file. One bad value condemns the whole file, so {"a": 1} gives no
    /// keys.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[\"a\", \"b\"]")]
    [InlineData("{\"a\": 1}")]
    [InlineData("{\"a\": null}")]
    [InlineData("null")]
    [InlineData("")]
    public void A_damaged_file_is_a_warning_is_kept_aside_and_reads_as_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var settings = new PlayerSettings(FilePath, log);

        Assert.Empty(settings.Keys);
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.Contains("damaged", warning.Text);
        // The bad content moves to the suffixed name and the normal path becomes free, so the next
        // save cannot overwrite what the user may want to recover.
        Assert.Equal(content, File.ReadAllText(FilePath + PlayerSettings.DamagedSuffix));
        Assert.False(File.Exists(FilePath));

        settings.SetString("fresh", "yes");
        Assert.Equal("yes", new PlayerSettings(FilePath, log).GetString("fresh"));
        // Still the one warning from the first load: the rewritten file loads without another.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_warning_names_the_file_with_its_control_characters_written_out()
    {
        string file = Path.Combine(folder, "line\nbreak", PlayerSettings.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ not json");

        _ = new PlayerSettings(file, log);

        var warning = Assert.Single(log.Lines);
        // The path on disk holds a real line feed, while the expected text holds a backslash and
        // an n, which keeps the warning on one line.
        Assert.StartsWith($"the settings file {Path.Combine(folder, "line\\nbreak", PlayerSettings.FileName)} is damaged", warning.Text);
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_is_read()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // This encoding makes WriteAllText put the three bytes EF BB BF before the JSON.
        File.WriteAllText(FilePath, "{\"k\": \"v\"}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal("v", new PlayerSettings(FilePath, log).GetString("k"));
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_warning_and_the_value_stays_in_memory()
    {
        Directory.CreateDirectory(folder);
        string blocker = Path.Combine(folder, "a file");
        // A regular file stands where a directory is needed, so the write fails whatever rights
        // the test user has.
        File.WriteAllText(blocker, "");
        var settings = new PlayerSettings(Path.Combine(blocker, PlayerSettings.FileName), log);

        settings.SetString("k", "v");

        Assert.Equal("v", settings.GetString("k"));
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Warning && l.Text.Contains("could not be written"));
    }

    [Fact]
    public void Many_threads_can_set_at_once()
    {
        var settings = new PlayerSettings(FilePath, log);
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            settings.SetString($"key {i}", i.ToString());
            // Each iteration reads back its own key, which shows a value lost in memory; the
            // reload below shows one lost on disk.
            Assert.Equal(i.ToString(), settings.GetString($"key {i}"));
        });

        var reloaded = new PlayerSettings(FilePath, log);
        Assert.Equal(200, reloaded.Keys.Count);
        Assert.Equal("199", reloaded.GetString("key 199"));
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void Null_keys_and_values_are_refused()
    {
        var settings = new PlayerSettings(FilePath, log);
        Assert.Throws<ArgumentNullException>(() => settings.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => settings.SetString("k", null!));
    }

    [Fact]
    public void The_default_file_is_in_the_users_configuration_folder()
    {
        string home = Path.Combine(folder, "home");
        // Acts as an environment in which no variable is set.
        string? None(string _) => null;

        Assert.Equal(Path.Combine(home, ".config"), UserFolders.ConfigHome(None, home, windows: false));
        Assert.Equal("/xdg/config", UserFolders.ConfigHome(n => n == "XDG_CONFIG_HOME" ? "/xdg/config" : null, home, windows: false));
        // A relative XDG_CONFIG_HOME is ignored and the folder under home is used, as if the
        // variable were unset.
        Assert.Equal(Path.Combine(home, ".config"), UserFolders.ConfigHome(n => n == "XDG_CONFIG_HOME" ? "relative" : null, home, windows: false));
        // No environment can be passed in here, so the leading part depends on the machine and
        // just the tail is compared.
        Assert.EndsWith(Path.Combine("zolt-lobby", "settings.json"), PlayerSettings.DefaultFilePath());
    }
}
