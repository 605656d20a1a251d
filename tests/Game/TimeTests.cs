/*
 * Tests TimeManager's clock, pause, slow motion, frame rate and net time, and TimeHelper's
 * formatting and date sums. Fixture installs a manager in a fresh World; the tests then advance
 * that world by hand with Step and Run, so real-time and game-time behaviour follow from the frame
 * lengths passed in. Net time goes through an HttpMessageHandler, which FakeServer replaces, and
 * MemoryLog collects the error lines; both must be in place before GetNetTime is called. Expected
 * clock values are bracketed between two readings of UtcNow.
 */
using System.Net;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Game;

public class TimeManagerTests
{
    const float Frame = 1f / 60f;

    static (World w, TimeManager tm) Fixture()
    {
        var w = new World();
        return (w, TimeManager.Install(w));
    }

    [Fact]
    public void Awakening_sets_the_clock_and_keeps_the_service_per_world()
    {
        var before = DateTime.UtcNow;
        var (w, tm) = Fixture();
        Assert.Equal(DateTimeKind.Utc, tm.Now.Kind);
        Assert.InRange(tm.Now, before, DateTime.UtcNow);
        Assert.Equal(new DateTimeOffset(tm.Now).ToUnixTimeSeconds(), tm.NowUnixSeconds);
        Assert.True(tm.Object.KeepAcrossScenes);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.False(tm.IsPaused);
        Assert.Same(tm, TimeManager.Of(w));
        var (_, other) = Fixture();
        Assert.NotSame(tm, other);
    }

    [Fact]
    public void Pause_stops_game_time_real_time_delays_fire_and_game_time_delays_wait()
    {
        var (w, tm) = Fixture();
        w.Run(5, Frame);
        tm.SetPause(true);
        float pausedAt = w.Time.Time;
        bool real = false, game = false;
        // ScaledTweenDelay counts real time and fires during the pause, while UnscaledTweenDelay
        // counts game time and waits.
        tm.ScaledTweenDelay(0.5f, () => real = true);
        tm.UnscaledTweenDelay(0.5f, () => game = true);

        // 60 frames are 1 s of real time, twice the delay; the 40 after the pause are 0.67 s of
        // game time, enough for the other one.
        w.Run(60, Frame);
        Assert.Equal(pausedAt, w.Time.Time);
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.True(real);
        Assert.False(game);

        tm.SetPause(false);
        w.Run(40, Frame);
        Assert.True(w.Time.Time > pausedAt);
        Assert.True(game);
    }

    [Fact]
    public void Pauses_are_not_counted()
    {
        var (w, tm) = Fixture();
        tm.SetPause(true);
        // The second call changes nothing, so a single SetPause(false) resumes, and three frames
        // then add 0.05 s.
        tm.SetPause(true);
        tm.SetPause(false);
        float t0 = w.Time.Time;
        w.Run(3, Frame);
        Assert.False(tm.IsPaused);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.Equal(t0 + 3 * Frame, w.Time.Time, 4);
    }

    [Fact]
    public void SlowMo_scales_time_and_the_fixed_step_until_its_real_time_runs_out()
    {
        var (w, tm) = Fixture();
        tm.SlowMo(1f, 0.5f);
        Assert.Equal(0.5f, w.Time.TimeScale);
        // The fixed step shrinks with the scale, 0.02 * 0.5 = 0.01, so the number of fixed steps
        // per real second stays the same.
        Assert.Equal(0.01f, w.Time.FixedDelta, 5);
        float t0 = w.Time.Time;
        w.Step(Frame);
        Assert.Equal(t0 + Frame / 2, w.Time.Time, 5);
        // After 31 frames 0.52 s of real time have passed, after 66 frames 1.1 s. Counted in game
        // time the 66 frames would be 0.55 s and the slow motion would still run.
        w.Run(30, Frame);
        Assert.True(tm.IsSlowMo);
        w.Run(35, Frame);
        Assert.False(tm.IsSlowMo);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.Equal(0.02f, w.Time.FixedDelta, 5);
    }

    [Fact]
    public void SlowMo_is_ignored_while_paused_or_without_a_positive_scale_and_pause_ends_it()
    {
        var (w, tm) = Fixture();
        tm.SlowMo(1f, 0f);
        tm.SlowMo(1f, -2f);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.False(tm.IsSlowMo);

        tm.SetPause(true);
        // A call during a pause is dropped, not kept for later, and must not lift the zero scale.
        tm.SlowMo(1f, 0.5f);
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.False(tm.IsSlowMo);
        tm.SetPause(false);

        // The pause ends the slow motion with most of its 5 s left, so resuming gives scale 1 and
        // not 0.25.
        tm.SlowMo(5f, 0.25f);
        tm.SetPause(true);
        tm.SetPause(false);
        w.Step(Frame);
        Assert.False(tm.IsSlowMo);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.Equal(0.02f, w.Time.FixedDelta, 5);
    }

