/*
 * A weighted draw that applies when the snapshot's standings map holds fewer than two runners, an
 * empty map included.
 */
using VexaRush.Engine;
using VexaRush.Race.Play;

namespace VexaRush.PowerUps;

public sealed class SinglePlayerPicker(IEnumerable<PowerupWeight>? weights, Random random, Log? log = null) : AbstractPicker(weights, random, log)
{
    public override PowerUpPickerKind Kind => PowerUpPickerKind.Other;
    public override bool Applicable(Payload payload) => payload.StandingsMap.Count < 2;
}
