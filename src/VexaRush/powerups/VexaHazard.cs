using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.Networking;
using VexaRush.Net;
using VexaRush.Race;
using VexaRush.Race.Play;
using VexaRush.Rooms;

namespace VexaRush.PowerUps;

/// <summary>
/// What the networked hazards (missile, freeze trap, drone) share: the user they belong to, taken from the creation
/// data, their collision box, and the device that drives them (the creator, or the master for a bot's hazard).
/// A copy whose claimed user could not have made it is switched off and never registered.
/// <para>A hazard is used up by one hit, decided by its driver: a device whose runner touches a hazard it does not
/// drive claims the hit (<see cref="CLAIM_HIT_RPC"/>) and, until the answer comes, lets none of its runners take that
/// hazard; the driver accepts the first claim it receives (its own runners' touches included) and tells every device
/// which runner it hit. Only the device that drives that runner then applies the hit, so two devices never both hit.</para>
/// <para>A driver cut off from the room may decide an end whose word and destruction never leave; the room then
/// still holds the hazard and hands it back on the driver's return. So the driver remembers every end it decided and,
/// meeting that hazard again, ends it at once and repeats its word instead of taking a second hit.</para>
/// </summary>
public abstract class VexaHazard : Component, INetworkInstantiated, IRunnerHazard
{
    public const string CLAIM_HIT_RPC = "ClaimHitRPC";

    // Set on the template.
    public SystemsContainer? systems;
    public Vector2 localAABBCenter;
    public Vector2 localAABBExtents = new(0.3f, 0.3f);

    protected VexaPowerUpSystem? powerUpSystem;
    protected NetworkView? networkView;
    protected AABB worldAABB = new();

    /// <summary>The user id of the power-up's user.</summary>
    public string OwnerID { get; protected set; } = "";
    public AABB WorldAABB => worldAABB;
    /// <summary>This device drives the hazard.</summary>
    public bool IsLocal => networkView?.Object?.IsMine ?? true;
    string IRunnerHazard.OwnerId => OwnerID;
    public abstract VexaRunner.Effect HitEffect { get; }
    /// <summary>The power-up whose hit this hazard puts on a runner.</summary>
    public abstract PowerUpType Kind { get; }
    /// <summary>The user whose runner the driver's accepted hit went to; empty until then, and for any other end.</summary>
    public string Victim { get; protected set; } = "";
    /// <summary>Used up, or waiting for the driver's answer to this device's claim: no runner here can take it.</summary>
    public bool IsSpent { get; protected set; }
    /// <summary>The driver has decided this hazard's end (a hit, or for a missile its range or a platform).</summary>
    protected bool decided;
    /// <summary>The runner this device claimed the hit for, while the driver has not answered.</summary>
    protected string? pendingClaim;

    /// <summary>How the driver told the room of a hazard's end: the call and its arguments, to repeat word for word.</summary>
    public readonly record struct EndWord(string Call, object?[] Args);

    protected override void Awake()
    {
        var container = systems ??= SystemsContainer.For(Runtime);
        powerUpSystem = container.GetSystem<VexaPowerUpSystem>();
        networkView = GetComponent<NetworkView>();
        RegisterCalls();
    }

    /// <summary>Adds the hazard's remote calls to its own view.</summary>
    protected virtual void RegisterCalls() => networkView?.RegisterRpc(CLAIM_HIT_RPC, OnClaimCall);

    /// <summary>
    /// A runner this device drives touches the hazard. Its driver takes the hit at once; any other device asks the
    /// driver and meanwhile treats the hazard as used up here.
    /// </summary>
    public void ClaimHit(VexaRunnerController runner)
    {
        if (IsSpent || decided) return;
        IsSpent = true;
        if (IsLocal || networkView?.Object == null)
        {
            Consume(runner.ownerId);
            return;
        }
        pendingClaim = runner.ownerId;
        OnClaimPending();
        networkView.Rpc(CLAIM_HIT_RPC, RpcTarget.Others, runner.ownerId);
    }

    /// <summary>A claim from the device that drives the runner it names; only the driver answers, and only the first.</summary>
    private void OnClaimCall(RpcCall call)
    {
        if (!IsLocal || decided) return;
        if (call.Args.Length < 1 || call.Args[0] is not string victim || victim.Length == 0 || victim == OwnerID) return;
        if (powerUpSystem == null || !powerUpSystem.SpeaksForRunner(call.SenderUserId, call.Sender, victim))
        {
            Runtime.Log.Warning($"Ignored a {GetType().Name} hit on {LogText.Of(victim)} claimed by {LogText.Of(call.SenderUserId)}");
            return;
        }
        Consume(victim);
    }

