using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush.UI.Common;

/// <summary>Keeps a rectangle the size of another (a stand-in picture the size of the picture it stands for).</summary>
public sealed class VexaMatchSize : Component
{
    public UIRect? source;

    protected override void LateUpdate()
    {
        if (source != null && GetComponent<UIRect>() is { } rect) rect.SizeDelta = source.SizeDelta;
    }
}
