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
/// </summary>
public abstract class VexaHazard : Component, INetworkInstantiated, IRunnerHazard
{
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

    protected override void Awake()
    {
        var container = systems ??= SystemsContainer.For(Runtime);
        powerUpSystem = container.GetSystem<VexaPowerUpSystem>();
        networkView = GetComponent<NetworkView>();
        RegisterCalls();
    }

    /// <summary>Adds the hazard's remote calls to its own view.</summary>
    protected abstract void RegisterCalls();

    public void OnNetworkInstantiate(NetworkObject obj)
    {
        string owner = obj.CreationData.Length > 0 && obj.CreationData[0] is string id ? id : "";
        if (powerUpSystem != null && !powerUpSystem.IsHazardCreationTrusted(obj, owner))
        {
            Runtime.Log.Warning($"Ignored a {GetType().Name} claimed for {owner} from actor {obj.CreatorActor}");
            GameObject.SetActive(false);
            return;
        }
        OwnerID = owner;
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
