using VexaRush.Engine;

namespace VexaRush.Net;

/// <summary>Registers the scene's networked object templates with the room service when the scene starts.</summary>
public class PoolPreparer : Component
{
    /// <summary>The templates, registered under their object names.</summary>
    public List<GameObject> Templates { get; set; } = new();

    protected override void Start()
    {
        var service = RoomService.For(Runtime);
        // Only the plain store is prepared here; a pooling store set by the game manages its own contents.
        if (service == null || service.Templates.GetType() != typeof(NetworkTemplateStore)) return;
        service.Templates.ClearCache();
        foreach (var template in Templates)
        {
            if (template == null) continue;
            service.Templates.Add(template.Name, template);
        }
    }
}
