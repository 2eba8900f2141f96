using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Race.Play;

namespace VexaRush.Race.Display;

/// <summary>
/// Puts a name tag above a runner template and hands it to the runner's controller. The local player's own tag
/// is shown too, in its own colour under a pointer, because among runners of one character and colour the
/// player could not otherwise tell which one is theirs.
/// </summary>
public static class RaceDisplayNameTag
{
    /// <summary>Height of the tag above the runner's position, in world units.</summary>
    public const float TAG_HEIGHT = 1.0f;
    /// <summary>Height of the local player's pointer above the tag, and its size, in world units.</summary>
    public const float MARKER_HEIGHT = 0.5f;
    public static readonly Vector2 MarkerSize = new(0.42f, 0.3f);
    private const float MARKER_OUTLINE = 0.08f;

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
        view.doNotShowLocalUserName = false;
        view.localMarker = AddLocalMarker(tag, view.localUserColour);
        controller.runnerName = view;
        return view;
    }

    /// <summary>A pointer aimed down at the runner, drawn over a dark copy of itself so it reads on every sky.</summary>
    private static GameObject AddLocalMarker(GameObject tag, Color colour)
    {
        var marker = tag.CreateChild("LocalMarker");
        marker.Transform.LocalPosition = new Vector3(0f, MARKER_HEIGHT, 0f);
        var shadow = marker.AddComponent<ShapeRenderer>();
        shadow.Shape = ShapeKind.TriangleDown;
        shadow.Size = MarkerSize + new Vector2(2 * MARKER_OUTLINE, 2 * MARKER_OUTLINE);
        shadow.Color = new Color(16, 18, 36, 230);
        shadow.SortingLayer = 20;
        var front = marker.CreateChild("Pointer").AddComponent<ShapeRenderer>();
        front.Transform.LocalPosition = new Vector3(0f, MARKER_OUTLINE * 0.5f, 0f);
        front.Shape = ShapeKind.TriangleDown;
        front.Size = MarkerSize;
        front.Color = colour;
        front.SortingLayer = 20;
        front.SortingOrder = 1;
        marker.SetActive(false);
        return marker;
    }
}
