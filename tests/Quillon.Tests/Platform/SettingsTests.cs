/*
 * Checks the settings store: defaults, typed reads, the round trip through settings.json and what
 * happens with a damaged file. Settings is reached statically and works with the open
 * HeadlessHost, so each test opens a host before its first call. A restart is played by disposing
 * one host and opening another on the same configuration folder.
 */
using Quillon.Platform;
using Quillon.TestSupport;

namespace Quillon.Tests.Platform;

public class SettingsTests
{
    [Fact]
    public void Missing_keys_and_keys_of_another_type_give_the_defaults()
    {
        using var host = new HeadlessHost();
        Settings.SetString("user_ID", "42");
        Assert.Equal(0, Settings.GetInt("EnableSounds"));
        Assert.Equal(1, Settings.GetInt("GamesPlayed", 1));
        Assert.Equal("", Settings.GetString("LoggedType"));
        // The stored text "42" is not converted to a number; a read as another type gives the
        // caller's default.
        Assert.Equal(7, Settings.GetInt("user_ID", 7));
        Assert.Equal(0.5f, Settings.GetFloat("user_ID", 0.5f));
        Assert.True(Settings.HasKey("user_ID"));
        Assert.False(Settings.HasKey("LoggedType"));
    }

    [Fact]
    public void Saved_settings_come_back_on_the_next_start_and_delete_all_clears_them()
    {
        using var config = new TempFolder();
        using (var first = new HeadlessHost(configDir: config.Path))
        {
            Settings.SetInt("EnableVibrations", 1);
            Settings.SetFloat("volume", 0.25f);
            // Quotes and letters outside ASCII check that the text survives escaping and encoding.
            Settings.SetString("user_ID", "ünï \"quoted\"");
            Settings.SetString("gone", "x");
            Settings.DeleteKey("gone");
            Settings.Save();
        }
        // Saving must leave no temporary file beside the settings.
        Assert.Equal(["settings.json"], Directory.GetFiles(config.Path).Select(Path.GetFileName));

        using (var second = new HeadlessHost(configDir: config.Path))
        {
            Assert.Equal(1, Settings.GetInt("EnableVibrations"));
            Assert.Equal(0.25f, Settings.GetFloat("volume"));
            Assert.Equal("ünï \"quoted\"", Settings.GetString("user_ID"));
            Assert.False(Settings.HasKey("gone"));
            Settings.DeleteAll();
            // Without this save the third host would still read the old values from the file.
            Settings.Save();
        }
        using var third = new HeadlessHost(configDir: config.Path);
        Assert.False(Settings.HasKey("user_ID"));
    }

    /// <summary>
    /// In turn: broken syntax, a root that is not an object, a bare value in place of a typed
    /// entry, and an int entry holding text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"user_ID\": 5}")]
    [InlineData("{\"EnableSounds\": {\"int\": \"one\"}}")]
    public void A_damaged_file_gives_defaults_and_one_log_line_and_stays_until_the_next_save(string content)
    {
        using var config = new TempFolder();
        var file = config.File("settings.json");
        File.WriteAllText(file, content);

        using (var host = new HeadlessHost(configDir: config.Path))
        {
            Assert.Equal(0, Settings.GetInt("EnableSounds"));
            Assert.False(Settings.HasKey("user_ID"));
            Assert.Single(host.LogLines, l => l.Contains("settings", StringComparison.OrdinalIgnoreCase));
        }
        // Neither reading the settings nor closing the host may overwrite the damaged file.
        Assert.Equal(content, File.ReadAllText(file));

        using (var host = new HeadlessHost(configDir: config.Path))
        {
            Settings.SetInt("EnableSounds", 1);
            Settings.Save();
        }
        using var after = new HeadlessHost(configDir: config.Path);
        Assert.Equal(1, Settings.GetInt("EnableSounds"));
        // The save replaced the damaged content, so the next start has nothing to report.
        Assert.Empty(after.LogLines);
    }
}
