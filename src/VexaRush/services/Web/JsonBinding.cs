using System.Text.Json;

namespace VexaRush.Services.Web;

/// <summary>Fills an <see cref="IJsonBindable"/> from JSON text: public fields and properties by name, in any case.</summary>
public static class JsonBinding
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The value read from <paramref name="json"/>; throws <see cref="JsonException"/> when it is not an object of that form.</summary>
    public static T Fill<T>(string json) where T : IJsonBindable, new()
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the answer is not a JSON object");
        return document.RootElement.Deserialize<T>(Options) ?? new T();
    }

    /// <summary>A body map as JSON text.</summary>
    public static string Serialize(IReadOnlyDictionary<string, object?> map) => JsonSerializer.Serialize(map, Options);
}
