using System.Numerics;
using VexaRush.Engine;
using VexaRush.Net;
using VexaRush.Race;
using VexaRush.Race.Play;

namespace VexaRush.PowerUps;

// Applying a use and finding the hits: the user's side of each power-up, the beam's one test, the hazards' hits on
// the runners this device drives, the drone's blast, and the clean-up between races.
public sealed partial class VexaPowerUpSystem
{
    /// <summary>Applies a use of <paramref name="type"/> by <paramref name="user"/> on this device.</summary>
    public void HandlePowerUp(GameUser user, PowerUpType type) => HandlePowerUp(user, type, received: false);

    /// <param name="received">The use came from another device, whose runner this device may not have made yet (a
    /// device that has just joined): then a missing runner is expected and only noted.</param>
    private void HandlePowerUp(GameUser user, PowerUpType type, bool received)
    {
        var runner = runnerPropsSystem?.GetRunnerForUser(user.UserId);
        if (runner == null)
        {
            string message = $"No runner for user {user.UserId} to use a power-up";
            if (received) Runtime.Log.Warning(message);
            else Runtime.Log.Error(message);
            return;
        }
        bool local = user.IsLocalUser;
        UsesApplied++;
        PowerUpApplied?.Invoke(user.UserId, type);
        switch (type)
        {
            case PowerUpType.Boost:
                runner.HandlePowerUp(PowerUpType.Boost, true);
                if (local)
                {
                    StopRoutine(powerUpTimer);
                    powerUpTimer = StartRoutine(PowerUpTimer(boostDuration));
                }
                break;
            case PowerUpType.FreezeBeam:
                FireBeam(runner, user.UserId);
                if (local) CurrentPowerUp = null;
                break;
            case PowerUpType.JetPack:
                runner.HandlePowerUp(PowerUpType.JetPack, true);
                if (local) CurrentPowerUp = null;
                break;
            case PowerUpType.Missile:
            case PowerUpType.FreezeTrap:
            case PowerUpType.Drone:
                if (!runner.LocalIsOwner()) break;
                var at = runner.HandlePowerUp(type, true);
                CreateHazard(type, at, user);
                if (local) CurrentPowerUp = null;
                break;
        }
    }

    /// <summary>The beam freezes, at this one moment, the runners this device drives that overlap it; its user never.</summary>
    private void FireBeam(VexaRunnerController user, string userId)
    {
        var at = user.HandlePowerUp(PowerUpType.FreezeBeam, true);
        VexaFreezeBeam? beam = null;
        if (freezeBeamTemplate != null) beam = Runtime.Instantiate(freezeBeamTemplate, null, at).GetComponent<VexaFreezeBeam>();
        var box = beam?.WorldAABB ?? VexaFreezeBeam.DefaultBox(at);
        var runners = runnerPropsSystem?.GetAllRunners();
        if (runners == null) return;
        for (int i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            if (!r.LocalIsOwner() || !r.IsCollidingWith(box, userId)) continue;
            r.HandlePowerUp(PowerUpType.FreezeBeam, false);
            EffectsApplied++;
        }
    }

    private void CreateHazard(PowerUpType type, Vector3 at, GameUser user)
    {
        string template = type switch
        {
            PowerUpType.Missile => missileTemplate,
            PowerUpType.FreezeTrap => freezeTrapTemplate,
            _ => droneTemplate,
        };
        if (networkObjects == null)
        {
            Runtime.Log.Error($"No networked objects on this device to create a {template}");
            return;
        }
        // A bot's hazard belongs to the room, so that whoever is master drives it, as with the bot itself.
        networkObjects.Create(template, at, new object?[] { user.UserId }, roomObject: user.IsBotUser);
    }

    /// <summary>
    /// Touches of traps and missiles by a runner this device drives, once per fixed step: each is a claim on the
    /// hazard, which its driver decides (<see cref="VexaHazard.ClaimHit"/>).
    /// </summary>
    public void CheckAllRunnerPowerUpCollisions(VexaRunnerController runner)
    {
        int i = 0;
        while (i < traps.Count)
        {
            var trap = traps[i];
            if (trap == null || trap.IsDestroyed || trap.GameObject.IsDestroyed)
            {
                traps.RemoveAt(i);
                continue;
            }
            if (trap.GameObject.ActiveInHierarchy && trap.IsArmed && !trap.IsSpent && runner.IsCollidingWith(trap.WorldAABB, trap))
                trap.ClaimHit(runner);
            i++;
        }
        for (int m = 0; m < missiles.Count; m++)
        {
            var missile = missiles[m];
            if (missile == null || missile.IsDestroyed || missile.GameObject.IsDestroyed || !missile.GameObject.ActiveInHierarchy
                || missile.HasExploded || missile.IsSpent) continue;
            if (runner.IsCollidingWith(missile.WorldAABB, missile)) missile.ClaimHit(runner);
        }
    }

