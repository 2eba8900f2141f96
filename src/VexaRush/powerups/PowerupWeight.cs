using VexaRush.Engine;
using VexaRush.Race.Play;

namespace VexaRush.PowerUps;

/// <summary>One entry of a weight list: how likely a draw yields <see cref="type"/>, relative to the list's other entries.</summary>
public readonly record struct PowerupWeight(PowerUpType type, float weight);

/// <summary>The sprite the power-up button shows for a type.</summary>
public readonly record struct PowerUpIcons(PowerUpType powerUp, Sprite? Icon);
