using VexaRush.Net;

namespace VexaRush.Game.Records;

/// <summary>Holds the room's <see cref="VexaRoundProps"/>. Only the master changes it; every device follows the published record.</summary>
[PropertyKey("VexaRush.VexaRoundPropsSystem")]
public sealed class VexaRoundPropsSystem : PropsSystem<VexaRoundProps>
{
    /// <summary>A new course seed: a random GUID in its 36-character lower-case text form.</summary>
    public void GenerateSeed()
    {
        Span<byte> bytes = stackalloc byte[16];
        Runtime.Random.NextBytes(bytes);
        // Version 4, variant 1: the layout of a random GUID.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        Props.Seed = new Guid(bytes).ToString("D");
    }

    /// <summary>The race starts now, by the room service's clock.</summary>
    public void SetRunStartTime() => Props.RunStartTime = NetworkingSystem?.ServerTime ?? 0;

    public double GetRunStartTime() => Props.RunStartTime;

    public void ResetJoinLeaveAnalyticBools()
    {
        Props.UserJoinedDuringGameplay = false;
        Props.UserLeftDuringGameplay = false;
    }

    public void SetUserJoined() => Props.UserJoinedDuringGameplay = true;

    public void SetUserLeft() => Props.UserLeftDuringGameplay = true;

    public override bool IsDirty(VexaRoundProps prevProps, VexaRoundProps newProps) => !prevProps.Equals(newProps);
}
