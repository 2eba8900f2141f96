namespace VexaRush.Net;

/// <summary>The user ids of the bots in the room, in the order they were added.</summary>
public class FakeUserProps : INetworkSerializable
{
    public const string FAKE_USER_IDS = "BOT_USERS";

    public List<string> fakeUsersIds = new();

    public Dictionary<string, object?>? ToDictionary() => new() { [FAKE_USER_IDS] = fakeUsersIds.ToArray() };

    public void FromDictionary(IDictionary<string, object?>? map)
    {
        fakeUsersIds.Clear();
        if (map.GetStringArray(FAKE_USER_IDS) is { } ids) fakeUsersIds.AddRange(ids);
    }

    public override bool Equals(object? obj) => obj is FakeUserProps other && fakeUsersIds.SequenceEqual(other.fakeUsersIds);
    public override int GetHashCode() => fakeUsersIds.Count;
}
