using System.Text.Json;
using System.Text.Json.Serialization;

namespace SoundBoard;

/// <summary>
/// Reads a <see cref="Platform"/> by its exact name ("GOOGLE", "WINDOWS_STORE"). Numbers, other spellings and lists of
/// names are refused, so a slip in the build's config is noticed at start-up instead of quietly picking a store.
/// </summary>
public sealed class PlatformNameConverter : JsonConverter<Platform>
{
    public override Platform Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"The platform must be one of {string.Join(", ", Enum.GetNames<Platform>())}, written as text.");
        var name = reader.GetString();
        foreach (var p in Enum.GetValues<Platform>())
            if (string.Equals(p.ToString(), name, StringComparison.Ordinal)) return p;
        throw new JsonException($"Unknown platform \"{name}\"; it must be one of {string.Join(", ", Enum.GetNames<Platform>())}.");
    }

    public override void Write(Utf8JsonWriter writer, Platform value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
