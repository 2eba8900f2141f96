using System.Reflection;
using VexaRush.Rooms;

namespace VexaRush.Net;

public abstract partial class ReactiveNetworkingSystem
{
    private const string OLD_PROPS_PREFIX = "oldProps.";

    /// <summary>The room-property key of a record system: its <see cref="PropertyKeyAttribute"/>, else its qualified class name.</summary>
    public static string GetPropertyKey(object system)
    {
        var type = system.GetType();
        return type.GetCustomAttribute<PropertyKeyAttribute>(inherit: false)?.Key ?? type.FullName ?? type.Name;
    }

    public static string GetOldPropertyKey(object system) => OLD_PROPS_PREFIX + GetPropertyKey(system);

    public static string GetPlayerPropertyKey(GameUser user, string propertyId) => user.UserId + PLAYER_PROPERTY_SEPERATOR + propertyId;

    public bool HasRoomProperty(string key)
    {
        var room = Service?.CurrentRoom;
        if (room == null)
        {
            Runtime.Log.Error("Geting room Properties before Room is Available");
            return false;
        }
        return room.Properties.ContainsKey(key);
    }

    /// <summary>
    /// A room property: a record type is filled from the stored map; any other type is the stored value itself
    /// (for a map, the room's own object). A missing room, entry or a value of another kind gives <paramref name="fallback"/>.
    /// </summary>
    public T? GetRoomProperty<T>(string key, T? fallback)
    {
        var room = Service?.CurrentRoom;
        if (room == null)
        {
            Runtime.Log.Error("Getting room properties before room is available: " + key);
            return fallback;
        }
        if (!room.Properties.TryGetValue(key, out var stored))
        {
            Runtime.Log.Info("Room properties did not contain: " + key);
            return fallback;
        }
        if (typeof(INetworkSerializable).IsAssignableFrom(typeof(T)) && !typeof(T).IsAbstract && !typeof(T).IsInterface)
        {
            var record = (INetworkSerializable)Activator.CreateInstance(typeof(T))!;
            record.FromDictionary(stored as IDictionary<string, object?>);
            return (T)record;
        }
        return stored is T value ? value : fallback;
    }

    /// <summary>Arrival in a room: every user's records are created and every record the room holds is loaded.</summary>
    public void InitializeProps()
    {
        foreach (var user in Users) OnPlayerJoin(user, isInit: true);
        foreach (var s in propsSystems)
        {
            var key = GetPropertyKey(s);
            if (HasRoomProperty(key)) s.UpdateProps(null, Service!.CurrentRoom!.Properties[key] as IDictionary<string, object?>);
        }
    }

    /// <summary>
    /// After a rejoin that skipped the arrival steps: takes up every room and player record whose stored version
    /// differs from the one this device holds. The join snapshot carries the room as it is now, but no change
    /// notice, so whatever the master published while the device was away (the next course's skin, the bots of
    /// the next race) would otherwise stay at the version from before the drop until it changed once more.
    /// </summary>
    private void TakeUpRecordsChangedWhileAway(PropertyTable properties)
    {
        foreach (var s in propsSystems)
        {
            if (properties.GetValueOrDefault(GetPropertyKey(s)) is not IDictionary<string, object?> stored) continue;
            var current = s.GetProps();
            var next = s.CloneProps();
            next.FromDictionary(stored);
            if (s.IsDirty(current, next)) s.UpdateProps(current.ToDictionary(), stored);
        }
        foreach (var user in Users)
        {
            foreach (var p in playerPropsSystems)
            {
                if (!p.HasProps(user)) continue;
                if (properties.GetValueOrDefault(GetPlayerPropertyKey(user, GetPropertyKey(p))) is not IDictionary<string, object?> stored) continue;
                var current = p.GetProps(user);
                var next = p.CloneProps(user);
                next.FromDictionary(stored);
                if (p.IsDirty(user, current, next)) p.UpdateProps(user, current.ToDictionary(), stored);
            }
        }
    }

