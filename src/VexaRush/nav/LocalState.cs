/*
 * Keys of the modal navigator; a modal closes by requesting None.
 */
namespace VexaRush.Nav;

/// <summary>Modals over the launchpad.</summary>
public enum LocalState
{
    None = 0,
    ModeSelect = 1,
    CharacterSelect = 2,
    OptionsModal = 3,
    RoomCodeModal = 4,
    InviteFriendsPrompt = 5,
    LaunchpadPrompt = 6,
}
