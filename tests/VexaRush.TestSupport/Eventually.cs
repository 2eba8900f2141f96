using System.Diagnostics;
using Xunit.Sdk;

namespace VexaRush.TestSupport;

/// <summary>
/// Waits on a condition with a deadline, in place of a fixed sleep: the wait ends as soon as the condition holds, and
/// past the deadline it fails with what was awaited and what the test can say about why it did not happen.
/// </summary>
public static class Eventually
{
    /// <summary>Long enough for a machine squeezed onto three cores at a load of 150; a wait that passes ends far sooner.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Between two looks at the condition: short, so a wait costs little more than the event itself.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(2);

    /// <summary>Polls <paramref name="condition"/> until it holds; fails naming <paramref name="what"/> and adding <paramref name="describe"/>'s text.</summary>
    public static void Until(string what, Func<bool> condition, Func<string>? describe = null, TimeSpan? timeout = null, TimeSpan? poll = null)
    {
        var limit = timeout ?? DefaultTimeout;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
                throw Failure(what, limit, describe);
            Thread.Sleep(poll ?? PollInterval);
        }
    }

    /// <summary>Polls <paramref name="found"/> until it gives a value, and returns that value.</summary>
    public static T Until<T>(string what, Func<T?> found, Func<string>? describe = null, TimeSpan? timeout = null, TimeSpan? poll = null) where T : class
    {
        T? value = null;
        Until(what, () => (value = found()) != null, describe, timeout, poll);
        return value!;
    }

    /// <summary>As <see cref="Until(string, Func{bool}, Func{string}?, TimeSpan?, TimeSpan?)"/>, for a condition that is asked asynchronously.</summary>
    public static async Task UntilAsync(string what, Func<Task<bool>> condition, Func<string>? describe = null, TimeSpan? timeout = null, TimeSpan? poll = null)
    {
        var limit = timeout ?? DefaultTimeout;
        var clock = Stopwatch.StartNew();
        while (!await condition().ConfigureAwait(false))
        {
            if (clock.Elapsed > limit)
                throw Failure(what, limit, describe);
            await Task.Delay(poll ?? PollInterval).ConfigureAwait(false);
        }
    }

    /// <summary>As <see cref="UntilAsync(string, Func{Task{bool}}, Func{string}?, TimeSpan?, TimeSpan?)"/>, for a condition asked on the spot.</summary>
    public static Task UntilAsync(string what, Func<bool> condition, Func<string>? describe = null, TimeSpan? timeout = null, TimeSpan? poll = null) =>
        UntilAsync(what, () => Task.FromResult(condition()), describe, timeout, poll);

    private static XunitException Failure(string what, TimeSpan limit, Func<string>? describe)
    {
        var why = describe?.Invoke();
        return new XunitException($"not reached within {limit.TotalSeconds:0.#} s: {what}" + (string.IsNullOrEmpty(why) ? "" : "\n" + why));
    }
}
