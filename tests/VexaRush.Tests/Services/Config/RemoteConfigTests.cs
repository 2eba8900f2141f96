/*
 * Checks how settings are read from the remote configuration: a remote value wins, a registered
 * default comes next, and a missing key gives the type's default and a log line naming the key.
 * The tests put values into the local service of a runtime, or install a service of their own, and
 * then read them through the typed config classes.
 */
using VexaRush.Engine;
using VexaRush.Services.Config;

namespace VexaRush.Tests.Services.Config;

public class RemoteConfigTests
{
    /// <summary>
    /// Start of the logged line; the tests append the key of the setting they read.
    /// </summary>
    private const string MISSING = "No default value or Remote value defined for ";

    [Fact]
    public void A_remote_value_is_returned_and_a_missing_one_logs_and_falls_back()
    {
        var a = new Runtime();
        var b = new Runtime();
        ((LocalRemoteConfigService)LocalRemoteConfigService.For(a)).SetRemoteValue("ROOM_TTL_IN_MILLISECONDS", 30000L);

        Assert.Equal(30000, CommonRemoteConfig.For(a).RoomTTL);
        Assert.Equal(0, a.Log.Count(LogLevel.Info, MISSING));
        Assert.Equal(0, CommonRemoteConfig.For(b).RoomTTL);
        // RoomTTL was read once on b, so exactly one line is expected.
        Assert.Equal(1, b.Log.Count(LogLevel.Info, MISSING + "ROOM_TTL_IN_MILLISECONDS"));
    }

    [Fact]
    public void Each_setting_logs_its_own_key_when_missing()
    {
        var runtime = new Runtime();
        var config = VexaRemoteConfig.For(runtime);

        // These reads come first because reading a missing setting is what writes its log line.
        Assert.False(config.UseNewFirstTimeUserExperience);
        Assert.Null(config.ShareSheetInviteBody);
        Assert.Equal(0, config.PlayerTTL);

        Assert.Equal(1, runtime.Log.Count(LogLevel.Info, MISSING + "USE_NEW_FIRST_TIME_USER_EXPERIENCE"));
        Assert.Equal(1, runtime.Log.Count(LogLevel.Info, MISSING + "share_sheet_invite_body"));
        Assert.Equal(1, runtime.Log.Count(LogLevel.Info, MISSING + "PLAYER_TTL_IN_MILLISECONDS"));
    }

    /// <summary>
    /// The values are stored as text, and a word that is not recognised, such as "maybe", reads as
    /// false.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("on", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("maybe", false)]
    public void Bools_are_read_the_way_the_configuration_service_reads_them(string stored, bool expected)
    {
        var runtime = new Runtime();
        ((LocalRemoteConfigService)LocalRemoteConfigService.For(runtime)).SetRemoteValue(VexaRemoteConfig.USE_TCP_KEY, stored);
        Assert.Equal(expected, VexaRemoteConfig.For(runtime).UseTcp);
    }

    [Fact]
    public async Task A_registered_default_serves_until_a_fetched_value_is_activated()
    {
        var service = new LocalRemoteConfigService
        {
            Fetcher = () => Task.FromResult<IDictionary<string, object?>?>(new Dictionary<string, object?> { ["MIN_APP_VERSION"] = "2.0" }),
        };
        var runtime = new Runtime();
        runtime.SetService<IRemoteConfigService>(service);
        service.SetDefaults(new Dictionary<string, object?> { ["MIN_APP_VERSION"] = "1.0" });

        Assert.Equal("1.0", CommonRemoteConfig.For(runtime).MinAppVersion);
        // Fetching alone changes nothing that readers see: the version stays 1.0 here and becomes
        // 2.0 only after ActivateAsync.
        await service.FetchAsync(TimeSpan.Zero);
        Assert.Equal("1.0", CommonRemoteConfig.For(runtime).MinAppVersion);
        Assert.True(await service.ActivateAsync());
        Assert.Equal("2.0", CommonRemoteConfig.For(runtime).MinAppVersion);
        Assert.Equal(RemoteValueSource.Remote, service.GetValue("MIN_APP_VERSION").Source);
    }

    [Fact]
    public void The_placeholder_system_answers_defaults()
    {
        var system = new RemoteConfigSystem();
        Assert.False(system.ShowSdkOverlay);
        // The call reports true along with int's default of 0, so true does not show that a value
        // was configured.
        Assert.True(system.TryGetRemoteConfig<int>("anything", out var value));
        Assert.Equal(0, value);
    }
}
