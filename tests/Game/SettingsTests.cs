using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public sealed class SettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "cs-settings-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(_dir, "settings.json");
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    World WorldOver(string? text)
    {
        Directory.CreateDirectory(_dir);
        if (text != null) File.WriteAllText(File_, text);
        var w = TestWorlds.Empty();
        w.Storage = new KeyValueStore(File_);
        return w;
    }

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_give_their_defaults()
    {
        var w = WorldOver(null);
        Assert.True(SettingsStore.LoadDefault(w, SettingsKey.MusicOn, true));
        Assert.Equal(0, SettingsStore.LoadDefault(w, SettingsKey.BossLevel, 0));
        SettingsStore.Save(w, SettingsKey.MusicOn, false);
        SettingsStore.Save(w, SettingsKey.BossLevel, 3);

        w = WorldOver(null); // a new run reads the file again
        Assert.False(SettingsStore.LoadDefault(w, SettingsKey.MusicOn, true));
        Assert.Equal(3, SettingsStore.LoadDefault(w, SettingsKey.BossLevel, 0));
        Assert.True(SettingsStore.IsExist(w, SettingsKey.BossLevel));
        Assert.Contains("\"BossLevel\": \"3\"", File.ReadAllText(File_));
        SettingsStore.Remove(w, SettingsKey.BossLevel);
        w = WorldOver(null);
        Assert.False(SettingsStore.IsExist(w, SettingsKey.BossLevel));
        Assert.False(SettingsStore.LoadDefault(w, SettingsKey.MusicOn, true));
    }

    [Theory]
    [InlineData("""{"BossLevel":"-4"}""", "BossLevel", "-4")]
    [InlineData("""{"BossLevel":"99999999999999999999"}""", "BossLevel", "99999999")]
    [InlineData("""{"BossLevel":"1e9"}""", "BossLevel", "1e9")]
    [InlineData("""{"BossLevel":"{\"$type\":\"System.Diagnostics.Process, System\",\"x\":1}"}""", "BossLevel", "$type")]
    [InlineData("""{"MusicOn":"yes"}""", "MusicOn", "yes")]
    public void A_malformed_or_hostile_value_gives_the_default_with_one_log_line(string file, string key, string shown)
    {
        using var log = new MemoryLog();
        var w = WorldOver(file);
        Assert.Equal(0, SettingsStore.LoadDefault(w, SettingsKey.BossLevel, 0));
        Assert.True(SettingsStore.LoadDefault(w, SettingsKey.MusicOn, true));
        var line = Assert.Single(log.Errors);
        Assert.Contains("Settings " + key, line);
        Assert.Contains(shown, line);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"MusicOn\": false}")]
    public void A_corrupt_file_falls_back_to_defaults_and_names_the_file(string text)
    {
        using var log = new MemoryLog();
        var w = WorldOver(text);
        Assert.True(SettingsStore.LoadDefault(w, SettingsKey.MusicOn, true));
        Assert.Contains(log.Errors, l => l.Contains(File_));
    }

    [Fact]
    public void Saving_replaces_the_file_atomically_and_a_failed_write_keeps_the_old_one()
    {
        var w = WorldOver(null);
        SettingsStore.Save(w, SettingsKey.BossLevel, 2);
        Assert.False(File.Exists(File_ + ".tmp"));
        var before = File.ReadAllText(File_);
        // A folder where the temporary file should go makes the write fail.
        Directory.CreateDirectory(File_ + ".tmp");
        using var log = new MemoryLog();
        SettingsStore.Save(w, SettingsKey.BossLevel, 5);
        Assert.Equal(before, File.ReadAllText(File_));
        Assert.Contains(log.Errors, l => l.Contains("could not be written"));
        Directory.Delete(File_ + ".tmp");
        w = WorldOver(null);
        Assert.Equal(2, SettingsStore.LoadDefault(w, SettingsKey.BossLevel, 0));
    }

    [Fact]
    public void Writing_the_wrong_type_or_a_negative_boss_level_is_refused()
    {
        using var log = new MemoryLog();
        var w = WorldOver(null);
        SettingsStore.Save(w, SettingsKey.BossLevel, -1);
        SettingsStore.Save(w, SettingsKey.MusicOn, 1);
        Assert.False(SettingsStore.IsExist(w, SettingsKey.BossLevel));
        Assert.False(SettingsStore.IsExist(w, SettingsKey.MusicOn));
        Assert.Equal(2, log.Errors.Count());
    }
}
