using System.Globalization;

namespace VexaRush.Services.Logging;

/// <summary>One message kept by the on-screen log. Seconds since start are kept as a double: a float loses the milliseconds after a few hours of play.</summary>
public readonly record struct LogMessage(LogType LogType, string Message, double Timestamp)
{
    public string ToLogsPayloadString() => string.Format(CultureInfo.InvariantCulture, "[{0:F3}][{1}] {2}", Timestamp, LogType switch
    {
        LogType.Error => "ERROR",
        LogType.Assert => "ASSERT",
        LogType.Warning => "WARNING",
        LogType.Exception => "EXCEPTION",
        _ => "INFO",
    }, Message);
}
