using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Race.Play;

namespace VexaRush.Race.Display;

/// <summary>Puts a name tag above a runner template and hands it to the runner's controller.</summary>
public static class RaceDisplayNameTag
{
    /// <summary>Height of the tag above the runner's position, in world units.</summary>
    public const float TAG_HEIGHT = 1.0f;

    public static VexaRunnerNameView Attach(GameObject runnerTemplate, SystemsContainer systems, VexaRunnerController controller)
    {
        var tag = runnerTemplate.CreateChild("NameTag");
        tag.Transform.LocalPosition = new Vector3(0f, TAG_HEIGHT, 0f);
        var text = tag.AddComponent<TextRenderer>();
        text.FontSize = 0.42f;
        text.Font = TextFont.Bold;
        text.OutlineColor = new Color(16, 18, 36, 230);
        text.SortingLayer = 20;
        var view = tag.AddComponent<VexaRunnerNameView>();
        view.textMesh = text;
        view.systems = systems;
        controller.runnerName = view;
        return view;
    }
}
