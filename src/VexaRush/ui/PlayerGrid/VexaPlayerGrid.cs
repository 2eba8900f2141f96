using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Services.Config;

namespace VexaRush.UI.PlayerGrid;

/// <summary>
/// The people in the room as a grid of portrait slots: the local player first, the others in order of arrival,
/// closing the gap when someone leaves. Four slots, eight from the fourth person on; an empty second slot pulses to
/// invite friends while the local player is alone in a private room. Bots never get a slot.
/// </summary>
public sealed class VexaPlayerGrid : Component
{
    public const int FOUR_SLOTS = 4;

    public SystemsContainer? systems;
    public VexaPlayerGridLayoutHandler? playerGridLayoutHandler;
    /// <summary>Eight slots; slot 0 is the local player's.</summary>
    public VexaPlayerGridAvatar[] playerGridAvatars = Array.Empty<VexaPlayerGridAvatar>();

    private VexaReactiveNetworkingSystem? networkingSystem;
    private VexaRoundPropsSystem? roundPropsSystem;
    private readonly Dictionary<string, VexaPlayerGridAvatar> avatarDictionary = new(StringComparer.Ordinal);
    private readonly List<GameUser> present = new();

    public IReadOnlyDictionary<string, VexaPlayerGridAvatar> Slots => avatarDictionary;

    protected override void Awake()
    {
        systems ??= SystemsContainer.For(Runtime);
        if (playerGridLayoutHandler != null) playerGridLayoutHandler.LayoutUpdated += OnLayoutUpdated;
        networkingSystem = systems.GetSystem<VexaReactiveNetworkingSystem>();
        roundPropsSystem = systems.GetSystem<VexaRoundPropsSystem>();
        if (networkingSystem != null)
        {
            networkingSystem.OnUserEnter += OnUserEnter;
            networkingSystem.OnUserLeave += OnUserLeave;
        }
        if (roundPropsSystem != null) roundPropsSystem.PropsUpdated += OnRoundPropsUpdated;
        Shrink();
    }

    protected override void OnDestroy()
    {
        if (playerGridLayoutHandler != null) playerGridLayoutHandler.LayoutUpdated -= OnLayoutUpdated;
        if (networkingSystem != null)
        {
            networkingSystem.OnUserEnter -= OnUserEnter;
            networkingSystem.OnUserLeave -= OnUserLeave;
        }
        if (roundPropsSystem != null) roundPropsSystem.PropsUpdated -= OnRoundPropsUpdated;
    }

    protected override void Start()
    {
        if (playerGridAvatars.Length == 0) return;
        var slot = playerGridAvatars[0];
        var prefs = VexaPlayerPrefs.For(Runtime);
        // The stored choice stands in only until the local record exists: the record, which the master may have
        // corrected, wins from then on.
        if (!LocalRecordHasCharacter())
        {
            // A stored character the catalogue no longer has is shown, and announced, as the default one.
            string stored = prefs.LocalPlayerCharacterId ?? VexaCharacterDataSystem.DEFAULT_CHARACTER_ID;
            var catalogue = systems?.GetSystem<VexaCharacterDataSystem>();
            if (catalogue?.GetCharacterSkin(stored) == null) stored = VexaCharacterDataSystem.DEFAULT_CHARACTER_ID;
            slot.SetAvatar(stored, Math.Max(0, prefs.LocalPlayerCharacterPalette));
        }
        if (slot.avatar != null && slot.avatar.User == null && networkingSystem != null) slot.avatar.User = networkingSystem.LocalUser;
        if (!slot.IsAssigned) slot.SetUserName(CommonPlayerPrefs.For(Runtime).UserName ?? "");
        slot.SetJoinedStateImmediate(true);
        if (networkingSystem != null)
        {
            // Users already in the room when the grid appears.
            foreach (var user in networkingSystem.PartyUsers.ToArray()) OnUserEnter(user);
        }
    }

    private bool LocalRecordHasCharacter()
    {
        var records = systems?.GetSystem<VexaRunnerPropsSystem>();
        var local = networkingSystem?.LocalUser ?? playerGridAvatars[0].User ?? records?.users.FirstOrDefault(u => u.IsLocalUser);
        if (local == null || records == null || !records.HasProps(local)) return false;
        var r = records[local];
        return !string.IsNullOrEmpty(r.CharacterId) && r.SkinIndex != -1;
    }

