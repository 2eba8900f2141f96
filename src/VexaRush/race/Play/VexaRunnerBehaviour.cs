namespace VexaRush.Race.Play;

/// <summary>How a bot plays: its jump luck (per thousand) and how often it uses power-ups. A shared settings asset.</summary>
public sealed class VexaRunnerBehaviour
{
    public string name = "";
    /// <summary>Chance, per thousand, that a jump the course calls for is made.</summary>
    public int jumpSuccessChance;
    /// <summary>The same chance while the bot leads (after it drew the ahead picker).</summary>
    public int jumpSuccessChanceWhileAhead;
    /// <summary>Chance, per thousand and fixed step, of a jump for no reason.</summary>
    public int randomJumpChance;
    public float powerUpCooldownMin;
    public float powerUpCooldownMax;

    public override string ToString() => name;
}
