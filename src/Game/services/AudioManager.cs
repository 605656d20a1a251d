/*
 * Turns clip names into sound: playback calls resolve a name through the GetClip cache, then hand
 * the clip to the music source, the shared one-shot source or a new AudioTrack. Music changes run
 * as a Crossfade routine, and PlayMusicSequence adds a second routine that requests one piece
 * after another through ChangeMusic. Volumes come from MusicRule and SoundRule, whose inputs
 * CheckSettings loads. OnAwaken must run first, as it creates both sources; OnFirstFrame then
 * hooks the settings and scene events, and a scene load releases the listed tracks.
 */
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Plays every sound of the game by name: one looping music channel with fades, one channel for
/// one-shots, and tracks for sounds that need their own control. Volumes follow the stored switches
/// and the settings record's multipliers.
/// </summary>
public sealed class AudioManager : SingletonMono<AudioManager>
{
    /// <summary>A sound with its own channel.</summary>
    public sealed class AudioTrack
    {
        public string Id = "";
        public AudioSource? Source;
        public bool IsDestroyed => !Source.Exists();
        public bool IsPlaying => Source.Exists() && Source!.IsPlaying;
        /// <summary>
        /// A second call does nothing, because the source no longer exists. The track stays in the
        /// manager's list; RemoveTrack also takes it out.
        /// </summary>
        public void DestroyTrack() { if (Source.Exists()) { Source!.Stop(); Source.World.DestroyNow(Source); } }
    }

    AudioSource _musicSource = null!;
    AudioSource _soundSource = null!;
    readonly Dictionary<string, AudioClip?> _catch = new();
    /// <summary>
    /// The running crossfade, or null. It writes the music volume every frame, so other code must
    /// call StopFade before setting that volume.
    /// </summary>
    Routine? _musicTweener;
    Routine? _sequence;
    float _musicVolume = 1, _soundVolume = 1, _musicMultiplierVolume = 1;
    readonly List<AudioTrack> _trackLists = new();
    EventsSubscriber<AudioManager>? _subscriber;
    SceneManager? _sceneManager;
    bool _deviceNoted;

    public float MusicVolume => _musicSource.Volume;
    public float SoundVolume => _soundSource.Volume;
    public AudioClip? CurrentMusic => _musicSource.Clip;
    public IReadOnlyList<AudioTrack> Tracks => _trackLists;

    protected override void OnAwaken()
    {
        base.OnAwaken();
        _musicSource = Object.Add<AudioSource>();
        _soundSource = Object.Add<AudioSource>();
        _musicSource.Loop = true;
        if (!World.Audio.IsReady && !_deviceNoted)
        {
            _deviceNoted = true;
            Logging.Log("No audio device: the game runs silent");
        }
        // Comes after both sources are added, since it writes their volumes.
        CheckSettings();
    }

    protected override void OnFirstFrame()
    {
        _subscriber = new EventsSubscriber<AudioManager>(this);
        _subscriber.Subscribe<SettingsAudioChangeEvent>(OnSettingsChanged);
        _sceneManager = SceneManager.Of(World);
        if (_sceneManager != null) _sceneManager.OnLoadEvent += OnSceneLoaded;
        // Also runs for the scene already loaded, so tracks opened before this first frame are
        // released here.
        OnSceneChange();
    }

    protected override void OnDestroyed()
    {
        _subscriber?.Destroy();
        if (_sceneManager.Exists()) _sceneManager!.OnLoadEvent -= OnSceneLoaded;
    }

    DataSettings? Settings => ProviderManager.Of(World)?.Data?.Settings;
    /// <summary>
    /// A plain product: a stored volume of 0.8, a multiplier of 0.5 and a record value of 0.5 give
    /// 0.2. Without a settings record its factor is 1.
    /// </summary>
    float MusicRule => _musicMultiplierVolume * _musicVolume * (Settings?.MusicVolumeMultiplier ?? 1f);
    float SoundRule => _soundVolume * (Settings?.SoundVolumeMultiplier ?? 1f);

    // ---- clips ----

