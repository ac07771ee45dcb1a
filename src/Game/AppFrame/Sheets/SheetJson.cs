using System.Text.Json;
using System.Text.Json.Serialization;

namespace GrooveSquad.Game.AppFrame.Sheets;

/// <summary>
/// Reader settings for rows converted from a sheet. The converter writes every cell as a JSON string, so numbers,
/// booleans and enumerations are also accepted in string form; otherwise a numeric or yes/no column could never be
/// read into a typed field. Public fields of the row records are read, as with the game's other records.
/// </summary>
internal static class SheetJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new BooleanFromTextConverter(), new EnumFromTextConverterFactory() },
    };

    /// <summary>true/false as JSON literals or as text in any letter case (a sheet's check boxes export as TRUE/FALSE).</summary>
    private sealed class BooleanFromTextConverter : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.True: return true;
                case JsonTokenType.False: return false;
                case JsonTokenType.String:
                    var text = reader.GetString();
                    if (bool.TryParse(text, out var value)) return value;
                    throw new JsonException($"\"{text}\" is not a boolean (true or false).");
                default:
                    throw new JsonException($"Expected a boolean, found {reader.TokenType}.");
            }
        }

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) =>
            writer.WriteBooleanValue(value);
    }

    /// <summary>Enumeration values as numbers, numeric text or member names; written as numbers.</summary>
    private sealed class EnumFromTextConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsEnum;

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(EnumFromTextConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class EnumFromTextConverter<TEnum> : JsonConverter<TEnum> where TEnum : struct, Enum
    {
        public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Number:
                    if (reader.TryGetInt64(out var number)) return (TEnum)Enum.ToObject(typeof(TEnum), number);
                    break;
                case JsonTokenType.String:
                    var text = reader.GetString();
                    if (Enum.TryParse<TEnum>(text, ignoreCase: false, out var value)) return value;
                    throw new JsonException($"\"{text}\" is not a value of {typeof(TEnum).Name}.");
            }
            throw new JsonException($"Expected a value of {typeof(TEnum).Name}, found {reader.TokenType}.");
        }

        public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
