/*
 * Chooses how text sits horizontally on its position.
 */
using System.Numerics;

namespace VexaRush.Engine;

/// <summary>
/// Center shifts left by half the measured width, Right by all.
/// </summary>
public enum TextAlign { Left, Center, Right }
