/*
 * Checks that a battle on Level_01 can be recorded and played back to the same state, judged by
 * hashes stored every few ticks. Record runs a session with scripted input or autoplay and returns
 * the bytes; Play parses them, starts a session with the recording's seed and ticks until the
 * replay ends, leaving the comparison in the returned player. A replay has to start on the same
 * scene and seed, or the hashes part at once. RunLikeTheWindow drives a session by uneven frame
 * times, to show that the ticks and not the frames decide a battle. The last test plays a stored
 * golden replay.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class ReplayTests
{
    const string Scene = "Level_01";

    /// <summary>A player steering the leader around and tapping the screen, by tick.</summary>
    static void Player(World w, long tick)
    {
        var input = w.Input;
        double t = tick / 60.0;
        // The input depends only on the tick, so the same run can be made again. W is down for 1.5
        // seconds and up for 1.5: ticks 0 to 89 down, 90 to 179 up. D is down in the second of
        // every three slots of 2.5 seconds, first at ticks 150 to 299, and the button on ticks 61
        // to 65 of each 90.
        input.SetKey(Key.W, (int)(t / 1.5) % 2 == 0);
        input.SetKey(Key.D, (int)(t / 2.5) % 3 == 1);
        input.Stick = new Vector2((float)Math.Sin(t * 0.7) * 0.6f, 0);
        input.MovePointer(new Vector2(270 + (float)Math.Cos(t) * 100, 500));
        input.SetButton(0, tick % 90 is > 60 and < 66);
    }

    static GameSession Start(int seed, bool autoplay)
    {
        var s = TestWorlds.Shipped(seed);
        Assert.True(s.LoadScene(Scene));
        if (autoplay) s.EnableAutoplay();
        return s;
    }

    /// <summary>Records <paramref name="ticks"/> headless ticks of a played level; returns the replay's bytes.</summary>
    static byte[] Record(int seed, int ticks, bool autoplay, int hashInterval = 10)
    {
        var s = Start(seed, autoplay);
        var bytes = new MemoryStream();
        s.StartRecording(bytes, hashInterval);
        // The input is set before the tick it is meant for, using the session's own count; under
        // autoplay the scripted player keeps its hands off.
        for (int i = 0; i < ticks; i++) { if (!autoplay) Player(s.World, s.Ticks); s.Tick(); }
        s.StopRecording();
        return bytes.ToArray();
    }

    static ReplayPlayer Play(byte[] bytes, int? seed = null)
    {
        var replay = Replay.Parse(bytes, out var error);
        Assert.Null(error);
        var s = Start(seed ?? replay!.Seed, autoplay: false);
        // StartPlayback returns null when it accepts the replay and a message when it refuses, so
        // a refusal fails here and not later as a puzzling difference.
        Assert.Null(s.StartPlayback(replay!));
        while (!s.ReplayEnded) s.Tick();
        return s.Playback!;
    }

    [Fact]
    public void A_recorded_headless_run_replays_to_the_same_hashes()
    {
        var bytes = Record(seed: 5, ticks: 900, autoplay: false);
        var replay = Replay.Parse(bytes, out _)!;
        Assert.True(replay.Complete);
        Assert.Equal(900, replay.Ticks);
        // One hash every 10 ticks makes 90 for 900 ticks, and the playback must have matched all
        // of them, not merely found no difference.
        Assert.Equal(90, replay.Hashes.Count);
        var played = Play(bytes);
        Assert.Null(played.FirstDifferentTick);
        Assert.Equal(90, played.Matched);
    }

    // Offsets into a stored hash record: which part a flipped byte spoils.
    [Theory]
    [InlineData(20, 0, StateHash.PositionsPart)]
    [InlineData(35, 1, StateHash.HealthPart)]
    [InlineData(50, 2, StateHash.CommandsPart)]
    [InlineData(7, 3, StateHash.RandomPart)]
    public void A_tampered_replay_reports_its_first_differing_tick_and_part(int hashIndex, int part, string name)
    {
        var bytes = Record(seed: 5, ticks: 600, autoplay: false);
        var replay = Replay.Parse(bytes, out _)!;
        var (tick, hash) = replay.Hashes[hashIndex];
        // The record's four parts together are found once; a part alone can repeat from tick to tick.
        var record = new byte[32];
        // Rebuilds the stored form of one hash: four values of 8 bytes, in the order positions,
        // health, commands, random. The theory's part number counts in that same order.
        BitConverter.TryWriteBytes(record.AsSpan(0), hash.Positions);
        BitConverter.TryWriteBytes(record.AsSpan(8), hash.Health);
        BitConverter.TryWriteBytes(record.AsSpan(16), hash.Commands);
        BitConverter.TryWriteBytes(record.AsSpan(24), hash.Random);
        int at = bytes.AsSpan().IndexOf(record);
        Assert.True(at > 0);
        // The flip hits the first byte of the chosen part, for example 8 bytes in for health, and
        // always changes it. Only the stored hash is altered and not the input, so the battle
        // itself plays as recorded.
        bytes[at + part * 8] ^= 0x5a;

        var played = Play(bytes);
        Assert.Equal(tick, played.FirstDifferentTick);
        // Hashes are 10 ticks apart, so the one just before the spoiled one must be the last that
        // matched.
        Assert.Equal(tick - 10, played.LastMatchedTick);
        Assert.Equal(name, played.Difference);
        Assert.Contains($"differs first at tick {tick}", played.Describe());
    }

    [Fact]
    public void Input_changed_in_a_replay_shows_as_a_difference_soon_after()
    {
        var s = Start(5, autoplay: false);
        var bytes = new MemoryStream();
        s.StartRecording(bytes);
        for (int i = 0; i < 400; i++)
        {
            s.World.Input.SetKey(Key.W, i < 200);
            s.Tick();
        }
        s.StopRecording();
        var replay = Replay.Parse(bytes.ToArray(), out _)!;
        // The key is let go 60 ticks late in the replay.
        int release = replay.Inputs.FindIndex(r => r.Tick == 200);
        Assert.True(release > 0);
        // The entry is a tuple in a list, so it is replaced whole. Nothing else is entered after
        // tick 200, so the later tick keeps the list in order.
        replay.Inputs[release] = (260, replay.Inputs[release].Input);

        var again = Start(5, autoplay: false);
        Assert.Null(again.StartPlayback(replay));
        while (!again.ReplayEnded) again.Tick();
        // The squad is told to stop at tick 200 in the recording and not in the replay: seen at the next hash.
        Assert.Equal(210, again.Playback!.FirstDifferentTick);
        Assert.Equal(200, again.Playback.LastMatchedTick);
        Assert.NotEqual("", again.Playback.Difference);
    }

    [Fact]
    public void A_replay_of_other_content_is_refused_with_a_clear_message()
    {
        var replay = Replay.Parse(Record(seed: 5, ticks: 30, autoplay: true), out _)!;
        var s = Start(5, autoplay: false);
        // Changing the version on the parsed replay stands for content that differs. The refusal
        // must name both versions and leave the session without a playback.
        replay.ContentVersion = "0123456789abcdef";
        var why = s.StartPlayback(replay);
        Assert.NotNull(why);
        Assert.Contains("content version 0123456789abcdef", why);
        Assert.Contains(s.ContentVersion, why);
        Assert.Null(s.Playback);
    }

    [Fact]
    public void Not_a_replay_or_one_cut_short_is_read_without_throwing()
    {
        Assert.Null(Replay.Parse("hello world"u8, out var error));
        Assert.Equal("not a replay file", error);
        var bytes = Record(seed: 5, ticks: 300, autoplay: true);
        // Half the bytes still parse without an error, unlike text that is no replay at all. The
        // lost end shows as Complete being false, and the ticks read come to roughly half of the
        // 300.
        var cut = Replay.Parse(bytes.AsSpan(0, bytes.Length / 2), out error);
        Assert.Null(error);
        Assert.False(cut!.Complete);
        Assert.InRange(cut.Ticks, 100, 200);
    }

    // Frame times of an uneven window: fast frames, slow ones, a stall the cap cuts.
    static readonly float[] Frames = [0.007f, 0.033f, 0.016f, 0.051f, 0.004f, 0.0166f, 0.25f, 0.012f, 0.021f, 0.0169f];

    /// <summary>Steps <paramref name="s"/> as the window does, by a hand-stepped clock, until <paramref name="ticks"/>.</summary>
    static TickAccumulator RunLikeTheWindow(GameSession s, int ticks, Action<World, double>? device = null)
    {
        var ticker = new TickAccumulator(GameSession.HeadlessStep);
        double real = 0;
        for (int f = 0; s.Ticks < ticks; f++)
        {
            float dt = Frames[f % Frames.Length];
            real += dt;
            // The device gets the time passed before the frame's ticks run, so all ticks of one
            // frame see the same input. This clock also counts time that the accumulator drops.
            device?.Invoke(s.World, real);
            int n = ticker.TicksFor(dt);
            // The second condition stops in the middle of a frame if need be, so the session ends
            // on exactly the wanted tick and its hashes line up with those of a headless run.
            for (int i = 0; i < n && s.Ticks < ticks; i++) s.Tick();
        }
        return ticker;
    }

    [Fact]
    public void A_window_stepped_battle_matches_the_headless_one_tick_for_tick()
    {
        var headless = Replay.Parse(Record(seed: 9, ticks: 900, autoplay: true), out _)!;

        var s = Start(9, autoplay: true);
        var bytes = new MemoryStream();
        s.StartRecording(bytes);
        var ticker = RunLikeTheWindow(s, 900);
        s.StopRecording();
        var window = Replay.Parse(bytes.ToArray(), out _)!;

        // Makes sure that ticks really were dropped; otherwise the equal hashes would say nothing
        // about a stall. Dropped ticks delay the battle in real time but leave out none of its
        // steps.
        Assert.True(ticker.DroppedTicks > 0, "the stall should have been cut");
        Assert.Equal(headless.Hashes.Count, window.Hashes.Count);
        Assert.Equal(headless.Hashes, window.Hashes);
        // And the hashes do tell battles apart: another seed's differ.
        var other = Replay.Parse(Record(seed: 10, ticks: 900, autoplay: true), out _)!;
        Assert.NotEqual(headless.Hashes[^1].Hash, other.Hashes[^1].Hash);
    }

    [Fact]
    public void A_window_run_with_a_player_replays_headless_to_the_same_hashes()
    {
        var s = Start(4, autoplay: false);
        var bytes = new MemoryStream();
        s.StartRecording(bytes);
        // The player's hand moves in real time, whatever ticks the frames run.
        RunLikeTheWindow(s, 900, (w, real) => Player(w, (long)(real * 60)));
        s.StopRecording();

        var played = Play(bytes.ToArray());
        Assert.Null(played.FirstDifferentTick);
        Assert.Equal(90, played.Matched);
    }

    [Fact]
    public void Paused_the_window_still_ticks_real_time_while_game_time_stands()
    {
        var s = Start(3, autoplay: false);
        s.Tick();
        // One tick has already run, so going on to tick 121 adds 120 ticks. Ticks are counted
        // during the pause too, or the run would never end; the tolerance of 0.01 covers the
        // rounding of 120 small additions.
        float game = s.World.Time.Time, real = s.World.Time.RealTime;
        TimeManager.Of(s.World)!.SetPause(true);
        RunLikeTheWindow(s, 121);
        // Camera, window pop-ins and real-time delays run on real time, which the ticks still carry.
        Assert.Equal(game, s.World.Time.Time);
        Assert.Equal(real + 120 * GameSession.HeadlessStep, s.World.Time.RealTime, 0.01f);
    }

    /// <summary>
    /// A tick is 16.67 ms. Five frames of 8 ms are 40 ms, or 2.4 ticks, and give 2. The third case
    /// sums to 49.6 ms, just short of three ticks, and still gives 3, so a frame a hair short
    /// counts as a whole tick. The shortage is carried on, though: thirteen frames of 16.3 ms are
    /// 12.7 ticks and give 12. One second is 60 ticks, of which 6 run and 54 are dropped. Zero and
    /// negative times give none.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f / 60f, 1f / 60f, 1f / 60f }, 3, 0)]
    [InlineData(new[] { 0.008f, 0.008f, 0.008f, 0.008f, 0.008f }, 2, 0)]
    [InlineData(new[] { 0.0163f, 0.0170f, 0.0163f }, 3, 0)]
    [InlineData(new[] { 1f }, 6, 54)]
    [InlineData(new[] { 0f, -1f }, 0, 0)]
    // A display a little faster than the tick: one tick a frame, and a frame without one when the hairs add up.
    [InlineData(new[] { 0.0163f, 0.0163f, 0.0163f, 0.0163f, 0.0163f, 0.0163f, 0.0163f, 0.0163f, 0.0163f, 0.0163f, 0.0163f, 0.0163f, 0.0163f }, 12, 0)]
    public void The_tick_accounting_follows_real_time_and_caps_a_stall(float[] frames, int ticks, int dropped)
    {
        var t = new TickAccumulator(1f / 60f, maxTicksPerFrame: 6);
        int total = 0;
        // One accumulator takes all frames of a case, because what is left over from one frame
        // counts towards the next.
        foreach (var dt in frames) total += t.TicksFor(dt);
        Assert.Equal(ticks, total);
        Assert.Equal(dropped, t.DroppedTicks);
    }

    public const string GoldenPath = "tests/Fixtures/Replays/Level_01.replay";
    public const string RerecordGolden =
        "./game --headless --scene Level_01 --seed 1 --seconds 40 --autoplay --record " + GoldenPath;

    [Fact]
    public void The_golden_replay_of_Level_01_still_plays_the_same_battle()
    {
        // The golden path is relative to the folder that holds the content folder, so the parent
        // of the content root is used and the test does not depend on the working directory.
        var root = Path.GetDirectoryName(ContentStore.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder"))!;
        var replay = Replay.Load(Path.Combine(root, GoldenPath), out var error);
        Assert.True(replay != null, error);
        Assert.True(replay!.Complete);
        var s = Start(replay.Seed, autoplay: false);
        // The content version check is lifted here, so edits to the content alone do not refuse
        // the replay; only a battle that plays differently fails the test.
        Assert.Null(s.StartPlayback(replay, anyContent: true));
        while (!s.ReplayEnded) s.Tick();
        var p = s.Playback!;
        Assert.True(p.FirstDifferentTick == null,
            $"{p.Describe()}. If the gameplay changed on purpose, record the golden replay again from the repository's root: {RerecordGolden}");
        // A replay with few hashes could agree without proving much, so at least 200 must have
        // been compared and matched.
        Assert.True(p.Matched >= 200);
    }
}
