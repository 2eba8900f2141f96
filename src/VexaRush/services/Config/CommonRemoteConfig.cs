using VexaRush.Contracts;
using VexaRush.Engine;

namespace VexaRush.Services.Config;

/// <summary>
/// The shared framework's remote settings, read from the device's configuration service. A key with neither a
/// fetched value nor a registered default logs "No default value or Remote value defined for KEY" and falls back.
/// </summary>
public class CommonRemoteConfig
{
    public const string MIN_APP_VERSION_KEY = ConfigKeys.MIN_APP_VERSION;
    public const string KORVA_CREATE_SESSION_URL_KEY = ConfigKeys.KORVA_CREATE_SESSION_URL;
    public const string KORVA_CREATE_API_KEY_HEADER_VALUE_KEY = ConfigKeys.KORVA_CREATE_API_KEY_HEADER_VALUE;
    public const string ROOM_TTL = ConfigKeys.ROOM_TTL;
    public const string PLAYER_TTL = ConfigKeys.PLAYER_TTL;

    public CommonRemoteConfig(IRemoteConfigService service, Log log)
    {
        Service = service;
        Log = log;
    }

    /// <summary>The remote settings of a device.</summary>
    public static CommonRemoteConfig For(Runtime runtime) => new(LocalRemoteConfigService.For(runtime), runtime.Log);

    protected IRemoteConfigService Service { get; }
    protected Log Log { get; }

    public string? MinAppVersion => GetString(MIN_APP_VERSION_KEY);
    public string? KorvaCreateSessionURL => GetString(KORVA_CREATE_SESSION_URL_KEY);
    public string? KorvaCreateSessionHeaderValue => GetString(KORVA_CREATE_API_KEY_HEADER_VALUE_KEY);
    /// <summary>How long an empty room lives on, in milliseconds.</summary>
    public int RoomTTL => GetInt(ROOM_TTL);
    /// <summary>How long a player who left keeps their place, in milliseconds.</summary>
    public int PlayerTTL => GetInt(PLAYER_TTL);

    protected bool TryGet(string key, out RemoteConfigValue value)
    {
        value = Service.GetValue(key);
        if (value.Source is RemoteValueSource.Remote or RemoteValueSource.Default) return true;
        Log.Info("No default value or Remote value defined for " + key);
        return false;
    }

    protected string? GetString(string key, string? fallback = null) => TryGet(key, out var v) ? v.StringValue : fallback;
    protected bool GetBool(string key, bool fallback = false) => TryGet(key, out var v) ? v.BooleanValue : fallback;
    protected int GetInt(string key, int fallback = 0) => TryGet(key, out var v) ? unchecked((int)v.LongValue) : fallback;
}