    /// <summary>
    /// A hazard's driver decided that it hit <paramref name="victimId"/>: the device driving that runner applies the
    /// hit. A runner that can no longer take it (it fell into a respawn meanwhile) is spared; the hazard is spent all
    /// the same.
    /// </summary>
    public void ApplyHazardHit(VexaHazard hazard, string victimId)
    {
        var runner = runnerPropsSystem?.GetRunnerForUser(victimId);
        if (runner == null || !runner.LocalIsOwner() || !runner.Runner.CanHandleEffect(hazard.HitEffect)) return;
        runner.HandlePowerUp(hazard.Kind, false);
        EffectsApplied++;
        HazardHit?.Invoke(hazard, victimId);
    }

    /// <summary>
    /// Remembers how a hazard this device drives ended, by its view id, so that the driver can repeat it when the room
    /// hands the hazard back. View ids are not reused within a room, and the oldest words are forgotten past a bound.
    /// </summary>
    public void RememberEnd(int viewId, VexaHazard.EndWord word)
    {
        if (!endWords.TryAdd(viewId, word)) return;
        endOrder.Enqueue(viewId);
        while (endOrder.Count > REMEMBERED_ENDS) endWords.Remove(endOrder.Dequeue());
    }

    /// <summary>How this device, as its driver, ended the hazard <paramref name="viewId"/>, if it did.</summary>
    public bool TryGetEnd(int viewId, out VexaHazard.EndWord word) => endWords.TryGetValue(viewId, out word);

    /// <summary>A hazard's decided hit was applied here to a runner this device drives: (hazard, victim's user id).</summary>
    public event Action<VexaHazard, string>? HazardHit;

    public void RegisterTrap(VexaTrap trap)
    {
        traps.Add(trap);
        HazardRegistered?.Invoke(trap.OwnerID, PowerUpType.FreezeTrap, trap.Transform.Position);
    }

    public void RegisterMissile(VexaMissile missile)
    {
        missiles.Add(missile);
        HazardRegistered?.Invoke(missile.OwnerID, PowerUpType.Missile, missile.Transform.Position);
        missileIndicators?.Add(missile);
    }

    public void RegisterDrone(VexaDrone drone)
    {
        drones.Add(drone);
        HazardRegistered?.Invoke(drone.OwnerID, PowerUpType.Drone, drone.Transform.Position);
        drone.DroneExploded += OnDroneExploded;
    }

    /// <summary>
    /// The blast shocks the runners this device drives within its radius. Each device judges its own runners, so a
    /// runner is shocked once, by the device that moves it, and tells the others as it does for every hit. The blast
    /// spares no one, the drone's user included: a leader's drone lands on the leader.
    /// </summary>
    public void OnDroneExploded(VexaDrone drone)
    {
        var runners = runnerPropsSystem?.GetAllRunners();
        if (runners == null) return;
        for (int i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            if (!r.LocalIsOwner() || !drone.IsWithinExplosionRadius(r)) continue;
            if (!r.Runner.CanHandleEffect(VexaRunner.Effect.Shock)) continue;
            r.HandlePowerUp(PowerUpType.Drone, false);
            EffectsApplied++;
        }
    }

    /// <summary>Entering or leaving the race: nothing held, nothing flying, no boost running and no hazard left.</summary>
    public void ResetPowerUps()
    {
        StopRoutine(powerUpTimer);
        powerUpTimer = null;
        StopAllRoutines();
        powerUpTweener?.Cancel();
        isAnimating = false;
        CurrentPowerUp = null;
        OnPowerUpTimerTick?.Invoke(0f);
        foreach (var trap in traps)
            if (IsLive(trap)) { trap.DestroyTrap(); HideCopy(trap); }
        foreach (var missile in missiles)
            if (IsLive(missile)) { missile.DestroyMissile(); HideCopy(missile); }
        foreach (var drone in drones)
            if (IsLive(drone))
            {
                drone.DroneExploded -= OnDroneExploded;
                drone.DestroyDrone();
                HideCopy(drone);
            }
        traps.Clear();
        missiles.Clear();
        drones.Clear();
    }

    private static bool IsLive(Component? c) => c != null && !c.IsDestroyed && !c.GameObject.IsDestroyed;

    /// <summary>A copy this device does not own goes when its owner destroys it; until then it is no longer shown.</summary>
    private static void HideCopy(Component hazard)
    {
        if (IsLive(hazard)) hazard.GameObject.SetActive(false);
    }
}
