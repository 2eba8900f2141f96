/*
 * Checks PRNG against fixed numbers, against System.Random run from the same seed, and against its
 * own raw samples. Where a result has to be predicted, two generators are built from one seed and
 * advanced in step, so a sample too many or too few on one side shows as a mismatch. The seeds are
 * constants, so a failure repeats on the next run.
 */
using VexaRush.Race;

namespace VexaRush.Tests.Race;

public class PRNGTests
{
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    public void seed_strings_hash_to_their_published_seeds(string seed, int expected) =>
        Assert.Equal(expected, PRNG.HashSeed(seed));

    [Fact]
    public void hash_stops_at_the_first_nul_code_unit()
    {
        // The NUL ends the hashed text, so "cd" behind it has no effect; the next assertion proves
        // that "cd" would change the hash without the NUL.
        Assert.Equal(PRNG.HashSeed("ab"), PRNG.HashSeed("ab\0cd"));
        Assert.NotEqual(PRNG.HashSeed("ab"), PRNG.HashSeed("abcd"));
    }

    [Fact]
    public void seed_zero_gives_the_published_first_samples()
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
    public void raw_samples_and_floats_match_the_classic_subtractive_generator(int seed)
    {
        var ours = new PRNG(seed);
        var oracle = new Random(seed);
        for (int i = 0; i < 2000; i++) Assert.Equal(oracle.Next(), ours.Int());

        // The first pair has already been advanced 2000 samples, so the floats need a fresh pair
        // that starts level.
        var floats = new PRNG(seed);
        var doubles = new Random(seed);
        for (int i = 0; i < 2000; i++) Assert.Equal((float)doubles.NextDouble(), floats.Float());
    }

    [Fact]
    public void string_seed_is_the_hash_of_the_string()
    {
        var a = new PRNG("abc");
        var b = new PRNG(1099313834);
        for (int i = 0; i < 50; i++) Assert.Equal(b.Int(), a.Int());
    }

    [Fact]
    public void float_range_rounds_every_operation_to_single_precision()
    {
        var rng = new PRNG("abc");
        var samples = new PRNG("abc");
        for (int i = 0; i < 500; i++)
        {
            // Each step goes through a float local: the span is 17.8, the sample scales it, and
            // the minimum is added last. Computing in double and narrowing once could differ in
            // the last bit.
            float r = samples.Float();
            float span = 13.7f - -4.1f;
            float scaled = span * r;
            Assert.Equal(scaled + -4.1f, rng.Range(-4.1f, 13.7f));
        }
    }

    [Fact]
    public void float_range_with_min_above_max_lies_between_the_two()
    {
        var rng = new PRNG(42);
        for (int i = 0; i < 500; i++)
        {
            float v = rng.Range(5f, 2f);
            Assert.InRange(v, 2f, 5f);
        }
    }

    [Fact]
    public void int_range_is_min_inclusive_max_exclusive_and_an_empty_range_still_uses_a_sample()
    {
        var rng = new PRNG(9);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(rng.Range(-2, 3));
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, seen.OrderBy(v => v).ToArray());

        var a = new PRNG(5);
        var b = new PRNG(5);
        Assert.Equal(7, a.Range(7, 7));
        // The empty range cost one sample, so b must skip one before the two sequences line up
        // again.
        b.Int();
        Assert.Equal(b.Int(), a.Int());
    }

    [Fact]
    public void int_range_covers_the_whole_integer_span_without_overflow()
    {
        var rng = new PRNG(3);
        // The span is 4294967295, which does not fit an int, so a width computed in int would wrap
        // to -1.
        for (int i = 0; i < 200; i++) Assert.InRange(rng.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void invalid_ranges_and_empty_picks_fail()
    {
        var rng = new PRNG(1);
        // Reversed bounds throw for integers, while the float overload accepts them.
        Assert.Throws<ArgumentException>(() => rng.Range(3, 2));
        Assert.Throws<ArgumentException>(() => rng.Pick(new List<int>()));
        Assert.Throws<ArgumentException>(() => rng.Pick(Array.Empty<string>()));
        Assert.Contains(rng.Pick(new[] { "a", "b" }), new[] { "a", "b" });
    }
}