    /// <summary>Copies every record as it is now; publication compares against these copies.</summary>
    /// <remarks>
    /// The master does this every frame, so the copies and their maps are kept and filled again in place: nothing
    /// else holds them (a publication keeps the records' dictionary forms, not these objects).
    /// </remarks>
    public void SnapshotProps()
    {
        foreach (var s in propsSystems)
            propsSystemsLastFrame[s] = CopyInto(propsSystemsLastFrame.GetValueOrDefault(s), s.GetProps());
        if (propsSystemsLastFrame.Count != propsSystems.Length)
            foreach (var stale in propsSystemsLastFrame.Keys.Where(k => !propsSystems.Contains(k)).ToList())
                propsSystemsLastFrame.Remove(stale);

        var users = Users;
        foreach (var p in playerPropsSystems)
        {
            if (!playerPropsSystemsLastFrame.TryGetValue(p, out var copies))
                playerPropsSystemsLastFrame[p] = copies = new Dictionary<GameUser, INetworkSerializable>();
            snapshotSpares.Clear();
            foreach (var (u, copy) in copies) snapshotSpares[u] = copy;
            copies.Clear();
            foreach (var u in users)
                if (p.HasProps(u)) copies[u] = CopyInto(snapshotSpares.GetValueOrDefault(u), p.GetProps(u));
        }
        snapshotSpares.Clear();
        if (playerPropsSystemsLastFrame.Count != playerPropsSystems.Length)
            foreach (var stale in playerPropsSystemsLastFrame.Keys.Where(k => !playerPropsSystems.Contains(k)).ToList())
                playerPropsSystemsLastFrame.Remove(stale);
    }

    // Last frame's copies of one player record system while its snapshot is taken again.
    private readonly Dictionary<GameUser, INetworkSerializable> snapshotSpares = new();

    /// <summary>A copy holding exactly what <paramref name="current"/>'s dictionary form holds, in <paramref name="reuse"/> when it is of the same type.</summary>
    private static INetworkSerializable CopyInto(INetworkSerializable? reuse, INetworkSerializable current)
    {
        var copy = reuse != null && reuse.GetType() == current.GetType() ? reuse : (INetworkSerializable)Activator.CreateInstance(current.GetType())!;
        copy.CopyFrom(current);
        return copy;
    }

    /// <summary>A user became known: its entry in every player record system, loaded from the room when stored there.</summary>
    public void OnPlayerJoin(GameUser user, bool isInit)
    {
        var properties = Service?.CurrentRoom?.Properties;
        foreach (var p in playerPropsSystems)
        {
            if (p.HasProps(user)) continue;
            p.AddPlayer(user);
            if (properties == null) continue;
            var key = GetPlayerPropertyKey(user, GetPropertyKey(p));
            var oldKey = GetPlayerPropertyKey(user, GetOldPropertyKey(p));
            if (!properties.TryGetValue(key, out var stored)) continue;
            var target = stored as IDictionary<string, object?>;
            var old = properties.TryGetValue(oldKey, out var storedOld) ? storedOld as IDictionary<string, object?> : null;
            var extra = p.InitPlayerProps(user);
            if (extra != null && target != null)
                foreach (var (k, v) in extra) target[k] = v;
            p.UpdateProps(user, old, target);
        }
        if (!isInit) OnUserEnter?.Invoke(user);
    }

    public void OnPlayerLeave(GameUser user)
    {
        foreach (var p in playerPropsSystems) p.RemovePlayer(user.UserId);
        OnUserLeave?.Invoke(user);
    }

    /// <summary>Applies one user's changed player entries (entry name → value) to every player record system.</summary>
    public void OnPlayerPropertyUpdated(GameUser user, PropertyTable props)
    {
        foreach (var p in playerPropsSystems)
        {
            var key = GetPropertyKey(p);
            var oldKey = GetOldPropertyKey(p);
            if (!props.ContainsKey(key) && !props.ContainsKey(oldKey)) continue;
            p.UpdateProps(user, props.GetMap(oldKey), props.GetMap(key));
        }
    }

    public virtual void OnRoomPropertiesChanged(PropertyTable changed)
    {
        // Only the master writes records, and it applied each publication as it wrote it; the echo of an
        // older write must not put back a version the master has moved on from.
        if (IsMaster())
        {
            UpdatePendingTransactions(changed);
            return;
        }
        var groups = new Dictionary<GameUser, PropertyTable>();
        foreach (var (key, value) in changed)
        {
            int at = key.IndexOf(PLAYER_PROPERTY_SEPERATOR, StringComparison.Ordinal);
            if (at < 0) continue;
            var user = GetGameUser(key[..at]);
            if (user == null) continue;
            if (!groups.TryGetValue(user, out var group)) groups[user] = group = new PropertyTable();
            group[key[(at + 1)..]] = value;
        }

        foreach (var s in propsSystems)
        {
            var key = GetPropertyKey(s);
            var oldKey = GetOldPropertyKey(s);
            if (changed.ContainsKey(key) && changed.ContainsKey(oldKey))
                s.UpdateProps(changed.GetMap(oldKey), changed.GetMap(key));
        }

        foreach (var (user, group) in groups) OnPlayerPropertyUpdated(user, group);
    }

