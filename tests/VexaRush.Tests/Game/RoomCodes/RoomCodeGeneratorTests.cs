using VexaRush.Game.RoomCodes;

namespace VexaRush.Tests.Game.RoomCodes;

public class RoomCodeGeneratorTests
{
    [Theory]
    [InlineData(63837000000000L, 123456789, "EQ6N6V")]
    [InlineData(63837000000000L, -42, "3L8QTS")]
    [InlineData(63837000000000L, 0, "2HSTDH")]
    public void Codes_match_the_reference_vectors(long milliseconds, int random, string expected) =>
        Assert.Equal(expected, RoomCodeGenerator.MakeCode(milliseconds, random));

    [Theory]
    [InlineData(new byte[] { 0 }, "")]
    [InlineData(new byte[] { 34 }, "21")]
    [InlineData(new byte[] { 33 }, "z")]
    [InlineData(new byte[] { 0xFF }, "2")] // -1: the remainder's absolute value picks the digit
    public void Base34_digits_read_the_bytes_least_significant_first(byte[] bytes, string expected) =>
        Assert.Equal(expected, RoomCodeGenerator.ToBase36String(bytes));

    [Fact]
    public void Generated_codes_are_six_characters_without_zero_or_o_and_are_remembered()
    {
        var generator = new RoomCodeGenerator(new Random(5), () => new DateTime(2026, 12, 23, 14, 0, 0, DateTimeKind.Utc));
        var codes = Enumerable.Range(0, 500).Select(_ => generator.GenerateRandomRoomCode()).ToList();

        Assert.All(codes, c => Assert.Matches("^[1-9A-NP-Z]{6}$", c));
        Assert.Equal(codes[^1], generator.GeneratedRoomCode);
    }

    [Fact]
    public void Two_devices_keep_their_own_last_code()
    {
        var a = new VexaRush.Engine.Runtime(new VexaRush.Engine.RuntimeOptions { RandomSeed = 1 });
        var b = new VexaRush.Engine.Runtime(new VexaRush.Engine.RuntimeOptions { RandomSeed = 2 });
        var codeA = RoomCodeGenerator.For(a).GenerateRandomRoomCode();
        RoomCodeGenerator.For(b).GenerateRandomRoomCode();

        Assert.Equal(codeA, RoomCodeGenerator.For(a).GeneratedRoomCode);
        Assert.NotSame(RoomCodeGenerator.For(a), RoomCodeGenerator.For(b));
    }
}
