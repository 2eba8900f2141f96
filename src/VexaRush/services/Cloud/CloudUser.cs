namespace VexaRush.Services.Cloud;

/// <summary>A signed-in cloud user, with the token that proves the user id to the room service (never logged).</summary>
public sealed record CloudUser(string DisplayName, string UserId, string Token = "")
{
    /// <summary>Without the token, so that logging a user never logs its proof.</summary>
    public override string ToString() => $"CloudUser {{ DisplayName = {DisplayName}, UserId = {UserId} }}";
}
