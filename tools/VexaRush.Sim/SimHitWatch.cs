using System.Globalization;
using VexaRush.Net;
using VexaRush.PowerUps;
using VexaRush.Race.Play;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Sim;

/// <summary>What the hit checks of a run found, for its checks and its summary line.</summary>
public sealed record SimHitCounts(int HitsChecked = 0, int HitMismatch = 0, int HazardMultiHits = 0, int HazardEndMismatch = 0)
{
    public bool Passed => HitMismatch == 0 && HazardMultiHits == 0 && HazardEndMismatch == 0;

    public static SimHitCounts Sum(IEnumerable<SimHitCounts> counts) => counts.Aggregate(new SimHitCounts(), (a, b) =>
        new SimHitCounts(a.HitsChecked + b.HitsChecked, a.HitMismatch + b.HitMismatch, a.HazardMultiHits + b.HazardMultiHits,
            a.HazardEndMismatch + b.HazardEndMismatch));

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"hits_checked={HitsChecked} hit_mismatch={HitMismatch} hazard_multi_hits={HazardMultiHits} hazard_end_mismatch={HazardEndMismatch}");
}

/// <summary>
/// Hits across one room's devices. A hit is a runner entering a hit state (frozen, stunned, shocked) on the device
/// that drives it; every other device that holds that runner and stays connected must show it entering the same
/// state within the run's bound (<see cref="BoundFor"/>). A hit on a device whose link is cut before the bound could
/// reach no one and is not judged, nor a hit state its driver left within <see cref="MIN_HELD_SECONDS"/> (a freeze
/// left at once by a jetpack): the others learn a runner's state from samples sent 20 times a second, unreliably,
/// so a state held for a frame or two may never be on the wire, while the hit's cue still reaches everyone. A trap or missile may hit one runner only, counted over every
/// device, and every device that saw a missile end must have seen the same end (how, and whom it hit).
/// </summary>
public sealed class SimHitWatch
{
    /// <summary>Seconds another device has at least to show a hit: every hit state lasts longer.</summary>
    public const double HIT_BOUND_SECONDS = 1.5;
    /// <summary>Seconds a hit state must last on its driver to be judged: five samples' worth.</summary>
    public const double MIN_HELD_SECONDS = 0.25;
    /// <summary>Sample interval, a frame at the slowest rate and the master's relay, on top of the link's delays.</summary>
    private const double SAMPLING_SLACK_SECONDS = 0.35;

    /// <summary>
    /// Seconds another device has to show a hit over the run's link. A sample crosses two impaired legs (driver to
    /// server, server to watcher); on each a lost frame that must arrive comes a round trip late and holds back every
    /// frame behind it, so one leg's worst is three latencies and two jitters (760 ms at 200±80 ms). Two legs of that,
    /// and the sampling slack, or <see cref="HIT_BOUND_SECONDS"/> where that is more.
    /// </summary>
    public static double BoundFor(double latencyMs, double jitterMs, double lossPercent)
    {
        double leg = (lossPercent > 0 ? 3 * latencyMs + 2 * jitterMs : latencyMs + jitterMs) / 1000.0;
        return Math.Max(HIT_BOUND_SECONDS, 2 * leg + SAMPLING_SLACK_SECONDS);
    }

    private static readonly RunnerState[] HitStates = [RunnerState.Frozen, RunnerState.Stunned, RunnerState.Shocked];

    private sealed record Hit(SimDevice Driver, string Victim, RunnerState State, double At, List<SimDevice> Watchers)
    {
        /// <summary>Watchers seen showing the victim in the state since the hit (a runner hit again before another
        /// device saw it recover stays in the state there, without entering it anew).</summary>
        public HashSet<SimDevice> Shown { get; } = new();
        /// <summary>The driver lost its link before the bound: what it decided meanwhile could reach nobody.</summary>
        public bool DriverCut { get; set; }
        /// <summary>Watchers whose link was cut at some moment before the bound: what they show is not judged.</summary>
        public HashSet<SimDevice> Cut { get; } = new();
        /// <summary>When the driver showed the victim leave the state; NaN while it holds it.</summary>
        public double LeftAt { get; set; } = double.NaN;
        public double Held(double now) => (double.IsNaN(LeftAt) ? now : LeftAt) - At;
    }

    private readonly Dictionary<(SimDevice, string), RunnerState> lastState = new();
    private readonly HashSet<VexaRunnerController> followed = new();
    private double lastObserved;
    private readonly Dictionary<(SimDevice, string, RunnerState), double> enteredAt = new();
    private readonly List<Hit> pending = new();
    private readonly HashSet<VexaPowerUpSystem> subscribed = new();
    private readonly Dictionary<int, HashSet<string>> victimsByHazard = new();
    private readonly HashSet<int> multiHitHazards = new();
    private readonly Dictionary<int, Dictionary<SimDevice, (VexaMissile.ExplodeType, string)>> missileEnds = new();
    private readonly Action<string> report;
    private readonly double bound;

    /// <param name="boundSeconds">Seconds another device has to show a hit (<see cref="BoundFor"/>).</param>
    public SimHitWatch(Action<string> report, double boundSeconds = HIT_BOUND_SECONDS)
    {
        this.report = report;
        bound = boundSeconds;
    }

    public int HitsChecked { get; private set; }
    public int HitMismatch { get; private set; }
    public int HazardMultiHits => multiHitHazards.Count;
    public int HazardEndMismatch { get; private set; }

    public SimHitCounts Counts => new(HitsChecked, HitMismatch, HazardMultiHits, HazardEndMismatch);

    private static bool Connected(SimDevice d) => !d.Gone && d.Client.State == VexaRush.Rooms.ClientState.Joined && d.RunnerProps != null;

