using System.Collections;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Services.Cloud;

namespace VexaRush.Services.Startup;

/// <summary>
/// The developer panel of the start-up scene: one line per path of <see cref="databaseKeys"/> with the value the
/// realtime database holds there, read once each time the panel is shown. <see cref="TOGGLE_KEY"/> shows and hides it.
/// </summary>
public class VexaDebugMenu : Component
{
    public const Key TOGGLE_KEY = Key.F2;
    public const float LINE_FONT_SIZE = 36;
    public const int MAX_VALUE_LENGTH = 200;

    public Canvas? canvas;
    public VerticalLayoutGroup? logList;
    public Label? logTextTemplate;
    public string[] databaseKeys = Array.Empty<string>();

    public bool IsShown => canvas is { GameObject.ActiveSelf: true };

    /// <summary>The lines shown now, in order.</summary>
    public IReadOnlyList<Label> Lines =>
        logList?.GameObject.Transform.Children.Select(c => c.GameObject.GetComponent<Label>()).OfType<Label>().ToArray() ?? Array.Empty<Label>();

    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(TOGGLE_KEY)) return;
        if (IsShown) Hide();
        else Show();
    }

    public void Show()
    {
        if (logList != null)
            foreach (var line in logList.GameObject.Transform.Children.ToArray())
                Runtime.DestroyImmediate(line.GameObject);
        foreach (var key in databaseKeys) AddDatabaseValuesToScreen(key);
        canvas?.GameObject.SetActive(true);
    }

    public void Hide() => canvas?.GameObject.SetActive(false);

    /// <summary>Adds a line for <paramref name="key"/> and fills it in when the database has answered.</summary>
    public void AddDatabaseValuesToScreen(string key)
    {
        if (logList == null || logTextTemplate == null) return;
        var line = Runtime.Instantiate(logTextTemplate, logList.GameObject.Transform);
        line.GameObject.SetActive(true);
        line.FontSize = LINE_FONT_SIZE;
        line.Text = "Key: " + Shown(line, key);
        var database = Runtime.GetService<ICloudPlatform>()?.Database;
        var read = database?.GetValueAsync(key) ?? Task.FromException<string?>(new InvalidOperationException("no realtime database"));
        StartRoutine(Fill(line, key, read));
    }

    private IEnumerator Fill(Label line, string key, Task<string?> read)
    {
        while (!read.IsCompleted) yield return null;
        if (line.GameObject.IsDestroyed) yield break;
        line.Text = read.IsCompletedSuccessfully
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "Key: {0} Value: {1}", Shown(line, key), Shown(line, read.Result ?? ""))
            : "Unable to retrieve value with key:" + Shown(line, key);
    }

    /// <summary>Database text as the line shows it: one line, capped, and never read as mark-up.</summary>
    private static string Shown(Label line, string text)
    {
        var plain = new string(text.Where(c => !char.IsControl(c)).Take(MAX_VALUE_LENGTH).ToArray());
        return line.RichText ? RichText.Escape(plain) : plain;
    }
}
