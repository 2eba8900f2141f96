using System.Text.Json;

namespace VexaRush.Services.Web;

/// <summary>The answer of a "gameOn" request.</summary>
public sealed class GameOnReturn : IJsonBindable
{
    public string? Message;
}
