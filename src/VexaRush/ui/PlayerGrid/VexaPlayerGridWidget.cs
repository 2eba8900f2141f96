using VexaRush.Engine;
using VexaRush.UI.Widgets;

namespace VexaRush.UI.PlayerGrid;

/// <summary>The player grid as a widget: shows or hides its root.</summary>
public sealed class VexaPlayerGridWidget : VexaWidget
{
    public GameObject? root;

    public override void SetVisible(bool visible) => root?.SetActive(visible);
}