    /// <summary>The humans in the room: the room session's, or without one those the grid has seen arrive.</summary>
    private IReadOnlyCollection<GameUser> PartyUsers => networkingSystem != null ? networkingSystem.PartyUsers : present;

    private int PartyCount => PartyUsers.Count;

    public void OnUserEnter(GameUser user)
    {
        if (!user.IsBotUser && !present.Contains(user)) present.Add(user);
        if (PartyCount > 1) StopInviteCallToAction();
        if (user.IsBotUser || avatarDictionary.ContainsKey(user.UserId)) return;
        VexaPlayerGridAvatar? slot = null;
        if (user.IsLocalUser) slot = playerGridAvatars.Length > 0 ? playerGridAvatars[0] : null;
        else
            for (int i = 1; i < playerGridAvatars.Length; i++)
                if (!playerGridAvatars[i].IsAssigned) { slot = playerGridAvatars[i]; break; }
        if (slot == null)
        {
            Runtime.Log.Error("Did not find a valid avatar! Returning early.");
            return;
        }
        slot.BindUser(user);
        avatarDictionary[user.UserId] = slot;
        if (avatarDictionary.Count == FOUR_SLOTS) Expand();
    }

    public void OnUserLeave(GameUser user)
    {
        present.Remove(user);
        if (avatarDictionary.TryGetValue(user.UserId, out var slot))
        {
            slot.UnbindUser();
            ShiftAvatars(slot);
            avatarDictionary.Remove(user.UserId);
            if (avatarDictionary.Count <= 3) Shrink();
        }
        if (IsAloneInPrivateRoom(roundPropsSystem?.Props.MatchmakingMode)) InviteCallToAction();
    }

    private bool IsAloneInPrivateRoom(string? mode) =>
        PartyCount == 1 && PartyUsers.First().IsLocalUser && mode == VexaConstants.MatchmakingMode.PRIVATE;

    public void ShiftAvatars(VexaPlayerGridAvatar removed)
    {
        int n = playerGridLayoutHandler?.GetActiveChildCount() ?? playerGridAvatars.Count(a => a.GameObject.ActiveSelf);
        int k = GetRemovedAvatarIndex(n, removed);
        for (int i = k; i <= n - 2 && i + 1 < playerGridAvatars.Length; i++) SwitchUserAvatar(playerGridAvatars[i], playerGridAvatars[i + 1]);
    }

    /// <summary>The index of the removed slot among slots 1 to n − 1, or n − 1 when it is not among them.</summary>
    public int GetRemovedAvatarIndex(int activeChildCount, VexaPlayerGridAvatar removedAvatar)
    {
        for (int i = 1; i < activeChildCount && i < playerGridAvatars.Length; i++)
            if (playerGridAvatars[i] == removedAvatar) return i;
        return activeChildCount - 1;
    }

    public void SwitchUserAvatar(VexaPlayerGridAvatar to, VexaPlayerGridAvatar from)
    {
        if (from.User is not { } user) return;
        to.BindUser(user);
        from.UnbindUser();
        avatarDictionary[user.UserId] = to;
    }

    public void Expand()
    {
        foreach (var slot in playerGridAvatars) slot.GameObject.SetActive(true);
    }

    public void Shrink()
    {
        for (int i = FOUR_SLOTS; i < playerGridAvatars.Length; i++) playerGridAvatars[i].GameObject.SetActive(false);
    }

    public void InviteCallToAction()
    {
        if (playerGridAvatars.Length > 1 && playerGridAvatars[1].GameObject.ActiveSelf && !playerGridAvatars[1].IsAssigned) playerGridAvatars[1].StartPulse();
    }

    public void StopInviteCallToAction()
    {
        if (playerGridAvatars.Length > 1 && playerGridAvatars[1].GameObject.ActiveSelf) playerGridAvatars[1].StopPulse();
    }

    public void OnRoundPropsUpdated(VexaRoundProps oldProps, VexaRoundProps newProps)
    {
        if (PartyCount == 1 && newProps.MatchmakingMode == VexaConstants.MatchmakingMode.PRIVATE) InviteCallToAction();
        else if (newProps.MatchmakingMode == VexaConstants.MatchmakingMode.PUBLIC) StopInviteCallToAction();
    }

    public void OnLayoutUpdated(int count)
    {
        foreach (var slot in playerGridAvatars) slot.UpdateSizing(count);
    }
}
