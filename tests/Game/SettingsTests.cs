/*
 * Tests the settings store against a real file in a temporary folder, and the boot scene that
 * reads the same settings. Most tests call Over to put text in the file and open a store on it,
 * then load or save keys and look at the values, the file and the error lines a MemoryLog caught.
 * Calling Over(null) later stands for a restart: it leaves the file alone but builds a new world
 * and a new KeyValueStore. A log has to be opened before the step whose lines it should count, so
 * its place in a test matters.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

// Links, pipes and file modes as a Unix desktop has them.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, theory rows included, so the Guid keeps
    /// cases from sharing a file. The folder is only named here; Over or the test itself creates
    /// it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "cs-settings-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(_dir, "settings.json");
    public void Dispose()
    {
        // A test that never made the folder ends in the catch, since DirectoryNotFoundException is
        // an IOException.
        try
        {
            // Gives files their write permission back after the read-only test. Folders are
            // skipped: read and write without the execute bit would make a folder impossible to
            // enter, and the recursive delete would fail.
            foreach (var f in Directory.EnumerateFileSystemEntries(_dir)) if (!Directory.Exists(f)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(_dir, true);
        }
        catch (IOException) { }
    }

    /// <summary>A new run over the settings file: the file (text, if given) is read afresh.</summary>
    SettingsStore Over(string? text)
    {
        Directory.CreateDirectory(_dir);
        // Null leaves in place whatever is at the path: an earlier save, raw bytes, a link, a
        // folder or nothing.
        if (text != null) File.WriteAllText(File_, text);
        var w = TestWorlds.Empty();
        // A new KeyValueStore in a new world carries no values over in memory, so what a second
        // call sees must have come from the file.
        w.Storage = new KeyValueStore(File_);
        return SettingsStore.Of(w);
    }

    /// <summary>
    /// For content a string cannot carry. The bytes are written first and Over(null) then opens
    /// them without rewriting the file.
    /// </summary>
    SettingsStore OverBytes(byte[] bytes)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(File_, bytes);
        return Over(null);
    }

    /// <summary>
    /// Loads three keys, so a test that also expects a single error line proves that one bad file
    /// is not reported once for each key.
    /// </summary>
    static void AssertDefaults(SettingsStore s)
    {
        Assert.True(s.Load(SettingsKey.MusicOn));
        Assert.True(s.Load(SettingsKey.SoundOn));
        Assert.Equal(0, s.Load(SettingsKey.BossLevel));
    }

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_give_their_defaults()
    {
        // There is no file yet, so both loads must hand back the default passed in.
        var s = Over(null);
        Assert.True(s.LoadDefault(SettingsKey.MusicOn, true));
        Assert.Equal(0, s.LoadDefault(SettingsKey.BossLevel, 0));
        s.Save(SettingsKey.MusicOn, false);
        s.Save(SettingsKey.BossLevel, 3);

        s = Over(null); // a new run reads the file again
        Assert.False(s.LoadDefault(SettingsKey.MusicOn, true));
        Assert.Equal(3, s.LoadDefault(SettingsKey.BossLevel, 0));
        Assert.True(s.IsExist(SettingsKey.BossLevel));
        // Numbers are saved as JSON strings, here "3" in quotes with a space after the colon.
        Assert.Contains("\"BossLevel\": \"3\"", File.ReadAllText(File_));
        // A removal must reach the file too: the next run finds no BossLevel, while the MusicOn
        // saved earlier is still false.
        s.Remove(SettingsKey.BossLevel);
        s = Over(null);
        Assert.False(s.IsExist(SettingsKey.BossLevel));
        Assert.False(s.LoadDefault(SettingsKey.MusicOn, true));
    }

    /// <summary>
    /// The rows cover a negative level, one past the int range, an exponent, a fraction, text
    /// holding a JSON object, a word that is no boolean and a number where a boolean belongs. The
    /// last argument is a fragment the log line must show; for the long number a run of eight nines
    /// is enough.
    /// </summary>
    [Theory]
    [InlineData("""{"BossLevel":"-4"}""", "BossLevel", "-4")]
    [InlineData("""{"BossLevel":"99999999999999999999"}""", "BossLevel", "99999999")]
    [InlineData("""{"BossLevel":"1e9"}""", "BossLevel", "1e9")]
    [InlineData("""{"BossLevel":4.5}""", "BossLevel", "4.5")]
    [InlineData("""{"BossLevel":"{\"$type\":\"System.Diagnostics.Process, System\",\"x\":1}"}""", "BossLevel", "$type")]
    [InlineData("""{"MusicOn":"yes"}""", "MusicOn", "yes")]
    [InlineData("""{"MusicOn":1}""", "MusicOn", "1")]
    public void A_malformed_or_hostile_value_gives_the_default_with_one_log_line(string file, string key, string shown)
    {
        // Opened before the store, so lines written while the file is first read are caught as
        // well.
        using var log = new MemoryLog();
        var s = Over(file);
        AssertDefaults(s);
        AssertDefaults(s); // read again: still one line
        var line = Assert.Single(log.Errors);
        Assert.Contains("Settings " + key, line);
        Assert.Contains(shown, line);
    }

    /// <summary>
    /// The rows are plain text, an array instead of an object at the root, a cut-off string, and
    /// lone surrogate escapes in a value, in a key and in an unrelated entry. The last two also
    /// hold a readable MusicOn of false, yet the default true is expected: one bad entry rejects
    /// the whole file, not just its own key.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"MusicOn\": \"fal")]
    [InlineData("""{"BossLevel":"\ud800"}""")]
    [InlineData("""{"\udc00":"1","MusicOn":"false"}""")]
    [InlineData("""{"MusicOn":"false","Name":"\ud83d"}""")]
    public void A_corrupt_file_falls_back_to_defaults_and_names_the_file_in_one_line(string text)
    {
        using var log = new MemoryLog();
        var s = Over(text);
        AssertDefaults(s);
        Assert.Contains(File_, Assert.Single(log.Errors));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_fall_back_to_defaults_in_one_line()
    {
        using var log = new MemoryLog();
        // The bytes 0xff and 0xfe never occur in UTF-8, while the text around them is complete
        // JSON, so the encoding alone is at fault.
        var s = OverBytes([.. "{\"MusicOn\":\"f"u8, 0xff, 0xfe, .. "\"}"u8]);
        AssertDefaults(s);
        Assert.Contains(File_, Assert.Single(log.Errors));
    }

    [Fact]
    public void The_natural_json_types_are_read_as_well_as_the_text_forms_and_stay_as_they_were()
    {
        using var log = new MemoryLog();
        var s = Over("""{"BossLevel":4,"MusicOn":false,"SoundOn":true}""");
        Assert.Equal(4, s.Load(SettingsKey.BossLevel));
        Assert.False(s.Load(SettingsKey.MusicOn));
        Assert.True(s.Load(SettingsKey.SoundOn));
        // Saving one key rewrites the file. The number and the bare false of the other two must
        // keep their JSON kind, and only the saved SoundOn turns into the text "false".
        s.Save(SettingsKey.SoundOn, false);
        using var doc = JsonDocument.Parse(File.ReadAllText(File_));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("BossLevel").ValueKind);
        Assert.Equal(JsonValueKind.False, doc.RootElement.GetProperty("MusicOn").ValueKind);
        Assert.Equal("false", doc.RootElement.GetProperty("SoundOn").GetString());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Unknown_keys_and_values_that_could_not_be_read_stay_untouched_in_the_file()
    {
        const string future = """{"w":[1280,720],"ok":true}""";
        // BossLevel is unreadable as a level, Window and Name are not settings keys, and MusicOn
        // is the one entry the save changes.
        var s = Over("{\"BossLevel\":\"1e9\",\"Window\":" + future + ",\"Name\":\"Zoë <3>\",\"MusicOn\":\"true\"}");
        s.Save(SettingsKey.MusicOn, false);
        s = Over(null);
        Assert.False(s.Load(SettingsKey.MusicOn));
        var text = File.ReadAllText(File_);
        // Compared as raw text, so the nested object must come through character for character,
        // without new spacing. Name is compared after parsing below, so it may be escaped
        // differently in the file.
        Assert.Contains(future, text);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal("1e9", doc.RootElement.GetProperty("BossLevel").GetString());
        Assert.Equal("Zoë <3>", doc.RootElement.GetProperty("Name").GetString());
    }

    [Fact]
    public void An_unreadable_file_is_kept_beside_the_new_one_under_a_dated_name()
    {
        // Only the closing quote and brace are missing. BossLevel and MusicOn are complete pairs,
        // but they must not be salvaged from a broken file.
        const string truncated = """{"BossLevel":"4","MusicOn":"false","SoundOn":"true""";
        using var log = new MemoryLog();
        var s = Over(truncated);
        AssertDefaults(s);
        // Loading left the broken file where it was; this first save moves it aside and writes a
        // new one.
        s.Save(SettingsKey.MusicOn, false);

        var kept = Assert.Single(Directory.GetFiles(_dir, "settings.json.unreadable-*"));
        // The suffix is eight digits, a hyphen and six digits, with nothing after them.
        Assert.Matches(@"settings\.json\.unreadable-\d{8}-\d{6}$", kept);
        Assert.Equal(truncated, File.ReadAllText(kept));
        Assert.Equal(kept, s.Storage.KeptFilePath);
        Assert.False(Over(null).Load(SettingsKey.MusicOn));

        // Only the first save moves a file aside; the new file is readable and simply replaced later.
        Over(null).Save(SettingsKey.SoundOn, false);
        Assert.Single(Directory.GetFiles(_dir, "settings.json.unreadable-*"));
    }

    [Fact]
    public void A_file_over_the_size_cap_is_not_read_and_is_kept_aside()
    {
        using var log = new MemoryLog();
        // The padding alone is as long as the cap, so the JSON around it takes the file over. The
        // text is valid, which leaves size as the only reason to refuse it, and it is all ASCII,
        // so its length equals the byte count checked at the end.
        var big = "{\"MusicOn\":\"false\",\"Pad\":\"" + new string('x', KeyValueStore.MaxFileBytes) + "\"}";
        var s = Over(big);
        AssertDefaults(s);
        Assert.Contains("larger than", Assert.Single(log.Errors));
        s.Save(SettingsKey.BossLevel, 1);
        Assert.Equal(big.Length, new FileInfo(Assert.Single(Directory.GetFiles(_dir, "settings.json.unreadable-*"))).Length);
    }

    [Fact]
    public async Task A_link_to_an_endless_device_or_a_pipe_is_refused_unread_without_waiting()
    {
        Directory.CreateDirectory(_dir);
        var fifo = Path.Combine(_dir, "pipe");
        // The pipe must exist before the loop links to it, so the test waits for mkfifo to finish.
        using (var p = Process.Start("mkfifo", fifo)) p.WaitForExit();
        foreach (var target in new[] { "/dev/zero", fifo })
        {
            // The first pass leaves a regular file from its save here, and CreateSymbolicLink
            // fails on a path that is taken.
            if (File.Exists(File_) || new FileInfo(File_).LinkTarget != null) File.Delete(File_);
            File.CreateSymbolicLink(File_, target);
            using var log = new MemoryLog();
            // A pipe without a writer would hold a plain open forever; a run that hangs here fails instead.
            var settings = await Task.Run(() => Over(null)).WaitAsync(TimeSpan.FromMinutes(1));
            AssertDefaults(settings);
            Assert.Contains("not a regular file", Assert.Single(log.Errors));

            settings.Save(SettingsKey.MusicOn, false);
            Assert.False(Over(null).Load(SettingsKey.MusicOn));
            var kept = Assert.Single(Directory.GetFiles(_dir, "settings.json.unreadable-*"));
            Assert.Equal(target, new FileInfo(kept).LinkTarget); // the link itself is kept, its target untouched
            // Removed so that the second pass finds only its own kept link.
            File.Delete(kept);
        }
    }

    [Fact]
    public void A_read_only_settings_file_is_not_replaced_and_the_save_fails_with_one_line()
    {
        var s = Over("""{"BossLevel":"2"}""");
        // Renaming a file over another needs write permission on the folder, not on the file, so
        // the mode alone would not stop a replacement; the store has to look at it. The mode
        // changes after the store is opened, and the log starts later still, so the one line comes
        // from the save.
        File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.GroupRead);
        using var log = new MemoryLog();
        Assert.False(s.Save(SettingsKey.BossLevel, 5));
        Assert.Contains("read-only", Assert.Single(log.Errors));
        Assert.Equal("""{"BossLevel":"2"}""", File.ReadAllText(File_));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Fact]
    public void A_folder_at_the_settings_path_is_reported_when_read_and_when_saved()
    {
        Directory.CreateDirectory(File_);
        using var log = new MemoryLog();
        var s = Over(null);
        AssertDefaults(s);
        Assert.Contains("a folder is there", Assert.Single(log.Errors));
        Assert.False(s.Save(SettingsKey.MusicOn, false));
        // One line from reading and one from the refused save.
        Assert.Equal(2, log.Errors.Count());
        Assert.True(Directory.Exists(File_));
    }

    [Fact]
    public void Saving_replaces_the_file_atomically_and_a_failed_write_keeps_the_old_one()
    {
        var s = Over(null);
        s.Save(SettingsKey.BossLevel, 2);
        // A save goes through a .tmp file beside the real one, which must be gone after success.
        Assert.False(File.Exists(File_ + ".tmp"));
        var before = File.ReadAllText(File_);
        // A folder where the temporary file should go makes the write fail.
        Directory.CreateDirectory(File_ + ".tmp");
        using var log = new MemoryLog();
        s.Save(SettingsKey.BossLevel, 5);
        Assert.Equal(before, File.ReadAllText(File_));
        Assert.Contains(log.Errors, l => l.Contains("could not be written"));
        // With the obstacle gone, a new run must still find 2: the failed save of 5 left nothing
        // behind to be picked up.
        Directory.Delete(File_ + ".tmp");
        Assert.Equal(2, Over(null).LoadDefault(SettingsKey.BossLevel, 0));
    }

    [Fact]
    public void A_temporary_file_left_by_a_kill_is_cleaned_up_and_never_written_through()
    {
        var s = Over("""{"BossLevel":"2"}""");
        var elsewhere = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(elsewhere, "keep me");
        // Writing straight to the .tmp path would follow this link and overwrite elsewhere.txt.
        // The save has to get rid of the link first, and still succeed.
        File.CreateSymbolicLink(File_ + ".tmp", elsewhere);
        Assert.True(s.Save(SettingsKey.BossLevel, 3));
        Assert.False(File.Exists(File_ + ".tmp"));
        Assert.Equal("keep me", File.ReadAllText(elsewhere));

        // The same leftover as a plain half-written file; none of it may end up in the settings.
        File.WriteAllText(File_ + ".tmp", "{\"half");
        Assert.True(s.Save(SettingsKey.BossLevel, 4));
        Assert.False(File.Exists(File_ + ".tmp"));
        Assert.Equal(4, Over(null).Load(SettingsKey.BossLevel));
    }

    [Fact]
    public void Writing_a_negative_or_too_large_boss_level_is_refused()
    {
        using var log = new MemoryLog();
        var s = Over(null);
        // Both sides of the range are tried. A refused save returns false, logs one line and
        // leaves the key absent; 9998 is still read without complaint in the caption test below.
        Assert.False(s.Save(SettingsKey.BossLevel, -1));
        Assert.False(s.Save(SettingsKey.BossLevel, 9999));
        Assert.False(s.IsExist(SettingsKey.BossLevel));
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void Every_key_is_declared_once_with_its_default()
    {
        // The comparison is ordered, so adding, removing, renaming or moving a key means changing
        // this list too.
        Assert.Equal(new[] { "MusicOn", "SoundOn", "BossLevel", "DebugText", "MusicVolume", "SoundVolume", "WindowWidth", "WindowHeight",
            "FullScreen", "MaxFps", "KeySteerUp", "KeySteerDown", "KeySteerLeft", "KeySteerRight", "KeyPause", "KeyScreenshot",
            "KeyPickFirst", "KeyPickSecond", "TeamPalette", "UiScale" }, SettingsKey.All.Select(k => k.Name));
        Assert.Equal(SettingsKey.All.Count, SettingsKey.All.Select(k => k.Name).Distinct().Count());
        var s = Over(null);
        Assert.Equal(SettingsKey.BossLevel.Default, s.Load(SettingsKey.BossLevel));
        Assert.Equal(SettingsKey.MusicOn.Default, s.Load(SettingsKey.MusicOn));
    }

    /// <summary>
    /// The caption shows the stored level plus one: 6 gives 7, and 9998 gives 9999. The largest int
    /// would overflow when one is added, so it is cut to the top caption, and the smallest gives
    /// level 1; only these two out-of-range values are logged.
    /// </summary>
    [Theory]
    [InlineData("2147483647", "Lvl. 9999 BOSS", true)]
    [InlineData("9998", "Lvl. 9999 BOSS", false)]
    [InlineData("-2147483648", "Lvl. 1 BOSS", true)]
    [InlineData("6", "Lvl. 7 BOSS", false)]
    public void The_boot_caption_shows_a_stored_boss_level_clamped_to_what_it_can_show(string stored, string caption, bool logged)
    {
        using var log = new MemoryLog();
        var s = TestWorlds.Shipped();
        // Set directly in the storage as text, because Save would refuse the out-of-range rows.
        s.World.Storage.SetString("BossLevel", stored);
        s.LoadScene("Initialize");
        s.World.Run(3, TestWorlds.Dt);
        Assert.Equal(caption, s.World.FindFirst<Initialize>()!.Title);
        Assert.Equal(logged ? 1 : 0, log.Count("Settings BossLevel"));
    }

    [Fact]
    public void A_bad_music_value_is_logged_once_at_the_start_and_the_toggle_then_fixes_it()
    {
        // SoundOn is valid beside the bad MusicOn, so the sound volume of 0 below proves that one
        // bad value does not discard its neighbour.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(_dir).FullName, "settings.json"), """{"MusicOn":"maybe","SoundOn":"false"}""");
        using var log = new MemoryLog();
        // The store is there before the services start, as in a run.
        var s = TestWorlds.Shipped(storage: new KeyValueStore(File_));
        s.LoadScene("Initialize");
        s.World.Run(10, TestWorlds.Dt);
        Assert.Equal(1, log.Count("Settings MusicOn"));
        Assert.Equal(0, AudioManager.Of(s.World)!.SoundVolume);

        s.World.Find("BootCanvas/Strip/Page2/Music")?.Get<UiButton>()?.Click();
        s.World.Run(2, TestWorlds.Dt);
        // Neither the click nor the steps after it may report the old value again.
        Assert.Equal(1, log.Count("Settings MusicOn"));
    }
}
