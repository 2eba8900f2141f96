/*
 * Pins down the seeded random generator that courses are built from, where any change in a sample
 * or in the number of samples used would change the course of a given seed. Fixed values check the
 * seed hash and the first samples, and a seeded System.Random checks long runs. The range tests
 * run two equally seeded generators side by side, so that values and sample use can both be
 * compared.
 */
using VexaRush.Race;

namespace VexaRush.Tests.Race;

public class PRNGTests
{
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    public void SeedStringsHashToTheirPublishedSeeds(string seed, int expected) =>
        Assert.Equal(expected, PRNG.HashSeed(seed));

    [Fact]
    public void HashStopsAtTheFirstNulCodeUnit()
    {
        // The literal is five characters long, with NUL third, so only "ab" may enter the hash.
        Assert.Equal(PRNG.HashSeed("ab"), PRNG.HashSeed("ab\0cd"));
        Assert.NotEqual(PRNG.HashSeed("ab"), PRNG.HashSeed("abcd"));
    }

    [Fact]
    public void SeedZeroGivesThePublishedFirstSamples()
    {
        var rng = new PRNG(0);
        Assert.Equal(new[] { 1559595546, 1755192844, 1649316166 }, new[] { rng.Int(), rng.Int(), rng.Int() });
    }

    // The classic seeded System.Random runs the same subtractive generator and the same
    // double sample, so it is an independent oracle for long runs and unusual seeds.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(371857150)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void RawSamplesAndFloatsMatchTheClassicSubtractiveGenerator(int seed)
    {
        // Integers and floats each get a fresh pair, because each call moves its generator on.
        // int.MinValue is among the seeds because its absolute value does not fit in an int.
        var ours = new PRNG(seed);
        var oracle = new Random(seed);
        for (int i = 0; i < 2000; i++) Assert.Equal(oracle.Next(), ours.Int());

        var floats = new PRNG(seed);
        var doubles = new Random(seed);
        // The cast rounds to the nearest float, so a double just below 1 can become exactly 1f.
        for (int i = 0; i < 2000; i++) Assert.Equal((float)doubles.NextDouble(), floats.Float());
    }

    [Fact]
    public void StringSeedIsTheHashOfTheString()
    {
        var a = new PRNG("abc");
        var b = new PRNG(1099313834);
        for (int i = 0; i < 50; i++) Assert.Equal(b.Int(), a.Int());
    }

    [Fact]
    public void FloatRangeRoundsEveryOperationToSinglePrecision()
    {
        var rng = new PRNG("abc");
        var samples = new PRNG("abc");
        for (int i = 0; i < 500; i++)
        {
            float r = samples.Float();
            // Float locals round after each operation, as Range must; computing in double and
            // rounding once could differ in the last bit.
            float span = 13.7f - -4.1f;
            float scaled = span * r;
            Assert.Equal(scaled + -4.1f, rng.Range(-4.1f, 13.7f));
        }
    }

    [Fact]
    public void FloatRangeWithMinAboveMaxLiesBetweenTheTwo()
    {
        var rng = new PRNG(42);
        for (int i = 0; i < 500; i++)
        {
            // The span is negative here: a sample of 0.5 gives 5 + (-3 * 0.5) = 3.5.
            float v = rng.Range(5f, 2f);
            Assert.InRange(v, 2f, 5f);
        }
    }

    [Fact]
    public void IntRangeIsMinInclusiveMaxExclusiveAndAnEmptyRangeStillUsesASample()
    {
        var rng = new PRNG(9);
        var seen = new HashSet<int>();
        // The seed is fixed, so whether 2000 draws reach all five values does not vary between
        // runs.
        for (int i = 0; i < 2000; i++) seen.Add(rng.Range(-2, 3));
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, seen.OrderBy(v => v).ToArray());

        var a = new PRNG(5);
        var b = new PRNG(5);
        Assert.Equal(7, a.Range(7, 7));
        // Uses up the one sample that Range(7, 7) must have taken, so both generators should agree
        // on the next.
        b.Int();
        Assert.Equal(b.Int(), a.Int());
    }

    [Fact]
    public void IntRangeCoversTheWholeIntegerSpanWithoutOverflow()
    {
        var rng = new PRNG(3);
        // The span of 4294967295 does not fit in an int, and the exclusive maximum makes
        // int.MaxValue - 1 the highest result.
        for (int i = 0; i < 200; i++) Assert.InRange(rng.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void InvalidRangesAndEmptyPicksFail()
    {
        var rng = new PRNG(1);
        // Only a minimum above the maximum is refused; equal bounds are valid.
        Assert.Throws<ArgumentException>(() => rng.Range(3, 2));
        Assert.Throws<ArgumentException>(() => rng.Pick(new List<int>()));
        Assert.Throws<ArgumentException>(() => rng.Pick(Array.Empty<string>()));
        Assert.Contains(rng.Pick(new[] { "a", "b" }), new[] { "a", "b" });
    }
}
