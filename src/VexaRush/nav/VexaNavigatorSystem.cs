using VexaRush.Net;

namespace VexaRush.Nav;

/// <summary>The room's main-screen record, keyed "VexaRush.VexaNavigatorSystem".</summary>
[PropertyKey("VexaRush.VexaNavigatorSystem")]
public sealed class VexaNavigatorSystem : ReactiveNavigatorSystem<States>
{
}
