/*
 * Mirrors one bound user into a slot's label, portrait and animator flags. BindUser and UnbindUser
 * change who the slot shows; after that, OnPropsUpdated and Update keep readiness and name in step
 * with the user's own data. The animator's bools hold the ready and pulse state, which
 * IsReadyShown and IsPulsing read back, while playerJoined decides whether the portrait or the
 * empty place is active. The public references are optional and null-checked, so a slot with parts
 * missing still runs.
 */
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Services.Links;

namespace VexaRush.UI.PlayerGrid;

/// <summary>
/// One slot of the player grid: the bound player's portrait and name, or an empty place that can pulse to invite
/// friends; lit when the player is ready. A click opens the room code.
/// </summary>
public sealed class VexaPlayerGridAvatar : PlayerPropsSystemView<VexaRunnerPropsSystem, VexaRunnerProps>
{
    /// <summary>
    /// These keys must be registered on the slot's animator under the same names, as
    /// VexaPlayerGridBuilder does; VexaPlayerGridSlotLook reads the flags back to colour the card.
    /// </summary>
    public const string PLAYER_JOINED_ANIM_BOOL_KEY = "Joined";
    public const string SHOULD_PULSE_ANIM_BOOL_KEY = "ShouldPulse";
    public const string PLAYER_READY_ANIM_BOOL_KEY = "PlayerIsReady";
    public const string IS_LOCAL_PLAYER_ANIM_BOOL_KEY = "IsLocalPlayer";
    public const string PLAYER_JOINED_ANIMATION_STATE_NAME_KEY = "PlayerAvatar-Joined";

    public VexaAvatar? avatar;
    public Label? nameText;
    public UIRect? slotRect;
    public UIRect? avatarRect;
    public UIRect? nameRect;
    public GameObject? defaultAvatarObject;
    public AnimationController? animator;
    public Button? button;
    /// <summary>Space above the picture inside the slot.</summary>
    public float contentTopPadding = 6f;
    public float fourPlayerAvatarHeight = 120f;
    public float eightPlayerAvatarHeight = 88f;
    public float borderSize = 8f;

    private ModalNavigatorSystem<LocalState>? modalNavigator;
    private GameUser? user;
    private bool playerJoined;
    private Routine? sizing;
    /// <summary>
    /// The raw user name last taken from the user, not the cleaned text. Comparing raw with raw
    /// keeps Update from rewriting the label each frame when DisplayName alters a name.
    /// </summary>
    private string? shownName;

    public GameUser? User => user;
    public bool IsAssigned => user != null;
    public bool PlayerJoined => playerJoined;

    protected override void Awake()
    {
        // A container assigned beforehand, as the builder does, is kept; the runtime's own is the
        // fallback.
        systems ??= VexaRush.Core.SystemsContainer.For(Runtime);
        modalNavigator = systems.GetSystem<ModalNavigatorSystem<LocalState>>();
        if (button != null) button.OnClick += OnAvatarClick;
    }

    protected override void OnDestroy()
    {
        if (button != null) button.OnClick -= OnAvatarClick;
    }

    public const int MAX_NAME_LENGTH = 24;

    /// <summary>A player's name as a slot shows it: no control characters, not too long.</summary>
    public static string DisplayName(string? name) => DeepLinkUtility.Clean(name ?? "", MAX_NAME_LENGTH);

    public void BindUser(GameUser newUser)
    {
        user = newUser;
        shownName = newUser.UserName;
        if (nameText != null) nameText.Text = DisplayName(shownName);
        avatar?.SetUser(newUser);
        playerJoined = true;
        animator?.SetBool(PLAYER_JOINED_ANIM_BOOL_KEY, true);
        animator?.SetBool(IS_LOCAL_PLAYER_ANIM_BOOL_KEY, newUser.IsLocalUser);
        // The user may have set ready before being bound, so the flag is read now; with no props
        // system or no props yet, the slot starts as not ready.
        SetPlayerReady(propsSystem != null && propsSystem.HasProps(newUser) && propsSystem[newUser].PlayerReady);
    }

    public void UnbindUser()
    {
        // Without a bound user this returns at once, so repeated calls are harmless.
        if (user == null) return;
        user = null;
        if (nameText != null) nameText.Text = "";
        avatar?.Reset();
        playerJoined = false;
        animator?.SetBool(PLAYER_JOINED_ANIM_BOOL_KEY, false);
        animator?.SetBool(PLAYER_READY_ANIM_BOOL_KEY, false);
    }

    public void SetAvatar(string characterId, int paletteIndex) => avatar?.SetAvatar(characterId, paletteIndex);

    public void SetUserName(string name)
    {
        // Writes the label and leaves shownName alone, so for a bound user this text stays until
        // their UserName next changes.
        if (nameText != null) nameText.Text = DisplayName(name);
    }

