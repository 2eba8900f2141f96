using System.Numerics;
using System.Text;
using VexaRush.Engine;

namespace VexaRush.Game.RoomCodes;

/// <summary>
/// Makes six-character room codes, each drawn whole and uniformly from the 34^6 codes of <see cref="ALPHABET"/>. A
/// friends-only room is kept only by its code, so the draw comes from a cryptographic source: codes made from the
/// time shared their leading characters and were guessed in seconds. One per device (registered on its
/// <see cref="Runtime"/>), so that the last code made belongs to that device; a test may give a seeded source.
/// </summary>
public class RoomCodeGenerator
{
    /// <summary>The digits of a code; "0" and "o" are left out so a code never shows 0 or O.</summary>
    public const string ALPHABET = "123456789abcdefghijklmnpqrstuvwxyz";
    public const int CODE_LENGTH = 6;

    /// <summary>How many codes there are: 34^6, about 1.5 billion.</summary>
    public const int CODE_COUNT = 34 * 34 * 34 * 34 * 34 * 34;

    private readonly Func<int, int> draw;

    /// <summary>Codes from the system's cryptographic random source.</summary>
    public RoomCodeGenerator()
    {
        draw = System.Security.Cryptography.RandomNumberGenerator.GetInt32;
    }

    /// <summary>Codes from <paramref name="random"/>: for tests that need the same codes every run.</summary>
    public RoomCodeGenerator(Random random)
    {
        draw = random.Next;
    }

    /// <summary>The device's generator, made on first use.</summary>
    public static RoomCodeGenerator For(Runtime runtime)
    {
        var generator = runtime.GetService<RoomCodeGenerator>();
        if (generator == null)
        {
            generator = new RoomCodeGenerator();
            runtime.SetService(generator);
        }
        return generator;
    }

    /// <summary>The last code this generator made.</summary>
    public string GeneratedRoomCode { get; private set; } = "";

    public virtual string GenerateRandomRoomCode()
    {
        GeneratedRoomCode = CodeFor(draw(CODE_COUNT));
        return GeneratedRoomCode;
    }

    /// <summary>
    /// The code of number <paramref name="n"/> (0 to <see cref="CODE_COUNT"/> − 1): its base-34 digits as
    /// <see cref="ToBase36String"/> writes them, led by the zero digit "1" to six characters, upper case.
    /// </summary>
    public static string CodeFor(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(n, CODE_COUNT);
        // In the machine's byte order, as ToBase36String reads it; below 2^31, so never negative.
        return ToBase36String(BitConverter.GetBytes(n)).PadLeft(CODE_LENGTH, ALPHABET[0]).ToUpperInvariant();
    }

    /// <summary>
    /// The time-derived code of milliseconds-since-0001 <paramref name="t"/> and random <paramref name="r"/>, as
    /// older versions made them; codes are no longer made so, since the time fixes their leading characters.
    /// </summary>
    public static string MakeCode(long t, int r)
    {
        string s = t.ToString(System.Globalization.CultureInfo.InvariantCulture) + r.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string text = ToBase36String(Encoding.UTF8.GetBytes(s));
        return (text.Length > CODE_LENGTH ? text[..CODE_LENGTH] : text).ToUpperInvariant();
    }

    /// <summary>
    /// The bytes read as one two's-complement integer, least significant byte first, written in base 34
    /// over <see cref="ALPHABET"/>, most significant digit first. Zero gives empty text.
    /// </summary>
    public static string ToBase36String(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        if (!BitConverter.IsLittleEndian) Array.Reverse(copy);
        var n = new BigInteger(copy, isUnsigned: false, isBigEndian: false);
        var sb = new StringBuilder();
        var radix = new BigInteger(ALPHABET.Length);
        while (!n.IsZero)
        {
            n = BigInteger.DivRem(n, radix, out var remainder);
            sb.Insert(0, ALPHABET[(int)BigInteger.Abs(remainder)]);
        }
        return sb.ToString();
    }
}
