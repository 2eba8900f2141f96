using VexaRush.Engine;

namespace VexaRush.Services.Logging;

/// <summary>How one kind of line looks in the panel.</summary>
public sealed record LogStyle(Color color, float fontSize = 12, TextFont fontStyle = TextFont.Regular);
