/*
 * Drives the audio services against devices that make no sound and reads back what was asked of
 * them. Make builds a full session around a CountingDevice, which notes loads and plays and passes
 * most calls on to a SilentAudioDevice that tracks which voices are still running. Fades,
 * sequences and finished voices need time, so tests step the world, or update the device, between
 * a request and its check.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class AudioTests
{
    sealed class CountingDevice : IAudioDevice
    {
        public readonly SilentAudioDevice Inner = new();
        public int Loads;
        public readonly List<(string Clip, float Volume)> Plays = new();
        public bool IsReady => true;
        public AudioClip? Load(string fullPath, string name) { Loads++; return Inner.Load(fullPath, name); }
        public int Play(AudioClip clip, float volume, bool loop) { Plays.Add((clip.Name, volume)); return Inner.Play(clip, volume, loop); }
        /// <summary>
        /// Volume changes are dropped, so Plays holds only the volume each voice started with;
        /// fades are read from the manager's channel volumes instead.
        /// </summary>
        public void SetVolume(int voice, float volume) { }
        public void SetLoop(int voice, bool loop) => Inner.SetLoop(voice, loop);
        public void Stop(int voice) => Inner.Stop(voice);
        public bool IsPlaying(int voice) => Inner.IsPlaying(voice);
        public void Update(float realDt) => Inner.Update(realDt);
    }

    static (GameSession S, CountingDevice D, AudioManager A) Make(bool soundOn = true, bool musicOn = true)
    {
        // The stored switches are there before the services start, as in a run.
        var stored = new KeyValueStore();
        // Only a switch that is off gets stored. One that is on stays missing, which also
        // exercises the default.
        if (!soundOn) stored.SetString(nameof(SettingsKey.SoundOn), "false");
        if (!musicOn) stored.SetString(nameof(SettingsKey.MusicOn), "false");
        var s = TestWorlds.Shipped(storage: stored);
        var d = new CountingDevice();
        // The counting device goes in before the first step, so everything the session plays from
        // then on is recorded.
        s.World.Audio = d;
        var a = AudioManager.Of(s.World)!;
        s.World.Step(TestWorlds.Dt);
        return (s, d, a);
    }

    [Fact]
    public void An_unknown_one_shot_plays_nothing_logs_nothing_and_is_looked_up_once()
    {
        using var log = new MemoryLog();
        var (s, d, a) = Make();
        a.PlayOneShot("no-such-sound");
        a.PlayOneShot("no-such-sound");
        Assert.Empty(d.Plays);
        // Two requests but one load: the failed lookup is remembered, so a missing sound does not
        // go back to the device each time.
        Assert.Equal(1, d.Loads);
        Assert.Empty(log.Errors);
        a.PlayOneShot("click");
        Assert.Equal("click", Assert.Single(d.Plays).Clip);
        // A track treats the same missing name differently from a one-shot: it returns null and
        // logs an error.
        Assert.Null(a.PlayTrack("no-such-sound", true));
        Assert.Contains(log.Errors, l => l.EndsWith("Not exist clip no-such-sound"));
    }

    [Fact]
    public void A_source_with_hundreds_of_one_shots_lets_finished_ones_go_and_stops_the_rest_with_it()
    {
        var w = TestWorlds.Empty();
        var device = new SilentAudioDevice();
        w.Audio = device;
        var clip = new AudioClip("step", 0.3f, null);
        var o = w.CreateObject("feet");
        var source = o.Add<AudioSource>();
        var voices = new List<int>();
        // Steps every frame for two seconds: each lasts 0.3 s, so about eighteen play at once.
        for (int i = 0; i < 120; i++)
        {
            int before = device.Played;
            source.PlayOneShot(clip);
            // Each call must start one new voice, even while earlier ones are still sounding.
            Assert.Equal(before + 1, device.Played);
            w.Step(1 / 60f);
        }
        int playing = 0;
        // Voice ids are walked from 1 up to the number played. At 60 frames a second a clip of 0.3
        // s spans 18 frames, so about 18 of the 120 steps are still sounding.
        for (int id = 1; id <= device.Played; id++) if (device.IsPlaying(id)) playing++;
        Assert.InRange(playing, 15, 20);
        w.Destroy(o);
        // One step is needed for the destruction to be carried out and the remaining voices to be
        // stopped with it.
        w.Step(1 / 60f);
        for (int id = 1; id <= device.Played; id++) Assert.False(device.IsPlaying(id));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(300)]
    public void The_silent_device_finds_its_voices_among_many(int count)
    {
        var device = new SilentAudioDevice();
        var clip = new AudioClip("x", 1f, null);
        // Voices are started without looping, so the later Update can end them. With a count of 7,
        // indexes 0, 3 and 6 are stopped and 1, 2, 4 and 5 play on.
        var ids = Enumerable.Range(0, count).Select(_ => device.Play(clip, 1, false)).ToList();
        // Stopped every third one: the others still play, the stopped ones do not.
        for (int i = 0; i < ids.Count; i += 3) device.Stop(ids[i]);
        for (int i = 0; i < ids.Count; i++) Assert.Equal(i % 3 != 0, device.IsPlaying(ids[i]));
        // Neither 0 nor the id after the last one belongs to a voice; both must answer false
        // instead of failing.
        Assert.False(device.IsPlaying(0));
        Assert.False(device.IsPlaying(ids[^1] + 1));
        // 2 s is longer than the 1 s clip, so the voices that were not stopped run out by
        // themselves.
        device.Update(2f);
        Assert.All(ids, id => Assert.False(device.IsPlaying(id)));
    }

    [Fact]
    public void The_stored_switches_set_the_channel_volumes()
    {
        var (s, d, a) = Make(soundOn: false, musicOn: false);
        Assert.Equal(0, a.SoundVolume);
        Assert.Equal(0, a.MusicVolume);
        SettingsStore.Of(s.World).Save(SettingsKey.SoundOn, true);
        // Saving is followed by the event, and the sound channel then takes its multiplier from
        // the settings without a restart.
        EventManager.Of(s.World)!.Publish(new SettingsAudioChangeEvent());
        Assert.Equal(s.Data.Root!.Settings!.SoundVolumeMultiplier, a.SoundVolume);
    }

    [Fact]
    public void Music_changes_with_a_dip_and_the_same_piece_is_left_alone()
    {
        var (s, d, a) = Make();
        a.PlayMusic("music_calm");
        // 90 steps let the opening fade finish, so the volume read next is the full level the rest
        // of the test compares with.
        s.World.Run(90);
        Assert.Equal("music_calm", a.CurrentMusic!.Name);
        float full = a.MusicVolume;
        Assert.Equal(s.Data.Root!.Settings!.MusicVolumeMultiplier, full, 3);
        int plays = d.Plays.Count;
        a.PlayMusic("music_calm");
        s.World.Run(10);
        Assert.Equal(plays, d.Plays.Count);
        a.PlayMusic("music_battle");
        // 12 steps into the change the volume must be below full; 80 more bring the new piece up
        // to the same level.
        s.World.Run(12);
        Assert.True(a.MusicVolume < full);
        s.World.Run(80);
        Assert.Equal("music_battle", a.CurrentMusic!.Name);
        Assert.Equal(full, a.MusicVolume, 3);
    }

    [Fact]
    public void A_music_sequence_skips_missing_pieces_with_a_log_line()
    {
        using var log = new MemoryLog();
        var (s, d, a) = Make();
        a.PlayMusicSequence(new List<string> { "music_calm", "missing-piece" }, "music_battle");
        // 12 s is enough to get through the list, past the missing piece and on to the closing
        // one, which must still be played.
        s.World.RunSeconds(12);
        Assert.Contains(log.Errors, l => l.EndsWith("Not exist clip missing-piece"));
        Assert.Contains(d.Plays, p => p.Clip == "music_calm");
        Assert.Contains(d.Plays, p => p.Clip == "music_battle");
    }

    [Fact]
    public void Tracks_are_stopped_and_released_on_a_scene_change()
    {
        var (s, d, a) = Make();
        // The track is held here because the manager's list is empty after the scene change, and
        // its end has to be checked on the object itself.
        var t = a.PlayTrack("music_calm", true)!;
        Assert.True(t.IsPlaying);
        SceneManager.Of(s.World)!.LoadScene("Battle");
        s.World.Run(3);
        Assert.Empty(a.Tracks);
        Assert.True(t.IsDestroyed);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Without_a_device_the_game_says_so_once_and_runs_silent()
    {
        using var log = new MemoryLog();
        // Make is not used, since it would install a device. The one-shot and the five steps after
        // it must not repeat the message.
        var s = TestWorlds.Shipped();
        AudioManager.Of(s.World)!.PlayOneShot("click");
        s.World.Run(5);
        Assert.Equal(1, log.Count("No audio device: the game runs silent"));
    }
}