    /// <summary>
    /// On a device that has become the driver (a bot's hazard after the master left) with its own claim unanswered:
    /// it now decides that claim itself.
    /// </summary>
    protected bool DecidePendingClaim()
    {
        if (pendingClaim == null || decided || !IsLocal) return false;
        string victim = pendingClaim;
        pendingClaim = null;
        Consume(victim);
        return true;
    }

    /// <summary>On the driver: the hazard is used up by <paramref name="victimId"/>'s hit; every device is told.</summary>
    protected abstract void Consume(string victimId);

    /// <summary>What this device shows while its claim waits for the driver.</summary>
    protected abstract void OnClaimPending();

    /// <summary>The driver's decided hit arrives (or is made here): the device driving the victim applies it.</summary>
    protected void TakeDecidedHit(string victimId)
    {
        decided = true;
        IsSpent = true;
        pendingClaim = null;
        Victim = victimId;
        powerUpSystem?.ApplyHazardHit(this, victimId);
    }

    /// <summary>On the driver: tells every device how the hazard ended, and remembers the word in case it never leaves.</summary>
    protected void Announce(string call, params object?[] args)
    {
        if (networkView == null) return;
        networkView.Rpc(call, RpcTarget.Others, args);
        if (networkView.Object is { } obj) powerUpSystem?.RememberEnd(obj.ViewId, new EndWord(call, args));
    }

    /// <summary>
    /// The room hands the driver a hazard it has already ended (its word or its destruction was lost while it was cut
    /// off): the hazard ends here at once, no claim can reach it, and every device hears the same word again.
    /// </summary>
    private bool EndAgainIfUsedUp(NetworkObject obj)
    {
        if (!IsLocal || powerUpSystem == null || !powerUpSystem.TryGetEnd(obj.ViewId, out var word)) return false;
        decided = true;
        IsSpent = true;
        pendingClaim = null;
        OnEndedBefore(word);
        networkView?.Rpc(word.Call, RpcTarget.Others, word.Args);
        // The word leaves before the destruction, as when the hazard first ended.
        GameObject.SetActive(false);
        DestroyEverywhere();
        return true;
    }

    /// <summary>Marks this copy with the end its driver decided before (<paramref name="word"/>), without acting on it again.</summary>
    protected abstract void OnEndedBefore(EndWord word);

    /// <summary>Destroys the hazard on every device (see <see cref="DestroyNetworked"/>).</summary>
    protected abstract void DestroyEverywhere();

    public void OnNetworkRebound(NetworkObject obj) => EndAgainIfUsedUp(obj);

    /// <summary>Stops showing the hazard while keeping its view, so that the driver's answer still reaches it.</summary>
    protected void Conceal()
    {
        foreach (var r in GameObject.GetComponentsInChildren<Renderer>(includeInactive: true)) r.Enabled = false;
    }

    public void OnNetworkInstantiate(NetworkObject obj)
    {
        string owner = obj.CreationData.Length > 0 && obj.CreationData[0] is string id ? id : "";
        if (powerUpSystem != null && !powerUpSystem.IsHazardCreationTrusted(obj, owner))
        {
            Runtime.Log.Warning($"Ignored a {GetType().Name} claimed for {LogText.Of(owner)} from actor {obj.CreatorActor}");
            GameObject.SetActive(false);
            return;
        }
        OwnerID = owner;
        if (EndAgainIfUsedUp(obj)) return;
        OnCreated();
    }

    /// <summary>Starts a hazard made on this device alone, without the room (a course sandbox, a benchmark).</summary>
    public void Launch(string ownerId)
    {
        OwnerID = ownerId;
        OnCreated();
    }

    /// <summary>The hazard exists on this device with its owner set: register and start.</summary>
    protected abstract void OnCreated();

    /// <summary>The remote call came from the device that drives this hazard.</summary>
    protected bool FromDriver(RpcCall call) => VexaPowerUpSystem.IsFromDriver(call, networkView?.Object);

    /// <summary>Destroys the hazard on every device; only its driver may, so others ask the driver with <paramref name="requestCall"/>.</summary>
    protected void DestroyNetworked(string requestCall)
    {
        if (networkView == null) return;
        if (IsLocal)
        {
            var objects = (systems ?? SystemsContainer.For(Runtime)).GetSystem<VexaNetworkObjectSystem>();
            if (objects != null) objects.Destroy(GameObject);
            else Runtime.Destroy(GameObject);
        }
        else networkView.Rpc(requestCall, RpcTarget.Others);
    }

    protected void MoveBox(Vector3 position)
    {
        worldAABB.Center = new Vector2(position.X, position.Y) + localAABBCenter;
        worldAABB.Extents = localAABBExtents;
    }
}
