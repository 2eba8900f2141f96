/*
 * Supplies the stand-alone parts that navigator tests share: a small screen enum, a state and a
 * transition piece that log the start and end of their routines, and a runtime driven by a manual
 * clock. The routines wait by yielding null a set number of times, so the order of the log lines
 * follows the stepped frames and not real time.
 */
using System.Collections;
using VexaRush.Engine;
using VexaRush.Nav;

namespace VexaRush.Tests.Nav;

/// <summary>
/// None is zero, the enum's default, and so the value a navigator reports before any change.
/// </summary>
public enum Screen { None = 0, A = 1, B = 2, C = 3 }

/// <summary>A state whose enter and exit each last a number of frames and write what they see to a shared log.</summary>
internal sealed class ProbeState<T> : Component, IState<T> where T : struct, Enum
{
    public T Value;
    public List<string> Log = new();
    public int EnterFrames = 2, ExitFrames = 2;
    public object? LastData;

    public T GetState() => Value;
    /// <summary>
    /// LastData is stored during the call itself, while the "enter start" line is written only once
    /// the routine is first advanced, because an iterator body runs lazily.
    /// </summary>
    public Routine Enter(object? data) { LastData = data; return new Routine(Body("enter", EnterFrames)); }
    public Routine Exit() => new(Body("exit", ExitFrames));

    private IEnumerator Body(string what, int frames)
    {
        Log.Add($"{Value} {what} start");
        for (int i = 0; i < frames; i++) yield return null;
        Log.Add($"{Value} {what} end");
    }
}

/// <summary>A transition piece that logs when it runs.</summary>
internal sealed class ProbePiece : Component, ITransitionIn, ITransitionOut
{
    public List<string> Log = new();
    public string Tag = "piece";
    public int Frames = 1;

    public Routine TransitionIn() => new(Body("in"));
    public Routine TransitionOut() => new(Body("out"));

    private IEnumerator Body(string what)
    {
        Log.Add($"{Tag} {what} start");
        for (int i = 0; i < Frames; i++) yield return null;
        Log.Add($"{Tag} {what} end");
    }
}

internal static class NavTestRuntime
{
    public static Runtime New() => new(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
}
