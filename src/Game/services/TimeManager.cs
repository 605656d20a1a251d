using System.Globalization;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Owns the game's time scale (pause and slow motion), a once-a-second wall clock, the frame-rate
/// estimate and delayed calls on real or game time.
/// </summary>
public sealed class TimeManager : SingletonMono<TimeManager>, IFrameHook
{
    public const int CriticalFps = 10;
    public const string DefaultNetTimeServer = "https://www.google.com";
    const string NetDatePattern = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    float _startTimeScale;
    float _unscaledSecondsTimerValue;
    float _slowMoTimer;
    float _physicDelta;
    float _averageFpsCounter;
    int _averageСount;
    float _currentTimeScale;
    bool _paused;

    /// <summary>Wall-clock time (UTC), refreshed once a real second and on resume.</summary>
    public DateTime Now { get; private set; }
    public long NowUnixSeconds { get; private set; }
    /// <summary>Mean frame rate of the last 31 frames; starts at 60 so nothing counts as slow before the first measure.</summary>
    public int AverageFps { get; set; } = 60;
    public int CurrentFps { get; set; } = 60;
    public bool IsFpsCritical => AverageFps <= CriticalFps;
    public bool IsPaused => _paused;
    public bool IsSlowMo => _slowMoTimer > 0;

    /// <summary>The web server whose "date" response header <see cref="GetNetTime"/> reads.</summary>
    public string NetTimeServer { get; set; } = DefaultNetTimeServer;
    /// <summary>How long <see cref="GetNetTime"/> waits for the server.</summary>
    public TimeSpan NetTimeTimeout { get; set; } = TimeSpan.FromSeconds(3);
    /// <summary>Sends the net-time request instead of the shared client (tests give a fake one).</summary>
    public HttpMessageHandler? NetTimeHandler { get; set; }

    static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    protected override void OnAwaken()
    {
        base.OnAwaken();
        _currentTimeScale = 1;
        OnFrame();
        _startTimeScale = World.Time.TimeScale;
        _physicDelta = World.Time.FixedDelta;
    }

    public void OnFrame()
    {
        // PERF: every frame; only arithmetic on fields.
        var clock = World.Time;
        float realDt = clock.RealDeltaTime;
        clock.TimeScale = _currentTimeScale;

        if (_unscaledSecondsTimerValue <= 0) RefreshClock();
        else _unscaledSecondsTimerValue -= realDt;

        if (_slowMoTimer > 0)
        {
            _slowMoTimer -= realDt;
            if (_slowMoTimer <= 0) EndSlowMo();
        }

        // A zero-length frame (a paused host, the awakening frame) says nothing about the frame rate.
        if (realDt > 0)
        {
            // Frame times arrive as float: 1/60 s reads back as 59.999996 frames a second, so a hair is added.
            CurrentFps = (int)(1.0 / realDt + 1e-4);
            _averageFpsCounter += CurrentFps;
            _averageСount++;
            if (_averageСount > 30)
            {
                AverageFps = (int)(_averageFpsCounter / _averageСount);
                _averageFpsCounter = 0;
                _averageСount = 0;
            }
        }
    }

    void RefreshClock()
    {
        Now = DateTime.UtcNow;
        NowUnixSeconds = new DateTimeOffset(Now).ToUnixTimeSeconds();
        _unscaledSecondsTimerValue = 1;
    }

    /// <summary>The application came back from the background: the wall clock is stale.</summary>
    public void OnResume() => RefreshClock();

    /// <summary>Stops (or restarts) game time. Not counted: one unpause undoes any number of pauses. Ends slow motion.</summary>
    public void SetPause(bool pause)
    {
        _paused = pause;
        float scale = pause ? 0 : _startTimeScale;
        World.Time.TimeScale = scale;
        World.Time.FixedDelta = _physicDelta;
        _currentTimeScale = scale;
        _slowMoTimer = 0;
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="time"/> real seconds; runs on while paused.</summary>
    public void ScaledTweenDelay(float time, Action? action)
    {
        if (action == null) return;
        World.Routines.After(time, action, realTime: true);
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="time"/> seconds of game time; waits while paused.</summary>
    public void UnscaledTweenDelay(float time, Action? action)
    {
        if (action == null) return;
        World.Routines.After(time, action, realTime: false);
    }

    /// <summary>Runs game time at <paramref name="timeScale"/> for <paramref name="time"/> real seconds; ignored while paused.</summary>
    public void SlowMo(float time, float timeScale)
    {
        if (timeScale <= 0 || _paused) return;
        _currentTimeScale = timeScale;
        World.Time.TimeScale = timeScale;
        // Fixed steps shrink with the scale so physics keeps its step count per real second.
        World.Time.FixedDelta = _physicDelta * timeScale;
        _slowMoTimer = time;
        if (time <= 0) EndSlowMo();
    }

    void EndSlowMo()
    {
        _slowMoTimer = 0;
        _currentTimeScale = _startTimeScale;
        World.Time.TimeScale = _startTimeScale;
        World.Time.FixedDelta = _physicDelta;
    }

    /// <summary>
    /// The current date from the "date" header of <see cref="NetTimeServer"/>, without blocking the caller;
    /// on any failure (no network, timeout, bad header) one error is logged and the local UTC time returned.
    /// </summary>
    public Task<DateTime> GetNetTime()
    {
        var handler = NetTimeHandler;
        var client = handler == null ? SharedClient.Value : new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        return FetchNetTime(client, NetTimeServer, NetTimeTimeout, dispose: handler != null);
    }

    static async Task<DateTime> FetchNetTime(HttpClient client, string server, TimeSpan timeout, bool dispose)
    {
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, server);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            // The raw header text: the typed view would re-format lenient dates and hide a malformed one.
            if (!response.Headers.NonValidated.TryGetValues("date", out var values) || values.Count == 0)
                return Fallback("Net time: " + server + " sent no date header");
            string? text = null;
            foreach (var v in values) { text = v; break; }
            if (TryParseNetDate(text, out var date)) return date;
            return Fallback("Net time: bad date header '" + text + "' from " + server);
        }
        catch (OperationCanceledException)
        {
            return Fallback("Net time: " + server + " did not answer within " + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e)
        {
            return Fallback("Net time: request to " + server + " failed: " + e.Message);
        }
        finally
        {
            if (dispose) client.Dispose();
        }
    }

    /// <summary>Reads an HTTP date ("Tue, 15 Nov 1994 08:12:31 GMT") as UTC.</summary>
    public static bool TryParseNetDate(string? text, out DateTime date) =>
        DateTime.TryParseExact(text, NetDatePattern, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out date);

    static DateTime Fallback(string why)
    {
        // Platform log directly: this runs on a pool thread, where the scene-aware game log must not look up services.
        Platform.Log.Error(why + "; local time used");
        return DateTime.UtcNow;
    }
}
