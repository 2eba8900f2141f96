using VexaRush.Engine;
using VexaRush.Engine.Animation;

namespace VexaRush.UI.Common;

/// <summary>Switches an animation controller on and off (from an animation event or a control).</summary>
public sealed class VexaToggleAnimatorEvent : Component
{
    public AnimationController? animator;

    public void OnToggleAnimator()
    {
        if (animator != null) animator.Enabled = !animator.Enabled;
    }
}
