using VexaRush.Game.RoomCodes;

namespace VexaRush.Tests.Scenarios;

/// <summary>Hands out fixed room codes in turn, then falls back to drawn ones.</summary>
public sealed class ScriptedRoomCodes(params string[] codes) : RoomCodeGenerator(new Random(99))
{
    private readonly Queue<string> next = new(codes);

    public override string GenerateRandomRoomCode() => next.Count > 0 ? next.Dequeue() : base.GenerateRandomRoomCode();
}
