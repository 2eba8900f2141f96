/*
 * A weighted draw for a runner who is not first and trails the leader by a distance from the lower
 * threshold, included, up to the upper one, excluded.
 */
using VexaRush.Engine;
using VexaRush.Race.Play;

namespace VexaRush.PowerUps;

public sealed class BarelyBehindPicker(IEnumerable<PowerupWeight>? weights, Random random, Log? log = null) : AbstractPicker(weights, random, log)
{
    public override PowerUpPickerKind Kind => PowerUpPickerKind.BarelyBehind;
    public override bool Applicable(Payload payload) =>
        payload.ContextRank > 0 && payload.DistanceBehindLeader is { } d
        && d >= VexaPowerUpSystem.BARELY_BEHIND_SECONDS_THRESHOLD && d < VexaPowerUpSystem.TOO_FAR_BEHIND_SECONDS_THRESHOLD;
}