    /// <summary>After every frame of a race: new hits, the checks that came due, and what the hazards did.</summary>
    /// <param name="isCut">Devices whose link is cut now (a dropped guest that has not come back yet); their client may
    /// not have noticed.</param>
    public void Observe(IReadOnlyList<SimDevice> devices, double now, Func<SimDevice, bool>? isCut = null)
    {
        isCut ??= _ => false;
        foreach (var d in devices)
        {
            if (!Connected(d)) continue;
            Subscribe(d);
            foreach (var r in d.RunnerProps!.GetAllRunners())
            {
                if (r.runner == null) continue;
                Follow(d, r);
                var key = (d, r.ownerId);
                var state = r.RunnerState;
                if (lastState.TryGetValue(key, out var before) && before == state) continue;
                lastState[key] = state;
                if (Array.IndexOf(HitStates, state) < 0) continue;
                enteredAt[(d, r.ownerId, state)] = now;
                if (!r.LocalIsOwner()) continue;
                var watchers = devices.Where(o => o != d && Connected(o) && o.RunnerProps!.GetRunnerForUser(r.ownerId) != null).ToList();
                pending.Add(new Hit(d, r.ownerId, state, now, watchers));
            }
            foreach (var m in d.PowerUps?.missiles ?? [])
            {
                if (m == null || m.IsDestroyed || !m.HasExploded || m.GetComponent<NetworkView>() is not { } view) continue;
                if (!missileEnds.TryGetValue(view.ViewId, out var ends)) missileEnds[view.ViewId] = ends = new();
                ends.TryAdd(d, (m.ExplodedAs, m.Victim));
            }
        }
        lastObserved = now;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var hit = pending[i];
            if (!Connected(hit.Driver) || isCut(hit.Driver)) hit.DriverCut = true;
            else if (double.IsNaN(hit.LeftAt) && hit.Driver.RunnerProps!.GetRunnerForUser(hit.Victim)?.RunnerState != hit.State) hit.LeftAt = now;
            foreach (var w in hit.Watchers)
                if (isCut(w)) hit.Cut.Add(w);
            if (hit.DriverCut)
            {
                pending.RemoveAt(i);
                continue;
            }
            foreach (var w in hit.Watchers)
            {
                if (hit.Shown.Contains(w) || !Connected(w)) continue;
                if (enteredAt.TryGetValue((w, hit.Victim, hit.State), out var t) && t >= hit.At
                    || w.RunnerProps!.GetRunnerForUser(hit.Victim)?.RunnerState == hit.State) hit.Shown.Add(w);
            }
            var missing = hit.Watchers.Where(w => !hit.Shown.Contains(w) && !hit.Cut.Contains(w) && Connected(w) && w.RunnerProps!.GetRunnerForUser(hit.Victim) != null).ToList();
            if (missing.Count > 0 && now - hit.At <= bound) continue;
            pending.RemoveAt(i);
            if (hit.Held(now) < MIN_HELD_SECONDS) continue;
            HitsChecked++;
            if (missing.Count == 0) continue;
            HitMismatch++;
            report($"{hit.Victim} entered {hit.State} on {hit.Driver.Name} for {hit.Held(now):F2} s but not within {bound:F2} s on {string.Join(",", missing.Select(w => $"{w.Name} (shows {w.RunnerProps!.GetRunnerForUser(hit.Victim)!.RunnerState})"))}");
        }
    }

    /// <summary>
    /// Every state a device's runner enters, as it enters it: delayed samples held behind a lost frame arrive together
    /// and are applied in one frame, so a watcher can enter a hit state and leave it before the frame ends. It did
    /// show the hit's entry (its effects play on entering), which looking at the state once a frame would miss.
    /// </summary>
    private void Follow(SimDevice d, VexaRunnerController r)
    {
        if (!followed.Add(r)) return;
        string owner = r.ownerId;
        r.AddStateChangedCallback(s =>
        {
            if (Array.IndexOf(HitStates, s) >= 0) enteredAt[(d, owner, s)] = lastObserved;
        });
    }

    private void Subscribe(SimDevice d)
    {
        if (d.PowerUps is not { } system || !subscribed.Add(system)) return;
        system.HazardHit += (hazard, victim) =>
        {
            if (hazard.GetComponent<NetworkView>() is not { } view) return;
            if (!victimsByHazard.TryGetValue(view.ViewId, out var victims)) victimsByHazard[view.ViewId] = victims = new();
            if (victims.Add(victim) && victims.Count > 1 && multiHitHazards.Add(view.ViewId))
                report($"{hazard.GetType().Name} {view.ViewId} hit {string.Join(" and ", victims)}");
        };
    }

    /// <summary>
    /// The race is over: the missiles' ends are compared. A hit still inside its bound when the end screen came cannot
    /// be judged and is not counted.
    /// </summary>
    public void FinishRace(IReadOnlyList<SimDevice> devices, double now)
    {
        Observe(devices, now);
        pending.Clear();
        foreach (var (viewId, ends) in missileEnds)
        {
            if (ends.Values.Distinct().Count() <= 1) continue;
            HazardEndMismatch++;
            report($"missile {viewId} ended as {string.Join(", ", ends.Select(e => $"{e.Key.Name}={e.Value.Item1}:{e.Value.Item2}"))}");
        }
        missileEnds.Clear();
        victimsByHazard.Clear();
        lastState.Clear();
        enteredAt.Clear();
        // A destroyed runner or scene is let go of, or every race's runners would stay reachable to the end of the run.
        followed.RemoveWhere(r => r.IsDestroyed);
        subscribed.RemoveWhere(s => s.IsDestroyed);
    }
}
