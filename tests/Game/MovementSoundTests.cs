/*
 * Checks the rhythm of footstep sounds by putting a recording audio device into the shipped world
 * and reading back clip names and play times. Two units carry the sound component: one walks and
 * one stands, so the log also shows that standing is silent. The walker is then stopped, and the
 * log must not grow any further.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;
using static CrystalSquad.Tests.Game.MovementFixtures;

namespace CrystalSquad.Tests.Game;

public class MovementSoundTests
{
    /// <summary>
    /// Notes the clip name and world time of a play, then hands the call to a silent device that
    /// keeps track of voices. World must be set before the first Play, because the time is read
    /// from it without a null check.
    /// </summary>
    sealed class PlayLog : IAudioDevice
    {
        readonly SilentAudioDevice _inner = new();
        public readonly List<(string Clip, float At)> Plays = new();
        public World? World;
        public bool IsReady => true;
        public AudioClip? Load(string fullPath, string name) => _inner.Load(fullPath, name);
        public int Play(AudioClip clip, float volume, bool loop) { Plays.Add((clip.Name, World!.Time.Time)); return _inner.Play(clip, volume, loop); }
        public void SetVolume(int voice, float volume) { }
        public void SetLoop(int voice, bool loop) => _inner.SetLoop(voice, loop);
        public void Stop(int voice) => _inner.Stop(voice);
        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
        public void Update(float realDt) => _inner.Update(realDt);
    }

    [Fact]
    public void A_walking_unit_plays_step1_and_step2_in_turn_every_0_7_seconds_and_a_standing_one_plays_none()
    {
        var s = TestWorlds.Shipped();
        var w = s.World;
        var device = new PlayLog { World = w };
        w.Audio = device;
        var walker = Spawn<ModuleMovementToward>(w, Vector3.Zero, speed: 2, extra: o => o.Add<UnitMoveSound>());
        var stander = Spawn<ModuleMovementToward>(w, new Vector3(0, 0, 5), extra: o => o.Add<UnitMoveSound>());
        w.Step(TestWorlds.Dt);
        walker.Mover<ModuleMovementToward>().Move(new Vector3(30, 0, 0), null);
        // At speed 2 the walker covers about 6 of its 30 units, so it is still walking when the
        // time is up. With the first step near 0 s, the others fall near 0.7, 1.4, 2.1 and 2.8 s,
        // which makes five.
        w.RunSeconds(3f, TestWorlds.Dt);
        var steps = device.Plays.Where(p => p.Clip.StartsWith("step")).ToList();
        Assert.Equal(new[] { "step1", "step2", "step1", "step2", "step1" }, steps.Select(p => p.Clip));
        // Compared to one decimal, since a sound starts on a frame and not exactly on the
        // interval.
        for (int i = 1; i < steps.Count; i++) Assert.Equal(UnitMoveSound.StepInterval, steps[i].At - steps[i - 1].At, 1);
        Assert.Equal(0, stander.Object.Get<UnitMoveSound>()!.Steps);
        Assert.Same(walker.Mover<ModuleMovementToward>(), walker.Object.Get<UnitMoveSound>()!.Movement);
        // Stopped: no more steps.
        walker.Mover<ModuleMovementToward>().Stop();
        int before = device.Plays.Count;
        w.RunSeconds(2f, TestWorlds.Dt);
        Assert.Equal(before, device.Plays.Count);
    }
}
