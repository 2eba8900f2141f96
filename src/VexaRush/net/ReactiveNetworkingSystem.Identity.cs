namespace Common.ReactiveNetworking;

public abstract partial class ReactiveNetworkingSystem
{
    /// <summary>
    /// A join that moved to another server (a game nearby) signs in there anew under a new user id: the local user
    /// takes it, so that the party, the records and the runners keep knowing who is local.
    /// </summary>
    private void AdoptLocalIdentity()
    {
        var player = Service?.LocalPlayer;
        if (player == null || partyUsers == null || string.IsNullOrEmpty(player.UserId) || player.UserId == LocalUser.UserId) return;
        Runtime.Log.Info($"Signed in anew on the room's server: local user {LocalUser.UserId} is now {player.UserId}.");
        partyUsers.Remove(LocalUser.UserId);
        LocalUser.SetRoomPlayer(player);
        partyUsers[LocalUser.UserId] = LocalUser;
    }
}
