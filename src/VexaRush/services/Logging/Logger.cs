using System.Collections;
using System.Globalization;
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Services.Logging;

/// <summary>
/// The hidden on-screen log: every line the device logs goes into a bounded list, and a panel shows the newest
/// ones when the player opens it (F3, or Ctrl+Shift+Z held for 5 seconds in place of five fingers on a phone).
/// Errors always reach the device's log; other messages given to <see cref="LogFormat"/> only with
/// <see cref="OutputToConsole"/>. It lives across scene loads, one per device.
/// </summary>
public sealed class Logger : Component, IScreenSpaceDrawer
{
    public const Key TOGGLE_KEY = Key.F3;
    public const float HOLD_TO_SHOW_SECONDS = 5f;
    public const int SCREEN_ORDER = 1000;

    public bool OutputToConsole;
    public bool OutputToRN;
    private int maxOnScreenLogs = 40;
    private int maxLogs = 500;
    public LogStyle LogInfoStyle = new(new Color(226, 232, 250), 15);
    public LogStyle LogWarningStyle = new(new Color(255, 206, 84), 15);
    public LogStyle LogErrorStyle = new(new Color(255, 110, 120), 15, TextFont.Bold);

    private readonly List<LogMessage> logMessages = new();
    private readonly List<(string text, LogStyle style)> logList = new();
    private Log? log;
    private bool forwarding;
    private Routine? touchToShowRoutine;

    /// <summary>Lines kept in the panel; a negative value counts as 0.</summary>
    public int MaxOnScreenLogs { get => maxOnScreenLogs; set => maxOnScreenLogs = Math.Max(0, value); }
    /// <summary>Messages kept in memory; a negative value counts as 0.</summary>
    public int MaxLogs { get => maxLogs; set => maxLogs = Math.Max(0, value); }

    public bool IsShown { get; private set; }
    public IReadOnlyList<LogMessage> Messages => logMessages;
    public IReadOnlyList<string> OnScreenLines => logList.Select(l => l.text).ToArray();
    public int ScreenOrder => SCREEN_ORDER;

    /// <summary>Puts the log on the device, kept across scene loads.</summary>
    public static Logger Create(Runtime runtime)
    {
        var go = runtime.Scenes.Persistent.CreateObject("On-screen Log");
        var logger = go.AddComponent<Logger>();
        runtime.SetService(logger);
        return logger;
    }

    protected override void Awake()
    {
        log = Runtime.Log;
        log.Written += OnWritten;
        Hide();
    }

    protected override void OnDestroy()
    {
        if (log != null) log.Written -= OnWritten;
    }

    private void OnWritten(LogEntry entry)
    {
        if (forwarding) return;
        AddMessage(entry.Level switch
        {
            LogLevel.Error => LogType.Error,
            LogLevel.Warning => LogType.Warning,
            _ => LogType.Log,
        }, entry.Message);
    }

    /// <summary>
    /// A message with arguments: the format is filled in only when there are arguments, so a message that holds
    /// braces of its own ("{json}") is kept as it is rather than thrown on.
    /// </summary>
    public void LogFormat(LogType logType, object? context, string format, params object?[]? args)
    {
        string message;
        try
        {
            message = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, format, args) : format;
        }
        catch (FormatException)
        {
            message = format;
        }
        AddMessage(logType, message);
        if (logType != LogType.Error && !OutputToConsole) return;
        Forward(logType switch
        {
            LogType.Error or LogType.Exception or LogType.Assert => LogLevel.Error,
            LogType.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        }, message);
    }

    public void LogException(Exception exception, object? context)
    {
        try
        {
            var text = exception.Message + "\n" + exception.StackTrace;
            AddMessage(LogType.Exception, text);
            Forward(LogLevel.Error, text);
        }
        catch (Exception)
        {
            // Logging never throws.
        }
    }

    private void Forward(LogLevel level, string message)
    {
        forwarding = true;
        try { log?.Write(level, message); }
        finally { forwarding = false; }
    }

    public LogMessage AddMessage(LogType logType, string message)
    {
        var entry = new LogMessage(logType, message, GameObject.Runtime?.Time.RealtimeSinceStartup ?? 0);
        logMessages.Add(entry);
        if (logMessages.Count > maxLogs) logMessages.RemoveRange(0, logMessages.Count - maxLogs);
        if (IsShown) AddToOnScreenLogs(entry);
        return entry;
    }

    public void AddToOnScreenLogs(LogMessage message)
    {
        var style = message.LogType switch
        {
            LogType.Error or LogType.Assert or LogType.Exception => LogErrorStyle,
            LogType.Warning => LogWarningStyle,
            _ => LogInfoStyle,
        };
        // One line each: the panel shows the first line of a long message.
        var text = string.Format(CultureInfo.InvariantCulture, "[{0:F3}] {1}", message.Timestamp, message.Message);
        int cut = text.IndexOf('\n');
        if (cut >= 0) text = text[..cut] + " …";
        logList.Add((text, style));
        if (logList.Count > maxOnScreenLogs) logList.RemoveRange(0, logList.Count - maxOnScreenLogs);
    }

    public void Show()
    {
        IsShown = true;
        logList.Clear();
        foreach (var m in logMessages) AddToOnScreenLogs(m);
    }

    public void Hide()
    {
        IsShown = false;
        logList.Clear();
    }

    public void Toggle()
    {
        if (IsShown) Hide();
        else Show();
    }

    private bool ChordHeld()
    {
        var input = Runtime.Input;
        return input.Control && input.Shift && input.GetKey(Key.Z);
    }

    protected override void Update()
    {
        if (Runtime.Input.GetKeyDown(TOGGLE_KEY))
        {
            Toggle();
            return;
        }
        if (IsShown) return;
        bool held = ChordHeld();
        if (held && touchToShowRoutine == null) touchToShowRoutine = StartRoutine(HoldToShow());
        else if (!held && touchToShowRoutine != null)
        {
            StopRoutine(touchToShowRoutine);
            touchToShowRoutine = null;
        }
    }

    private IEnumerator HoldToShow()
    {
        yield return new WaitForSecondsRealtime(HOLD_TO_SHOW_SECONDS);
        touchToShowRoutine = null;
        Show();
    }

    public void EmitScreen(Runtime runtime, DrawList list)
    {
        if (!IsShown) return;
        var panel = new RectF(40, 30, runtime.Screen.DesignWidth - 80, runtime.Screen.DesignHeight - 60);
        list.Rect(panel, new Color(8, 10, 22, 228), 14);
        list.RectOutline(panel, new Color(90, 104, 160), 2, 14);
        list.Text("Log  (F3 closes)", new Vector2(panel.X + 18, panel.Y + 12), 20, new Color(255, 222, 110), TextFont.Bold);
        float lineHeight = LogInfoStyle.fontSize * 1.35f;
        float top = panel.Y + 46, bottom = panel.Y + panel.Height - 12;
        int fit = Math.Max(0, (int)((bottom - top) / lineHeight));
        int first = Math.Max(0, logList.Count - fit);
        list.ClipBegin(new RectF(panel.X + 12, top, panel.Width - 24, bottom - top));
        float y = top;
        // The newest lines sit at the bottom, as the panel scrolled to its end.
        for (int i = first; i < logList.Count; i++)
        {
            var (text, style) = logList[i];
            list.Text(text, new Vector2(panel.X + 18, y), style.fontSize, style.color, style.fontStyle);
            y += lineHeight;
        }
        list.ClipEnd();
    }
}
