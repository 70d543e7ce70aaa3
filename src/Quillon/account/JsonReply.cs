using System.Globalization;
using System.Text.Json;

namespace Quillon.Account;

/// <summary>
/// A read-only view of a JSON reply where nothing is ever missing: a key that is not there, a member of a missing
/// object and a position past the end of an array all read as empty text. A body that is not JSON reads as empty.
/// </summary>
public readonly struct JsonReply
{
    private readonly JsonElement _element;
    private readonly bool _present;

    private JsonReply(JsonElement element)
    {
        _element = element;
        _present = true;
    }

    public static JsonReply Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return default;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            return new JsonReply(document.RootElement.Clone());
        }
        catch (JsonException)
        {
            return default;
        }
    }

    public bool Exists => _present;

    public bool IsObject => _present && _element.ValueKind == JsonValueKind.Object;

    public bool IsArray => _present && _element.ValueKind == JsonValueKind.Array;

    public bool IsString => _present && _element.ValueKind == JsonValueKind.String;

    public JsonReply this[string key] =>
        IsObject && _element.TryGetProperty(key, out var value) ? new JsonReply(value) : default;

    public JsonReply this[int index] =>
        IsArray && index >= 0 && index < _element.GetArrayLength() ? new JsonReply(_element[index]) : default;

    /// <summary>Elements of an array; 0 for anything else.</summary>
    public int Count => IsArray ? _element.GetArrayLength() : 0;

    /// <summary>The value as text: a string as it is, a number or true/false as written, "" for null, missing or a container.</summary>
    public string Text => !_present ? "" : _element.ValueKind switch
    {
        JsonValueKind.String => _element.GetString() ?? "",
        JsonValueKind.Number => _element.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "",
    };

    /// <summary>The value read as a 32-bit whole number, or null when it is not one.</summary>
    public int? Int32 => int.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    public override string ToString() => Text;
}