    /// <summary>
    /// The average keeps its starting 60 through 30 frames and takes the measured rate on the 31st,
    /// while CurrentFps follows at once. 10 fps counts as critical and 30 does not, so the limit
    /// lies between them.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, false)]
    [InlineData(1f / 30f, 30, false)]
    [InlineData(0.1f, 10, true)]
    [InlineData(0.2f, 5, true)]
    public void AverageFps_is_measured_over_31_frames(float dt, int fps, bool critical)
    {
        var (w, tm) = Fixture();
        w.Run(30, dt);
        Assert.Equal(fps, tm.CurrentFps);
        Assert.Equal(60, tm.AverageFps);
        w.Step(dt);
        Assert.Equal(fps, tm.AverageFps);
        Assert.Equal(critical, tm.IsFpsCritical);
    }

    [Fact]
    public void Zero_frame_times_are_skipped_by_the_frame_rate()
    {
        var (w, tm) = Fixture();
        // A zero frame time has no rate to compute. These 100 frames also don't count toward the
        // 31, and the start value of 60 stays.
        w.Run(100, 0f);
        Assert.Equal(60, tm.CurrentFps);
        Assert.Equal(60, tm.AverageFps);
        w.Run(31, 1f / 30f);
        Assert.Equal(30, tm.AverageFps);
    }

    [Fact]
    public void OnResume_sets_the_clock_at_once()
    {
        var (w, tm) = Fixture();
        var before = DateTime.UtcNow;
        tm.OnResume();
        Assert.InRange(tm.Now, before, DateTime.UtcNow);
        Assert.Equal(new DateTimeOffset(tm.Now).ToUnixTimeSeconds(), tm.NowUnixSeconds);
    }

    /// <summary>
    /// Answers requests in-process and records their addresses. The answer function receives the
    /// cancellation token, so a test can keep a request open until the client gives up.
    /// </summary>
    sealed class FakeServer : HttpMessageHandler
    {
        readonly Func<CancellationToken, Task<HttpResponseMessage>> _answer;
        public readonly List<Uri?> Requests = new();
        public FakeServer(Func<CancellationToken, Task<HttpResponseMessage>> answer) { _answer = answer; }
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Requests.Add(request.RequestUri);
            return _answer(ct);
        }