    /// <summary>
    /// The master's frame step: apply the collected requests, run the game step, then publish every record that
    /// changed since the last snapshot (with its previous version) in one property write, and snapshot again.
    /// </summary>
    private void MasterFrameStep()
    {
        var batch = new PropertyTable();
        var published = new List<Action>();
        ProcessPendingTransactions(batch);
        try
        {
            UpdateMasterState();
        }
        catch (Exception e)
        {
            Runtime.Log.Error("Master game step failed: " + e);
        }

        foreach (var s in propsSystems)
        {
            var next = s.GetProps();
            if (!propsSystemsLastFrame.TryGetValue(s, out var prev)) prev = NewRecordLike(next);
            if (!s.IsDirty(prev, next)) continue;
            batch[GetOldPropertyKey(s)] = prev.ToDictionary();
            batch[GetPropertyKey(s)] = next.ToDictionary();
            var (system, prevForm, nextForm) = (s, prev.ToDictionary(), next.ToDictionary());
            published.Add(() => system.UpdateProps(prevForm, nextForm));
        }

        var users = Users;
        foreach (var p in playerPropsSystems)
        {
            playerPropsSystemsLastFrame.TryGetValue(p, out var snapshot);
            foreach (var u in users)
            {
                var next = p.HasProps(u) ? p.GetProps(u) : null;
                INetworkSerializable? prev = null;
                bool inSnapshot = snapshot != null && snapshot.TryGetValue(u, out prev);
                bool write;
                if (inSnapshot)
                {
                    if ((prev == null) != (next == null)) write = true;
                    else if (prev != null && next != null) write = p.IsDirty(u, prev, next);
                    else write = TakeForceDirty(p);
                }
                else
                {
                    write = next != null || TakeForceDirty(p);
                }
                if (!write) continue;
                batch[GetPlayerPropertyKey(u, GetOldPropertyKey(p))] = prev?.ToDictionary();
                batch[GetPlayerPropertyKey(u, GetPropertyKey(p))] = next?.ToDictionary();
                var (system, user, prevForm, nextForm) = (p, u, prev?.ToDictionary(), next?.ToDictionary());
                published.Add(() => system.UpdateProps(user, prevForm, nextForm));
            }
        }

        bool written = batch.Count > 0 && WriteRoomProperties(batch);
        if (batch.Count > 0 && !written)
            Runtime.Log.Error($"The room refused the master's property write of {batch.Count} entries.");
        SnapshotProps();
        // The master's listeners see each published transition now, as every other device will on arrival. This
        // comes after the snapshot, so a listener's own change to a record is published in the next step.
        if (written)
            foreach (var apply in published) apply();
    }

    /// <summary>
    /// Writes a batch in one property write. A batch larger than one write may hold is split, in order, rather
    /// than refused whole: a refused master write would lose the record changes it carried.
    /// </summary>
    protected bool WriteRoomProperties(PropertyTable batch)
    {
        var service = Service!;
        int limit = VexaRush.Rooms.Wire.WireLimits.MaxPropertiesPerWrite;
        if (batch.Count <= limit) return service.SetRoomProperties(batch);
        Runtime.Log.Warning($"A property write of {batch.Count} entries is split into writes of at most {limit}.");
        bool all = true;
        foreach (var chunk in batch.Chunk(limit)) all &= service.SetRoomProperties(new PropertyTable(chunk));
        return all;
    }

    private static bool TakeForceDirty(BasePlayerPropsSystem p)
    {
        if (!p.ForceDirty) return false;
        p.ForceDirty = false;
        return true;
    }

    private static INetworkSerializable NewRecordLike(INetworkSerializable record) =>
        (INetworkSerializable)Activator.CreateInstance(record.GetType())!;
}