    public AudioClip? GetClip(string id)
    {
        // A cached null counts as a hit, so a name that failed to load is not tried again by this
        // manager.
        if (_catch.TryGetValue(id, out var c)) return c;
        var path = World.Content.FullPath(Paths.AudioFolder + id + ".wav", $"clip name '{id}'");
        c = path == null ? null : World.Audio.Load(path, id);
        _catch[id] = c;
        return c;
    }

    public AudioClip? GetClip(AudioClip? clip)
    {
        if (clip == null) return null;
        // The first clip cached under a name stays there; the caller still gets back the clip it
        // passed in.
        if (!_catch.ContainsKey(clip.Name)) _catch[clip.Name] = clip;
        return clip;
    }

    public AudioClip? Load(string s) => GetClip(s);
    /// <summary>How many names the cache holds (failed loads included).</summary>
    public int CachedCount => _catch.Count;

    // ---- volumes ----

    public void CheckSettings()
    {
        var settings = SettingsStore.Of(World);
        // Stored volumes are percentages, so 80 becomes 0.8; a switch that is off gives 0 whatever
        // the stored volume.
        _musicVolume = settings.Load(SettingsKey.MusicOn) ? settings.Load(SettingsKey.MusicVolume) / 100f : 0;
        _soundVolume = settings.Load(SettingsKey.SoundOn) ? settings.Load(SettingsKey.SoundVolume) / 100f : 0;
        StopFade();
        _musicSource.Volume = MusicRule;
        _soundSource.Volume = SoundRule;
    }

    void OnSettingsChanged(SettingsAudioChangeEvent e)
    {
        CheckSettings();
        // A track destroyed directly can still be listed, hence the check on its source.
        foreach (var t in _trackLists) if (t.Source.Exists()) t.Source!.Volume = SoundRule;
    }

    public void SetMusicVolumeMultiplier(float f)
    {
        _musicMultiplierVolume = f;
        StopFade();
        _musicSource.Volume = MusicRule;
    }

    // ---- one-shots ----

    public void PlayOneShot(string id)
    {
        var clip = GetClip(id);
        if (clip == null) return;
        _soundSource.PlayOneShot(clip);
        _soundSource.Volume = SoundRule;
    }

    public void PlayOneShotDelayUnscaled(string id, float delay)
    {
        var clip = GetClip(id);
        if (clip == null) return;
        // The clip is resolved before the delay, so a missing name schedules nothing. The manager
        // may be destroyed while the timer runs, so the callback checks it first.
        World.Routines.After(delay, () => { if (this.Exists()) _soundSource.PlayOneShot(clip); }, realTime: true, this);
    }

    // ---- music ----

    public void PlayMusic(string id)
    {
        // Otherwise the sequence would replace this music when its current wait ends. ChangeMusic
        // leaves the sequence alone because Sequence itself calls it.
        StopSequence();
        ChangeMusic(id);
    }

    void ChangeMusic(string id)
    {
        var clip = GetClip(id);
        if (clip != null && clip == _musicSource.Clip && _musicSource.IsPlaying) return;
        StopFade();
        _musicTweener = StartRoutine(Crossfade(clip));
    }

    IEnumerator<object?> Crossfade(AudioClip? clip)
    {
        // The fade-out lasts in proportion to the current volume: 0.5 s from 1, 0.2 s from 0.4.
        // From 0 the loop is skipped, so t / dur never divides by zero.
        float from = _musicSource.Volume, dur = from * 0.5f, t = 0;
        while (t < dur)
        {
            // Real time keeps the fade independent of the game's time scale.
            t += World.Time.RealDeltaTime;
            _musicSource.Volume = from * (1 - MathUtil.Clamp01(t / dur));
            yield return null;
        }
        _musicSource.Volume = 0;
        _musicSource.Clip = clip;
        _musicSource.Play();
        float target = MusicRule;
        t = 0;
        while (t < 0.5f)
        {
            t += World.Time.RealDeltaTime;
            _musicSource.Volume = target * MathUtil.Clamp01(t / 0.5f);
            yield return null;
        }
        _musicSource.Volume = target;
        _musicTweener = null;
    }

    void StopFade() { _musicTweener?.Stop(); _musicTweener = null; }

