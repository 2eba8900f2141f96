/*
 * Plays the sandbox UI scene for 300 steps of 1/60 s, five simulated seconds, and builds the draw
 * commands after each step. Kinds and texts pile up in two sets over the whole run, so something
 * on screen for a single frame still counts, and the closing checks say nothing about order or
 * timing.
 */
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Scenes;

namespace VexaRush.Tests.Ui;

public class UiGallerySceneTests
{
    /// <summary>The gallery must run its whole demo headless without an error and draw every kind of thing it shows.</summary>
    [Fact]
    public void The_gallery_plays_its_demo_and_draws_without_errors()
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock() });
        var first = SceneCatalog.RegisterAll(rt, new LaunchOptions { Sandbox = "ui" });
        rt.Scenes.LoadScene(first);
        var renderer = new SceneRenderer();
        var kinds = new HashSet<DrawKind>();
        var texts = new HashSet<string>();
        for (int i = 0; i < 60 * 5; i++)
        {
            rt.Step(1 / 60f);
            foreach (var c in renderer.Build(rt).Commands)
            {
                kinds.Add(c.Kind);
                if (c.Kind == DrawKind.Text) texts.Add(c.Text!);
            }
        }
        Assert.Equal(0, rt.Log.ErrorCount);
        // The expected set comes first: further kinds may be drawn, but none of these seven may be
        // missing.
        Assert.Superset(new HashSet<DrawKind> { DrawKind.Rect, DrawKind.RectOutline, DrawKind.GradientRect, DrawKind.Text, DrawKind.Triangle, DrawKind.ClipBegin, DrawKind.ClipEnd }, kinds);
        Assert.Contains("Beta", texts);
        Assert.Contains("Get ready!", texts);
        Assert.Contains("VEXA RUSH", texts); // the camera cover passed
        Assert.Contains("the launchpad", texts);
        Assert.False(UIEventSystem.For(rt).IsTyping);
    }
}
