/*
 * Converts between JSON values and the text, whole-number and status values of replies, tolerating
 * keys of an unexpected type. The three readers share TextOf, which turns the current token into
 * text; the number reader then parses that text, and the status reader records the token type
 * beside it. Values are written back as JSON strings, an absent number as null.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillon.Contracts.Requests;

/// <summary>Text keys: a string as it is, a number or true/false as written, "" for null or a container.</summary>
internal sealed class ReplyText : JsonConverter<string>
{
    /// <summary>
    /// Sends a JSON null through Read, so it becomes "" instead of a null in a non-nullable
    /// property.
    /// </summary>
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => TextOf(ref reader);

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);

    public static string TextOf(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString() ?? "";
            case JsonTokenType.Number:
                // Keeps the digits as sent, so 1.50 stays "1.50"; a token split across buffer
                // segments has its bytes in ValueSequence, not ValueSpan.
                return Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
            case JsonTokenType.True:
                return "true";
            case JsonTokenType.False:
                return "false";
            default:
                // Moves to the end of an object or array, where the serializer expects a converter
                // to stop; on null it does nothing.
                reader.Skip();
                return "";
        }
    }
}

/// <summary>Whole-number keys, sent as strings: a string or a number that is a whole number in range, else null.</summary>
internal sealed class ReplyNumber<T> : JsonConverter<T?> where T : struct, IBinaryInteger<T>
{
    public override bool HandleNull => true;

    /// <summary>
    /// 12 and "12" both give 12; "", "1.5", "1e3", " 7" or a value too big for T gives null rather
    /// than an exception.
    /// </summary>
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        T.TryParse(ReplyText.TextOf(ref reader), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
    {
        if (value is { } v)
            writer.WriteStringValue(v.ToString(null, CultureInfo.InvariantCulture));
        else
            writer.WriteNullValue();
    }
}

internal sealed class ReplyStatusConverter : JsonConverter<ReplyStatus>
{
    public override ReplyStatus Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var isString = reader.TokenType == JsonTokenType.String;
        return new ReplyStatus(ReplyText.TextOf(ref reader), isString);
    }

    /// <summary>
    /// IsString is not written: a status read from the number 1 goes out as "1".
    /// </summary>
    public override void Write(Utf8JsonWriter writer, ReplyStatus value, JsonSerializerOptions options) => writer.WriteStringValue(value.Text);
}
