namespace VexaRush.Rooms.Wire;

/// <summary>A frame that does not decode: wrong structure, wrong kinds, or beyond <see cref="WireLimits"/>.</summary>
public sealed class WireFormatException(string message) : Exception(message);
