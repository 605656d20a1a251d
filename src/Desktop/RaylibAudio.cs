/*
 * Plays clips through raylib, keeping a table from voice number to playing sound. Load keeps each
 * clip's sound, Play makes a voice from it, and Update, which must be called regularly, restarts
 * loops and frees voices that have ended. Dispose ends the voices before unloading the clips.
 */
using CrystalSquad.Platform;
using Raylib_cs;

namespace CrystalSquad.Desktop;

/// <summary>
/// Sound through raylib. Each voice is an alias of its clip's sound, so one clip can play over itself;
/// loops are restarted when they end.
/// </summary>
sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    sealed class Voice { public Sound Alias; public bool Loop; public bool Alive; }
    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _ended = new();
    readonly List<Sound> _clips = new();
    /// <summary>
    /// Starts at 1, as Play returns 0 when it plays nothing.
    /// </summary>
    int _next = 1;

    public bool IsReady => Raylib.IsAudioDeviceReady();

    /// <summary>Opens the default device; null (and one log line) when there is none.</summary>
    public static RaylibAudioDevice? Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) { Log.Info("Audio: no sound device could be opened"); return null; }
        return new RaylibAudioDevice();
    }

    public AudioClip? Load(string fullPath, string name)
    {
        float length = WavInfo.Length(fullPath);
        if (length < 0) return null;
        var s = Raylib.LoadSound(fullPath);
        if (!Raylib.IsSoundValid(s)) { Log.Error($"Audio: {fullPath} could not be loaded"); return null; }
        _clips.Add(s);
        return new AudioClip(name, length, s);
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (clip.Handle is not Sound s) return 0;
        var alias = Raylib.LoadSoundAlias(s);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        int id = _next++;
        _voices[id] = new Voice { Alias = alias, Loop = loop, Alive = true };
        return id;
    }

    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, volume); }
    public void SetLoop(int voice, bool loop) { if (_voices.TryGetValue(voice, out var v)) v.Loop = loop; }

    /// <summary>
    /// Removing first makes a second Stop, or an unknown number, do nothing, so an alias is
    /// unloaded once.
    /// </summary>
    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    /// <summary>
    /// Stays true after a sound ends until Update sweeps its voice away; a looping voice is
    /// restarted there instead.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update(float realDt)
    {
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else _ended.Add(id);
        }
        // Stop takes entries out of _voices, so ended voices wait in _ended until the loop over
        // the table is done.
        foreach (var id in _ended) Stop(id);
    }

    public void Dispose()
    {
        // The keys are copied because Stop changes the dictionary. Aliases share their clip's
        // sample data, so they go before the sounds.
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var s in _clips) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