        public static FakeServer WithDate(string? date) => new(_ =>
        {
            var r = new HttpResponseMessage(HttpStatusCode.OK);
            // Added without validation so that malformed dates reach the parser; null leaves the
            // header out.
            if (date != null) r.Headers.TryAddWithoutValidation("date", date);
            return Task.FromResult(r);
        });
    }

    [Fact]
    public async Task Net_time_is_read_from_the_date_header_of_the_configured_server()
    {
        var (w, tm) = Fixture();
        Assert.Equal("https://www.google.com", tm.NetTimeServer);
        var server = FakeServer.WithDate("Tue, 15 Nov 1994 08:12:31 GMT");
        tm.NetTimeHandler = server;
        tm.NetTimeServer = "https://clock.example.test/";
        using var log = new MemoryLog();
        var t = await tm.GetNetTime();
        Assert.Equal(new DateTime(1994, 11, 15, 8, 12, 31, DateTimeKind.Utc), t);
        Assert.Equal(DateTimeKind.Utc, t.Kind);
        Assert.Equal(new Uri("https://clock.example.test/"), Assert.Single(server.Requests));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// In turn: no date at all, a zone written other than GMT, a missing weekday, and no header.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("Tue, 15 Nov 1994 08:12:31 UTC")]
    [InlineData("15 Nov 1994 08:12:31 GMT")]
    [InlineData(null)]
    public async Task A_bad_or_missing_date_header_falls_back_to_local_time_with_one_error(string? header)
    {
        var (w, tm) = Fixture();
        tm.NetTimeHandler = FakeServer.WithDate(header);
        using var log = new MemoryLog();
        var before = DateTime.UtcNow;
        var t = await tm.GetNetTime();
        Assert.InRange(t, before, DateTime.UtcNow);
        Assert.Single(log.Errors);
    }

    [Fact]
    public async Task A_failing_server_falls_back_to_local_time_with_one_error()
    {
        var (w, tm) = Fixture();
        tm.NetTimeHandler = new FakeServer(_ => throw new HttpRequestException("no route"));
        using var log = new MemoryLog();
        var before = DateTime.UtcNow;
        var t = await tm.GetNetTime();
        Assert.InRange(t, before, DateTime.UtcNow);
        Assert.Single(log.Errors, e => e.Contains("no route"));
    }

    [Fact]
    public async Task A_silent_server_times_out_and_falls_back()
    {
        var (w, tm) = Fixture();
        Assert.Equal(TimeSpan.FromSeconds(3), tm.NetTimeTimeout);
        // Shortened so the test doesn't wait the default 3 s; the handler below ends by
        // cancellation alone.
        tm.NetTimeTimeout = TimeSpan.FromMilliseconds(20);
        tm.NetTimeHandler = new FakeServer(async ct =>
        {
            await Task.Delay(Timeout.Infinite, ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        using var log = new MemoryLog();
        var before = DateTime.UtcNow;
        var t = await tm.GetNetTime();
        Assert.InRange(t, before, DateTime.UtcNow);
        Assert.Single(log.Errors, e => e.Contains("did not answer"));
    }

    /// <summary>
    /// Accepts the fixed-width form with a two-digit day. The one-digit day, the dashed form and
    /// empty text return false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT", true)]
    [InlineData("Sun, 6 Nov 1994 08:49:37 GMT", false)]
    [InlineData("Sunday, 06-Nov-94 08:49:37 GMT", false)]
    [InlineData("", false)]
    public void Net_dates_follow_the_http_pattern(string text, bool ok)
    {
        Assert.Equal(ok, TimeManager.TryParseNetDate(text, out var d));
        if (ok) Assert.Equal(new DateTime(1994, 11, 6, 8, 49, 37, DateTimeKind.Utc), d);
    }
}

public class TimeHelperTests
{
    /// <summary>
    /// Units not shown are dropped, not carried into smaller ones: 3725 s is 1 h 2 min 5 s and
    /// gives 02:05 without hours. The days flag takes effect only together with hours, so 90061 s
    /// gives 01:01 with days alone. Negative input shows as zero.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, "00:00")]
    [InlineData(0, true, false, "00:00:00")]
    [InlineData(0, true, true, "00:00:00:00")]
    [InlineData(0, false, true, "00:00")]
    [InlineData(-5, true, false, "00:00:00")]
    [InlineData(59, false, false, "00:59")]
    [InlineData(3725, false, false, "02:05")]
    [InlineData(3725, true, false, "01:02:05")]
    [InlineData(3600, false, false, "00:00")]
    [InlineData(3600, true, false, "01:00:00")]
    [InlineData(90061, false, true, "01:01")]
    [InlineData(90061, true, false, "01:01:01")]
    [InlineData(90061, true, true, "01:01:01:01")]
    public void FormatTimeLeftNumber_drops_units_not_shown(long seconds, bool hours, bool days, string text) =>
        Assert.Equal(text, TimeHelper.FormatTimeLeftNumber(seconds, hours, days));

    [Fact]
    public void FormatSimple_writes_day_hour_minute_second()
    {
        Assert.Equal("5379", TimeHelper.FormatSimple(new DateTime(2024, 3, 5, 3, 7, 9)));
        long unix = 4 * 86400 + 3 * 3600 + 7 * 60 + 9; // 5 January 1970, 03:07:09 UTC
        Assert.Equal("5379", TimeHelper.FormatSimple(unix));
        Assert.Equal("31235959", TimeHelper.FormatSimple(new DateTime(2024, 12, 31, 23, 59, 59)));
    }

    /// <summary>
    /// Counted from the start of today: -2 days and 1 hour is -47 h, about -1.96 days, which
    /// truncates to -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 0, 3)]
    [InlineData(3, 12, 3)]
    [InlineData(-2, 1, -1)]
    [InlineData(-2, 0, -2)]
    public void GetDaysBetweenDates_truncates_toward_zero(int days, int hours, int expected) =>
        Assert.Equal(expected, TimeHelper.GetDaysBetweenDates(DateTime.Today.AddDays(days).AddHours(hours)));

    [Fact]
    public void GetMidnightTimeLeft_counts_to_the_start_of_tomorrow()
    {
        static double Plain() => (DateTime.Today.AddDays(1) - DateTime.SpecifyKind(DateTime.UtcNow, DateTimeKind.Unspecified)).TotalSeconds;
        // The remaining time shrinks, so the reading before the call is the upper bound and the
        // one after it the lower; a second on both sides allows for rounding.
        double upper = Plain();
        int left = TimeHelper.GetMidnightTimeLeft();
        double lower = Plain();
        Assert.InRange(left, (int)lower - 1, (int)upper + 1);
    }
}
