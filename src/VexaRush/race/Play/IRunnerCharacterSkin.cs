namespace VexaRush.Race.Play;

/// <summary>The runner's character dress (the character and colour chosen by its user).</summary>
public interface IRunnerCharacterSkin
{
    void SetUser(string userId);
}
