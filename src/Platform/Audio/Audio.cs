namespace CrystalSquad.Platform;

/// <summary>A loaded sound: its name, its length in seconds and the device's own handle.</summary>
public sealed class AudioClip
{
    public readonly string Name;
    public readonly float Length;
    public readonly object? Handle;
    public AudioClip(string name, float length, object? handle) { Name = name; Length = length; Handle = handle; }
    public override string ToString() => Name;
}

/// <summary>The sound output. Voices are numbered; a stopped or finished voice is not playing.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    /// <summary>Loads a WAV file; null when it is missing or unreadable.</summary>
    AudioClip? Load(string fullPath, string name);
    int Play(AudioClip clip, float volume, bool loop);
    void SetVolume(int voice, float volume);
    void SetLoop(int voice, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>Once a frame, with the real frame time.</summary>
    void Update(float realDt);
}

/// <summary>
/// Plays nothing but keeps time, so code that waits for a clip's length behaves as with sound.
/// Used headless and when no sound device could be opened.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    struct Voice { public int Id; public float Left, Length; public bool Loop; }
    // PERF: a flat list walked backwards; no per-frame allocation with footsteps playing.
    readonly List<Voice> _voices = new();
    int _next = 1;
    public bool IsReady => false;
    public int Played { get; private set; }

    public AudioClip? Load(string fullPath, string name)
    {
        var length = WavInfo.Length(fullPath);
        return length < 0 ? null : new AudioClip(name, length, null);
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Played++;
        int id = _next++;
        _voices.Add(new Voice { Id = id, Left = clip.Length, Length = clip.Length, Loop = loop });
        return id;
    }

    // PERF: voices are numbered in order and kept in that order (added at the end, removed in place): a binary
    // search finds one among hundreds of footsteps.
    int Find(int id)
    {
        int lo = 0, hi = _voices.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int v = _voices[mid].Id;
            if (v == id) return mid;
            if (v < id) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }
    public void SetVolume(int voice, float volume) { }
    public void SetLoop(int voice, bool loop) { int i = Find(voice); if (i >= 0) { var v = _voices[i]; v.Loop = loop; _voices[i] = v; } }
    public void Stop(int voice) { int i = Find(voice); if (i >= 0) _voices.RemoveAt(i); }
    public bool IsPlaying(int voice) => Find(voice) >= 0;

    public void Update(float realDt)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Left -= realDt;
            if (v.Left > 0) _voices[i] = v;
            else if (v.Loop && v.Length > 0) { v.Left += v.Length; _voices[i] = v; }
            else _voices.RemoveAt(i);
        }
    }
}

/// <summary>Reads the length of a PCM WAV file from its header.</summary>
public static class WavInfo
{
    /// <summary>Seconds, or -1 when the file is missing or not a PCM WAV.</summary>
    public static float Length(string path)
    {
        try
        {
            if (!File.Exists(path)) return -1;
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (new string(r.ReadChars(4)) != "RIFF") return -1;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return -1;
            int byteRate = 0;
            while (f.Position + 8 <= f.Length)
            {
                var id = new string(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    f.Seek(size - 12, SeekOrigin.Current);
                }
                else if (id == "data") return byteRate > 0 ? (float)size / byteRate : -1;
                else f.Seek(size + (size & 1), SeekOrigin.Current);
            }
            return -1;
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or UnauthorizedAccessException) { return -1; }
    }
}

/// <summary>A channel that plays one clip at a time (looping or not) and one-shots over it.</summary>
public sealed class AudioSource : Component, IFadeable
{
    public AudioClip? Clip;
    public bool Loop;
    float _volume = 1f;
    int _voice;
    readonly List<int> _oneShots = new();

    public float Volume
    {
        get => _volume;
        set { _volume = MathUtil.Clamp01(value); if (_voice != 0) World.Audio.SetVolume(_voice, _volume); }
    }

    float IFadeable.Alpha { get => Volume; set => Volume = value; }
    bool IFadeable.IsAlive => this.Exists();

    public bool IsPlaying => _voice != 0 && World.Audio.IsPlaying(_voice);

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        _voice = World.Audio.Play(Clip, _volume, Loop);
    }

    public void SetLoop(bool loop) { Loop = loop; if (_voice != 0) World.Audio.SetLoop(_voice, loop); }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        // PERF: the list of voices to stop with the source is cleared of finished ones only when it has doubled
        // since the last time (a finished voice is never reused, so stopping it later does nothing): a source
        // playing hundreds of footsteps asks the device about each voice a few times, not at every play.
        if (_oneShots.Count >= _pruneAt)
        {
            int w = 0;
            for (int i = 0; i < _oneShots.Count; i++)
                if (World.Audio.IsPlaying(_oneShots[i])) _oneShots[w++] = _oneShots[i];
            _oneShots.RemoveRange(w, _oneShots.Count - w);
            _pruneAt = Math.Max(MinPrune, 2 * w);
        }
        _oneShots.Add(World.Audio.Play(clip, _volume * volumeScale, false));
    }

    const int MinPrune = 16;
    int _pruneAt = MinPrune;

    public void Stop()
    {
        if (_voice != 0) World.Audio.Stop(_voice);
        _voice = 0;
    }

    protected override void OnDestroyed()
    {
        Stop();
        foreach (var v in _oneShots) World.Audio.Stop(v);
        _oneShots.Clear();
    }
}
