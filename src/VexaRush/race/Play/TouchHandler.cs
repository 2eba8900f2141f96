using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.Race.Play;

/// <summary>One finger (or the mouse) on the screen, in design pixels.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position);

/// <summary>The device's touches as gameplay reads them, and whether one lies on the user interface.</summary>
public static class TouchHandler
{
    /// <summary>
    /// A new list of the device's current touches, in the engine's order. The pointer is the only finger; a tap
    /// shorter than a frame is a touch until the next fixed step has seen it.
    /// </summary>
    public static List<Touch> GetTouches(Runtime runtime)
    {
        var touches = new List<Touch>(1);
        if (runtime.Input.PointerForFixedStep) touches.Add(new Touch(0, runtime.Input.PointerPosition));
        return touches;
    }

    /// <summary>The first touch; the device must have one.</summary>
    public static Touch GetActiveTouch(Runtime runtime)
    {
        var touches = GetTouches(runtime);
        if (touches.Count == 0) throw new InvalidOperationException("No touch is active.");
        return touches[0];
    }

    /// <summary>True when a raycast of the user interface at the screen position hits at least one element.</summary>
    public static bool IsUIBeingTouched(Runtime runtime, Vector2 position) => UIRaycaster.IsPointOverUI(runtime, position);
}
