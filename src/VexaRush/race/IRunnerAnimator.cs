namespace VexaRush.Race;

/// <summary>The runner's animation controller: the integer "state" and the boolean "splat".</summary>
public interface IRunnerAnimator
{
    void SetInteger(string name, int value);
    void SetBool(string name, bool value);
}
