namespace VexaRush.Race;

/// <summary>
/// The course's seeded generator: a subtractive (Knuth) generator seeded from a string's hash.
/// Every device builds the course from it, so every step here is fixed to the bit: the hash,
/// the seeding, the double sample and its rounding to single precision.
/// </summary>
public sealed class PRNG
{
    private const int MBIG = int.MaxValue;
    private const int MSEED = 161803398;
    // The double nearest to 1 / 2147483647; the sample is a multiplication by it, not a division.
    private const double SAMPLE_SCALE = 4.656612875245797e-10;

    private readonly int[] seedArray = new int[56];
    private int inext;
    private int inextp;

    /// <summary>Seeds from the string's hash; a null string seeds from the clock.</summary>
    public PRNG(string? seed) : this(seed == null ? Environment.TickCount : HashSeed(seed))
    {
    }

    /// <summary>Seeds from the system's millisecond tick count.</summary>
    public PRNG() : this(Environment.TickCount)
    {
    }

    /// <summary>Seeds from an integer seed directly.</summary>
    public PRNG(int seed)
    {
        int s = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = unchecked(MSEED - s);
        seedArray[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            seedArray[ii] = mk;
            mk = unchecked(mj - mk);
            if (mk < 0) mk += MBIG;
            mj = seedArray[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int v = unchecked(seedArray[i] - seedArray[1 + (i + 30) % 55]);
                if (v < 0) v += MBIG;
                seedArray[i] = v;
            }
        }
        inext = 0;
        inextp = 21;
    }

    /// <summary>
    /// The integer seed of a string: two djb2-style accumulators over the UTF-16 code units
    /// (even positions into the first, odd into the second), stopping at the first NUL.
    /// </summary>
    public static int HashSeed(string seed)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (int i = 0; i < seed.Length; i++)
            {
                char c = seed[i];
                if (c == '\0') break;
                if ((i & 1) == 0) h1 = (h1 * 33) ^ c;
                else h2 = (h2 * 33) ^ c;
            }
            return h1 + h2 * 1566083941;
        }
    }

    /// <summary>One raw sample in 0..2147483646.</summary>
    public int Int()
    {
        if (++inext >= 56) inext = 1;
        if (++inextp >= 56) inextp = 1;
        int r = unchecked(seedArray[inext] - seedArray[inextp]);
        if (r == MBIG) r--;
        if (r < 0) r += MBIG;
        seedArray[inext] = r;
        return r;
    }

    private double Sample() => Int() * SAMPLE_SCALE;

    /// <summary>A sample rounded to single precision: in [0, 1], and may be exactly 1.</summary>
    public float Float() => (float)Sample();

    /// <summary>
    /// (max − min) × sample + min, each operation rounded to single precision on its own.
    /// With min greater than max the result lies between the two.
    /// </summary>
    public float Range(float min, float max)
    {
        float r = Float();
        float span = max - min;
        float scaled = span * r;
        float result = scaled + min;
        return result;
    }

    /// <summary>An integer in [min, max); min == max returns min and still uses a sample.</summary>
    public int Range(int min, int max)
    {
        if (min > max) throw new ArgumentException($"'{min}' cannot be greater than {max}.", nameof(min));
        long span = (long)max - min;
        return (int)((long)(Sample() * span) + min);
    }

    public T Pick<T>(IReadOnlyList<T> list)
    {
        if (list.Count == 0) throw new ArgumentException("Cannot pick from an empty list.", nameof(list));
        return list[Range(0, list.Count)];
    }

    public T Pick<T>(T[] array) => Pick((IReadOnlyList<T>)array);
}
