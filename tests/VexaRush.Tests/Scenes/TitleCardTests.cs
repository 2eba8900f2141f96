using VexaRush.Engine;
using VexaRush.Scenes;

namespace VexaRush.Tests.Scenes;

public class TitleCardTests
{
    [Theory]
    [InlineData("space bar")]
    [InlineData("click")]
    [InlineData("typed letter")]
    [InlineData("pad button")]
    public void Any_press_on_the_title_card_leads_to_the_race(string press)
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        var input = (SimulatedInput)rt.Input.Source;
        rt.Scenes.Register(SceneCatalog.TitleScene, s => TitleCardScene.Build(s, new LaunchOptions()));
        rt.Scenes.Register(TitleCardScene.NextScene, s => s.CreateObject("race"));
        rt.Scenes.LoadScene(SceneCatalog.TitleScene);

        rt.StepFor(0.5f);
        Assert.Equal(SceneCatalog.TitleScene, rt.Scenes.ActiveScene.Name);

        switch (press)
        {
            case "space bar": input.Tap(Key.Space); break;
            case "click": input.TapPointer(new System.Numerics.Vector2(640, 360)); break;
            case "pad button": input.TapPad(PadButton.FaceDown); break;
            default: input.Type("a"); break;
        }
        rt.Step(1f / 60f);
        Assert.Equal(TitleCardScene.NextScene, rt.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_window_keys_leave_the_title_card_where_it_is()
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        var input = (SimulatedInput)rt.Input.Source;
        rt.Scenes.Register(SceneCatalog.TitleScene, s => TitleCardScene.Build(s, new LaunchOptions()));
        rt.Scenes.Register(TitleCardScene.NextScene, s => s.CreateObject("race"));
        rt.Scenes.LoadScene(SceneCatalog.TitleScene);
        rt.StepFor(0.5f);

        input.Tap(Key.F11);
        rt.Step(1f / 60f);
        input.Tap(Key.F3);
        rt.Step(1f / 60f);
        input.Press(Key.LeftAlt);
        input.Tap(Key.Enter);
        rt.Step(1f / 60f);
        input.Release(Key.LeftAlt);
        rt.Step(1f / 60f);
        Assert.Equal(SceneCatalog.TitleScene, rt.Scenes.ActiveScene.Name);
    }
}
