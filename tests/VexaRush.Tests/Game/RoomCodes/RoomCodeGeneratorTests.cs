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

    [Theory]
    [InlineData("the first code", 0, "111111")]
    [InlineData("one digit", 34, "111121")]
    [InlineData("the last code", RoomCodeGenerator.CODE_COUNT - 1, "ZZZZZZ")]
    public void A_codes_number_is_written_in_six_base34_digits(string row, int n, string expected) =>
        Assert.True(RoomCodeGenerator.CodeFor(n) == expected, $"{row}: {RoomCodeGenerator.CodeFor(n)}");

    /// <summary>
    /// Codes made from the time shared their leading characters (427AGT and 427ZRD), so about 20,000 codes held
    /// every room made in a day. Drawn in one burst, as a guesser would see them, codes now spread over the whole space.
    /// </summary>
    [Fact]
    public void Codes_made_together_spread_over_the_whole_space()
    {
        var generator = new RoomCodeGenerator();
        var codes = Enumerable.Range(0, 20_000).Select(_ => generator.GenerateRandomRoomCode()).ToList();

        // 20,000 draws into 34^3 prefixes leave about 15,000 distinct ones; codes of one moment shared a handful.
        var prefixes = codes.Select(c => c[..3]).Distinct().Count();
        var perPosition = Enumerable.Range(0, RoomCodeGenerator.CODE_LENGTH).Select(i => codes.Select(c => c[i]).Distinct().Count()).ToList();
        Assert.True(codes.Distinct().Count() >= codes.Count - 5 && prefixes > 12_000 && perPosition.All(n => n == RoomCodeGenerator.ALPHABET.Length),
            $"{codes.Distinct().Count()} distinct codes, {prefixes} distinct prefixes, characters per position {string.Join(",", perPosition)}");
    }

    [Fact]
    public void Generated_codes_are_six_characters_without_zero_or_o_and_are_remembered()
    {
        var generator = new RoomCodeGenerator(new Random(5));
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