    public void StopMusic()
    {
        StopSequence();
        // A fade left running would call Play again after the stop.
        StopFade();
        _musicSource.Stop();
    }

    public void PlayMusicSequence(List<string> random, string last)
    {
        StopSequence();
        _sequence = StartRoutine(Sequence(random, last));
    }

    void StopSequence() { _sequence?.Stop(); _sequence = null; }

    IEnumerator<object?> Sequence(List<string> random, string last)
    {
        var wait = new WaitSeconds(0);
        while (true)
        {
            // Gives up one frame per pass, before the pieces are shuffled anew.
            yield return null;
            var order = new List<string>(random);
            // Shuffles a copy from the end down, leaving the caller's list as it was; four names
            // take three swaps. The draws come from the world's generator, whose state StateHasher
            // also hashes, so changing their number affects replay comparisons.
            for (int k = order.Count; k > 1; k--)
            {
                int j = World.Random.Range(0, k);
                (order[k - 1], order[j]) = (order[j], order[k - 1]);
            }
            // Added after the shuffle, so this piece closes every pass.
            order.Add(last);
            bool any = false;
            foreach (var name in order)
            {
                var clip = GetClip(name);
                if (clip == null || clip.Length <= 0)
                {
                    // A missing piece is skipped rather than waited for.
                    Logging.LogError("Not exist clip " + name);
                    continue;
                }
                any = true;
                ChangeMusic(name);
                // Counted from the start of the crossfade, not of the clip. The same wait object
                // serves every piece, so its length must be set before the yield.
                wait.Seconds = clip.Length;
                yield return wait;
            }
            // With no playable piece the pass never waited on a clip; looping on would log the
            // same errors every frame.
            if (!any) yield break;
        }
    }

    // ---- tracks ----

    AudioTrack NewTrack(AudioClip clip)
    {
        var t = new AudioTrack { Id = clip.Name, Source = Object.Add<AudioSource>() };
        t.Source.Clip = clip;
        t.Source.Volume = SoundRule;
        _trackLists.Add(t);
        return t;
    }

    public AudioTrack? PlayTrack(AudioClip? c)
    {
        var clip = GetClip(c);
        if (clip == null) { Logging.LogError("Not exist clip " + c?.Name); return null; }
        var t = NewTrack(clip);
        t.Source!.Play();
        return t;
    }

    public AudioTrack? PlayTrack(string id, bool loop)
    {
        var clip = GetClip(id);
        if (clip == null) { Logging.LogError("Not exist clip " + id); return null; }
        var t = NewTrack(clip);
        t.Source!.Loop = loop;
        t.Source.Play();
        return t;
    }

    public AudioTrack? LoadTrack(string id)
    {
        var clip = GetClip(id);
        if (clip == null) { Logging.LogError("Not exist clip" + id); return null; }
        // Returned without being started; the PlayTrack overload that takes a track plays it.
        return NewTrack(clip);
    }

    public void PlayTrack(AudioTrack? track, bool rebind, bool loop)
    {
        if (track == null || !track.Source.Exists()) return;
        // Without rebind a playing track carries on and only its loop setting changes.
        if (track.Source!.IsPlaying && !rebind) { track.Source.SetLoop(loop); return; }
        track.Source.Loop = loop;
        track.Source.Volume = SoundRule;
        track.Source.Play();
    }

    public void StopTrack(AudioTrack? track)
    {
        try { if (track?.Source.Exists() == true) track.Source!.Stop(); }
        catch (Exception e) { Console.Error.WriteLine(e); }
    }

    public void RemoveTrack(AudioTrack? track)
    {
        if (track == null) return;
        track.DestroyTrack();
        _trackLists.Remove(track);
    }

    void OnSceneLoaded(string previous, string scene) => OnSceneChange();

    /// <summary>Tracks belong to the scene that opened them: stop and release them all.</summary>
    void OnSceneChange()
    {
        // Code still holding one of these tracks sees IsDestroyed become true.
        for (int i = _trackLists.Count - 1; i >= 0; i--) _trackLists[i].DestroyTrack();
        _trackLists.Clear();
    }
}
