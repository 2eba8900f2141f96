using VexaRush.Engine;
using VexaRush.Race.Play;

namespace VexaRush.PowerUps;

/// <summary>
/// A weighted draw of a power-up for one standing band. The weights are kept in the order they were added and
/// turned into running totals; a draw returns the first type whose running total lies above a uniform number.
/// </summary>
public abstract class AbstractPicker : IPowerUpPicker
{
    /// <summary>A snapshot of the standings taken for one draw.</summary>
    public sealed class Payload
    {
        public readonly List<VexaRunnerController> Standings = new();
        public readonly Dictionary<VexaRunnerController, float> PositionMap = new();
        public readonly Dictionary<VexaRunnerController, int> StandingsMap = new();
        /// <summary>The index in <see cref="Standings"/> of the drawing user's runner; −1 when it has none.</summary>
        public int ContextRank = -1;

        /// <summary>How far, in world units, the drawing user's runner is behind the leader; none without a runner.</summary>
        public float? DistanceBehindLeader =>
            ContextRank < 0 || ContextRank >= Standings.Count ? null
            : PositionMap[Standings[0]] - PositionMap[Standings[ContextRank]];
    }

    private readonly Random random;
    protected readonly List<KeyValuePair<PowerUpType, float>> weightMap = new();
    protected readonly List<(PowerUpType type, float total)> normalizedWeights = new();
    protected bool normalized;
    private readonly Log? log;

    /// <param name="random">The device's unseeded random source.</param>
    /// <param name="log">Where a weight list that cannot be drawn from is reported.</param>
    protected AbstractPicker(IEnumerable<PowerupWeight>? weights, Random random, Log? log)
    {
        this.random = random;
        this.log = log;
        if (weights != null) Add(weights);
        NormalizeWeightMap();
    }

    public abstract PowerUpPickerKind Kind { get; }

    public virtual bool Applicable(Payload payload) => true;

    public IReadOnlyList<(PowerUpType type, float total)> NormalizedWeights => normalizedWeights;

    public void Add(IEnumerable<PowerupWeight> weights)
    {
        foreach (var w in weights) Add(w.type, w.weight);
    }

    /// <summary>Adds a type; a type already listed keeps its first place and takes the new weight.</summary>
    public void Add(PowerUpType type, float weight)
    {
        normalized = false;
        for (int i = 0; i < weightMap.Count; i++)
            if (weightMap[i].Key == type)
            {
                weightMap[i] = new(type, weight);
                return;
            }
        weightMap.Add(new(type, weight));
    }

    /// <summary>
    /// Builds the running totals. A list whose weights cannot make a draw (a negative or non-finite weight, or no
    /// positive one) is reported once and drawn evenly over its listed types instead.
    /// </summary>
    public void NormalizeWeightMap()
    {
        normalizedWeights.Clear();
        normalized = true;
        if (weightMap.Count == 0) return;
        float sum = 0f;
        bool usable = true;
        foreach (var (_, w) in weightMap)
        {
            if (w < 0f || !float.IsFinite(w)) usable = false;
            sum += w;
        }
        if (!(sum > 0f) || !float.IsFinite(sum)) usable = false;
        if (!usable) log?.Error($"{GetType().Name}: the weight list cannot be drawn from; drawing evenly over its {weightMap.Count} types");
        float running = 0f;
        for (int i = 0; i < weightMap.Count; i++)
        {
            running += usable ? weightMap[i].Value / sum : 1f / weightMap.Count;
            normalizedWeights.Add((weightMap[i].Key, running));
        }
    }

    /// <summary>A draw with the device's random source.</summary>
    public PowerUpType Pick() => Pick((float)random.NextDouble());

    /// <summary>The type the draw <paramref name="r"/> in [0, 1] yields. An empty list yields <see cref="PowerUpType.Boost"/>.</summary>
    public PowerUpType Pick(float r)
    {
        if (!normalized) NormalizeWeightMap();
        if (normalizedWeights.Count == 0)
        {
            log?.Error($"{GetType().Name}: a draw from an empty weight list");
            return PowerUpType.Boost;
        }
        foreach (var (type, total) in normalizedWeights)
            if (total > r) return type;
        return normalizedWeights[^1].type;
    }
}
