/*
 * A weighted draw that applies only when the drawing user's runner leads, at index 0 of the
 * standings snapshot.
 */
using VexaRush.Engine;
using VexaRush.Race.Play;

namespace VexaRush.PowerUps;

public sealed class AheadPicker(IEnumerable<PowerupWeight>? weights, Random random, Log? log = null) : AbstractPicker(weights, random, log)
{
    public override PowerUpPickerKind Kind => PowerUpPickerKind.Ahead;
    public override bool Applicable(Payload payload) => payload.ContextRank == 0;
}
