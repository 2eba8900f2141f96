using Common.Navigator;
using Common.ReactiveNetworking;

namespace VexaRush;

/// <summary>The room's main-screen record, keyed "VexaRush.VexaNavigatorSystem".</summary>
[PropertyKey("VexaRush.VexaNavigatorSystem")]
public sealed class VexaNavigatorSystem : ReactiveNavigatorSystem<States>
{
}
