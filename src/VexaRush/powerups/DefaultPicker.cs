/*
 * A weighted draw that keeps the base class's rule and so applies to every payload.
 */
using VexaRush.Engine;
using VexaRush.Race.Play;

namespace VexaRush.PowerUps;

public sealed class DefaultPicker(IEnumerable<PowerupWeight>? weights, Random random, Log? log = null) : AbstractPicker(weights, random, log)
{
    public override PowerUpPickerKind Kind => PowerUpPickerKind.Default;
}