    public void SetJoinedStateImmediate(bool isLocalUser)
    {
        animator?.SetBool(PLAYER_JOINED_ANIM_BOOL_KEY, true);
        animator?.SetBool(IS_LOCAL_PLAYER_ANIM_BOOL_KEY, isLocalUser);
        // Plays the joined state directly instead of waiting for the transition that the flag
        // triggers; a controller without that state just keeps the flags.
        if (animator != null && animator.HasState(0, PLAYER_JOINED_ANIMATION_STATE_NAME_KEY)) animator.Play(PLAYER_JOINED_ANIMATION_STATE_NAME_KEY);
    }

    public void SetPlayerReady(bool isReady)
    {
        animator?.SetBool(PLAYER_READY_ANIM_BOOL_KEY, isReady);
        // Refreshed together with readiness, since both flags choose the card's edge; an unbound
        // slot counts as not local.
        animator?.SetBool(IS_LOCAL_PLAYER_ANIM_BOOL_KEY, user?.IsLocalUser ?? false);
    }

    public void StartPulse() => animator?.SetBool(SHOULD_PULSE_ANIM_BOOL_KEY, true);

    public void StopPulse() => animator?.SetBool(SHOULD_PULSE_ANIM_BOOL_KEY, false);

    public bool IsPulsing => animator?.GetBool(SHOULD_PULSE_ANIM_BOOL_KEY) ?? false;

    public bool IsReadyShown => animator?.GetBool(PLAYER_READY_ANIM_BOOL_KEY) ?? false;

    /// <summary>Sizes the picture and name for four or eight slots, one frame after the grid has laid the slots out.</summary>
    public void UpdateSizing(int playerCount)
    {
        if (!GameObject.ActiveInHierarchy) return;
        // A resize still waiting is dropped, so when the count changes twice in a frame the last
        // one wins.
        StopRoutine(sizing);
        sizing = StartRoutine(Resize(playerCount));
    }

    private System.Collections.IEnumerator Resize(int playerCount)
    {
        yield return null;
        float height = playerCount < 5 ? fourPlayerAvatarHeight : eightPlayerAvatarHeight;
        avatarRect?.SetSizeWithCurrentAnchors(0, height);
        avatarRect?.SetSizeWithCurrentAnchors(1, height);
        // The name gets the height left under the picture, never below zero. With the builder's
        // values: 186 - 8 - 120 - 6 = 52 for up to four slots, and 150 - 8 - 92 - 6 = 44 for more.
        if (nameRect != null && slotRect != null)
            nameRect.SetSizeWithCurrentAnchors(1, Math.Max(0f, slotRect.Rect.Height - contentTopPadding - height - borderSize));
    }

    protected override void OnPropsUpdated(GameUser changed, VexaRunnerProps oldProps, VexaRunnerProps newProps)
    {
        // Updates can concern other players, so users are matched by id rather than by object.
        if (user == null || changed.UserId != user.UserId) return;
        if (newProps.PlayerReady != IsReadyShown) SetPlayerReady(newProps.PlayerReady);
    }

    /// <summary>
    /// Joining and leaving change nothing here; the slot's user changes through BindUser and
    /// UnbindUser.
    /// </summary>
    protected override void OnPlayerJoined(GameUser joined, VexaRunnerProps props) { }

    protected override void OnPlayerLeft(GameUser left, VexaRunnerProps props) { }

    protected override void Update()
    {
        // A rename is found by polling, so a bound user's new name appears on the next Update.
        if (user != null && nameText != null && user.UserName != shownName)
        {
            shownName = user.UserName;
            nameText.Text = DisplayName(shownName);
        }
        // The grid is hidden during a race and hears no record then: what it shows comes from the record itself.
        if (user != null && propsSystem != null && propsSystem.HasProps(user) && propsSystem[user].PlayerReady != IsReadyShown)
            SetPlayerReady(propsSystem[user].PlayerReady);
        // The empty place must be the opposite of playerJoined, so equal values mean it is in the
        // wrong state. The checks here and below call SetActive only on a change.
        if (defaultAvatarObject != null && defaultAvatarObject.ActiveSelf == playerJoined) defaultAvatarObject.SetActive(!playerJoined);
        if (avatar != null && avatar.GameObject.ActiveSelf != playerJoined) avatar.GameObject.SetActive(playerJoined);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (avatar?.User != null) avatar.RenderAvatar();
        if (user != null) animator?.SetBool(IS_LOCAL_PLAYER_ANIM_BOOL_KEY, user.IsLocalUser);
        // Sets the animator's flag again from playerJoined, the slot's own record of whether
        // someone is bound.
        animator?.SetBool(PLAYER_JOINED_ANIM_BOOL_KEY, playerJoined);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        animator?.SetBool(PLAYER_JOINED_ANIM_BOOL_KEY, playerJoined);
    }

    public void OnAvatarClick() => modalNavigator?.ChangeState(LocalState.RoomCodeModal, null, TransitionType.IN_OUT);
}
