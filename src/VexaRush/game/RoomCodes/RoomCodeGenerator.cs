using System.Numerics;
using System.Text;
using VexaRush.Engine;

namespace VexaRush.Game.RoomCodes;

/// <summary>
/// Makes six-character room codes from the time and a random number. One per device (registered on its
/// <see cref="Runtime"/>), so that the last code made belongs to that device and a test can fix its sources.
/// </summary>
public class RoomCodeGenerator
{
    /// <summary>The digits of a code; "0" and "o" are left out so a code never shows 0 or O.</summary>
    public const string ALPHABET = "123456789abcdefghijklmnpqrstuvwxyz";
    public const int CODE_LENGTH = 6;

    private readonly Random random;
    private readonly Func<DateTime> utcNow;

    public RoomCodeGenerator(Random random, Func<DateTime>? utcNow = null)
    {
        this.random = random;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>The device's generator, made on first use from the device's random source.</summary>
    public static RoomCodeGenerator For(Runtime runtime)
    {
        var generator = runtime.GetService<RoomCodeGenerator>();
        if (generator == null)
        {
            generator = new RoomCodeGenerator(runtime.Random);
            runtime.SetService(generator);
        }
        return generator;
    }

    /// <summary>The last code this generator made.</summary>
    public string GeneratedRoomCode { get; private set; } = "";

    public virtual string GenerateRandomRoomCode()
    {
        int r = random.Next(int.MinValue, int.MaxValue);
        long t = utcNow().Ticks / 10000;
        GeneratedRoomCode = MakeCode(t, r);
        return GeneratedRoomCode;
    }

    /// <summary>The code for milliseconds-since-0001 <paramref name="t"/> and random <paramref name="r"/>.</summary>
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
