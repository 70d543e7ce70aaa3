using System.Buffers;
using System.Text;
using System.Text.Json;
using Quillon.Contracts.Requests;

namespace Quillon.Server.Common;

/// <summary>A reply body as the game reads it: a JSON object ("status" "1" on success), the bare "null", or a page.</summary>
public readonly record struct Reply(string Body, string ContentType, int StatusCode = 200)
{
    private const string JsonType = "application/json; charset=utf-8";

    public static Reply Null { get; } = new("null", JsonType);

    public static Reply Json(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return new Reply(Encoding.UTF8.GetString(buffer.WrittenSpan), JsonType);
    }

    /// <summary>A reply of the game's reply types, as it is (<see cref="GameServerReply.Status"/> absent when null).</summary>
    public static Reply Json(GameServerReply body) => new(JsonSerializer.Serialize(body, body.GetType(), GameServerReply.JsonOptions), JsonType);

    /// <summary>Success: "status" "1", then the reply's "message" and its own keys.</summary>
    public static Reply Ok(GameServerReply body) => Json(body with { Status = ReplyStatus.Success });

    /// <summary>Success: "status" "1", a "message", then the endpoint's own keys.</summary>
    public static Reply Ok(string message, Action<Utf8JsonWriter>? more = null) => Json(w =>
    {
        w.WriteString("status", "1");
        w.WriteString("message", message);
        more?.Invoke(w);
    });

    /// <summary>A refusal: "status" "0" and a "message"; nothing was changed.</summary>
    public static Reply Refuse(string message) => Json(w =>
    {
        w.WriteString("status", "0");
        w.WriteString("message", message);
    });

    public static Reply Fault(string message) => Refuse(message) with { StatusCode = 500 };

    public static Reply Html(string page) => new(page, "text/html; charset=utf-8");
}
