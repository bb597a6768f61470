using Fernwork.Engine.Platform;
using Fernwork.Runtime.Platform;

namespace Fernwork.Runtime.Tests.Platform;

public sealed class GpsManagerTests : IDisposable
{
    private static readonly LocationInfo s_Fix = new(31.2304, 121.4737, 4, 12f, 12f, 1_700_000_000);

    private readonly RuntimeTestHost _host = new();
    private readonly List<(LocationService Service, LocationServiceStatus Status, LocationInfo Fix, object? User, float At, string Who)> _answers = new();

    public void Dispose() => _host.Dispose();

    private static GpsManager Create() => new GameObject("Main").AddComponent<GpsManager>();

    private Action<LocationService, object?> Answer(string who) =>
        (service, user) => _answers.Add((service, service.status, service.lastData, user, Time.unscaledTime, who));

    private void StepUntilTime(float seconds) => _host.Engine.RunUntil(() => Time.unscaledTime >= seconds);

    [Fact]
    public void GetGps_is_nil_before_the_first_request_and_the_handle_afterwards_even_when_off()
    {
        var service = LocationService.Device = new LocationService(false);
        var gps = Create();
        Assert.Same(gps, GpsManager.Instance);
        Assert.Null(gps.GetGps());

        gps.UpdateGps(null, null);

        Assert.Same(service, gps.GetGps());
        Assert.Equal(LocationServiceStatus.Stopped, service.status);
        Assert.True(gps.m_HasUpdated);
        Assert.False(gps.m_Updating);
    }

    [Fact]
    public void Location_disabled_by_the_user_answers_at_once_without_starting_the_service()
    {
        var service = LocationService.Device = new LocationService(false);
        var gps = Create();

        gps.UpdateGps(Answer("a"), "u");

        var answer = Assert.Single(_answers);
        Assert.Same(service, answer.Service);
        Assert.Equal("u", answer.User);
        // A start without permission would have left the status "failed".
        Assert.Equal(LocationServiceStatus.Stopped, answer.Status);
        Assert.Null(gps.m_LuaFunc);
        Assert.Null(gps.m_UserData);
    }

    [Theory]
    // when the platform reports (seconds; -1 never), what it reports, the check that ends the wait
    [InlineData(2.5f, "fix", 3f)]
    [InlineData(0.2f, "fix", 1f)]
    [InlineData(0.5f, "failure", 1f)]
    [InlineData(-1f, "none", 20f)]
    public void The_wait_ends_at_the_first_one_second_check_after_initialising_or_after_twenty(float reportAt, string report, float answeredAt)
    {
        var service = LocationService.Device = new LocationService(true);
        var gps = Create();
        gps.UpdateGps(Answer("a"), 7);
        Assert.Equal(LocationServiceStatus.Initializing, service.status);
        Assert.True(gps.m_Updating);

        if (reportAt >= 0)
        {
            StepUntilTime(reportAt);
            if (report == "fix") service.ReportFix(s_Fix);
            else service.ReportFailure();
        }
        Assert.True(_host.Engine.RunUntil(() => _answers.Count > 0, 60 * 30));
        _host.Engine.Step(120);

        var answer = Assert.Single(_answers);
        // Each one-second wait starts on the frame the last one ended: up to a frame late per check.
        Assert.InRange(answer.At, answeredAt, answeredAt * (1 + 1 / 60f) + 0.02f);
        Assert.Equal(LocationServiceStatus.Stopped, answer.Status);
        Assert.Equal(report == "fix" ? s_Fix : default, answer.Fix);
        Assert.Equal(7, answer.User);
        Assert.False(gps.m_Updating);
    }

    [Fact]
    public void Two_requests_in_one_wait_run_one_routine_and_only_the_second_is_answered_once()
    {
        var service = LocationService.Device = new LocationService(true);
        var gps = Create();

        gps.UpdateGps(Answer("first"), 1);
        StepUntilTime(0.5f);
        gps.UpdateGps(Answer("second"), 2);
        Assert.Equal(1, Routines.Count);
        StepUntilTime(1.5f);
        service.ReportFix(s_Fix);
        _host.Engine.Step(60 * 3);

        var answer = Assert.Single(_answers);
        Assert.Equal(("second", (object?)2), (answer.Who, answer.User));
        Assert.InRange(answer.At, 2f, 2.05f);
    }

    [Fact]
    public void A_callback_may_ask_again_and_gets_a_fresh_request()
    {
        LocationService.Device = new LocationService(true, s_Fix);
        var gps = Create();
        var rounds = 0;
        void Again(LocationService s, object? u)
        {
            if (++rounds < 3) gps.UpdateGps(Again, u);
        }

        gps.UpdateGps(Again, null);

        Assert.Equal(3, rounds);
        Assert.False(gps.m_Updating);
    }

    [Fact]
    public void The_desktop_service_answers_with_the_fix_from_the_settings_file()
    {
        File.WriteAllText(Path.Combine(Application.dataPath, "settings.json"),
            "{\"font\":\"x\",\"location\":{\"latitude\":39.9042,\"longitude\":116.4074,\"accuracy\":25}}");
        var gps = Create();

        gps.UpdateGps(Answer("a"), null);

        var answer = Assert.Single(_answers);
        Assert.Equal(LocationServiceStatus.Stopped, answer.Status);
        Assert.Equal((39.9042, 116.4074, 25f), (answer.Fix.latitude, answer.Fix.longitude, answer.Fix.horizontalAccuracy));
        Assert.True(answer.Fix.timestamp > 1_600_000_000);
        Assert.Equal(0f, answer.At);
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("{}", false, false)]
    [InlineData("{\"location\":null}", false, false)]
    [InlineData("{\"location\":{\"latitude\":-33.86,\"longitude\":151.2}}", true, false)]
    [InlineData("{\"location\":{\"latitude\":91,\"longitude\":0}}", false, true)]
    [InlineData("{\"location\":{\"latitude\":\"10\",\"longitude\":0}}", false, true)]
    [InlineData("{\"location\":{\"longitude\":0}}", false, true)]
    [InlineData("{\"location\":[1,2]}", false, true)]
    [InlineData("{\"location\":", false, true)]
    [InlineData("[]", false, false)]
    [InlineData("{\"location\":{\"latitude\":1,\"longitude\":2},\"location\":null}", false, true)]
    public void Settings_decide_whether_location_is_enabled(string? settings, bool enabled, bool warned)
    {
        if (settings is not null) File.WriteAllText(Path.Combine(Application.dataPath, "settings.json"), settings);

        var service = LocationService.Device;

        Assert.Equal(enabled, service.isEnabledByUser);
        Assert.Equal(warned, _host.Engine.Logs.Any(l => l.Type == LogType.Warning && l.Text.StartsWith("LOCATION: ", StringComparison.Ordinal)));
        service.Start();
        Assert.Equal(enabled ? LocationServiceStatus.Running : LocationServiceStatus.Failed, service.status);
    }
}
