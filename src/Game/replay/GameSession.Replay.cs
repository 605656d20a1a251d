using CrystalSquad.Platform;

namespace CrystalSquad.Game;

// Fixed ticks and replays: every host advances the game by whole ticks, so a recording can be played back.
public sealed partial class GameSession
{
    string? _contentVersion;

    /// <summary>Ticks run through <see cref="Tick"/> since the session started.</summary>
    public long Ticks { get; private set; }
    public ReplayRecorder? Recorder { get; private set; }
    public ReplayPlayer? Playback { get; private set; }

    /// <summary>The content folder's version, hashed on the first ask and kept for the session.</summary>
    public string ContentVersion => _contentVersion ??= Game.ContentVersion.Of(World.Content.Root);

    /// <summary>True once a playback has run all the replay's ticks.</summary>
    public bool ReplayEnded => Playback != null && Playback.AtEnd(Ticks);

    /// <summary>One fixed tick of <see cref="HeadlessStep"/>: what windows and headless runs both advance by.</summary>
    public void Tick()
    {
        if (Playback != null) Playback.BeforeTick(World, Ticks);
        else Recorder?.BeforeTick(World, Ticks);
        World.Step(HeadlessStep);
        Ticks++;
        if (Playback != null) Playback.AfterTick(World, Ticks);
        else Recorder?.AfterTick(World, Ticks);
    }

    /// <summary>Starts recording this run into <paramref name="output"/> (the scene is already loaded).</summary>
    public void StartRecording(Stream output, int hashInterval = ReplayRecorder.DefaultHashInterval)
    {
        StopRecording();
        var start = new Replay
        {
            ContentVersion = ContentVersion,
            Seed = Seed,
            Scene = World.SceneName,
            Flags = (byte)((AutoPlayer.Exists() ? Replay.AutoplayFlag : 0) | (BsUi.DebugKeys ? Replay.DebugFlag : 0)),
            Step = HeadlessStep,
            HashInterval = hashInterval,
        };
        Recorder = new ReplayRecorder(new ReplayWriter(output, start), hashInterval);
    }

    /// <summary>Closes the recording with its tick count.</summary>
    public void StopRecording()
    {
        if (Recorder == null) return;
        Recorder.End(Ticks);
        Recorder.Dispose();
        Recorder = null;
    }

    /// <summary>Why <paramref name="replay"/> cannot be played on this session, or null when it can.</summary>
    public string? ReplayProblem(Replay replay, bool anyContent = false)
    {
        if (!anyContent && replay.ContentVersion != ContentVersion)
            return $"the replay was recorded with content version {replay.ContentVersion}, and this game's content is version {ContentVersion}: " +
                   "a replay only plays on the content it was recorded with";
        if (replay.Step != HeadlessStep) return $"the replay's tick is {replay.Step} s, this game's is {HeadlessStep} s";
        if (replay.Seed != Seed) return $"the replay's seed is {replay.Seed}, this session's is {Seed}";
        return null;
    }

    /// <summary>
    /// Plays <paramref name="replay"/> from here (its scene loaded on a session of its seed); refused, with the
    /// reason returned, when it was recorded on other content.
    /// </summary>
    /// <param name="anyContent">Plays a replay of other content too (the golden replay's test: it asks whether the
    /// battle changed, and a content edit that leaves the level's play alone should not fail it).</param>
    public string? StartPlayback(Replay replay, bool anyContent = false)
    {
        if (ReplayProblem(replay, anyContent) is { } problem) return problem;
        if (replay.Autoplay) EnableAutoplay();
        Playback = new ReplayPlayer(replay);
        return null;
    }
}
