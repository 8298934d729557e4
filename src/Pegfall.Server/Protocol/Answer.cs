/*
 * Turns a result into the one JSON envelope the game reads, with the outcome carried by the code
 * member rather than the HTTP status. The static factories fill in code and message; when the
 * result is executed, ExecuteAsync passes the code to the request log's note, has ToUtf8 build the
 * whole body in memory and then sends it with its exact length.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pegfall.Server.Infrastructure;

namespace Pegfall.Server.Protocol;

/// <summary>A game-server answer: always HTTP 200 with code, data, msg and title.</summary>
public sealed record Answer(int Code, string Msg, JsonNode? Data = null, string? RawData = null) : IResult
{
    /// <summary>
    /// A null payload becomes {}, so a success still carries an object, whereas Fail leaves both
    /// payloads unset and data is written as null.
    /// </summary>
    public static Answer Ok(JsonNode? data) => new(Codes.Ok, Codes.MsgOk, data ?? new JsonObject());
    public static Answer OkRaw(string json) => new(Codes.Ok, Codes.MsgOk, null, json);
    public static Answer Fail(int code, string msg) => new(code, msg);
    public static Answer Invalid(string field) => new(Codes.Invalid, Codes.InvalidField(field));

    /// <summary>Answers are read by the game, not embedded in pages, so texts keep their apostrophes and non-Latin letters.</summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static readonly JsonSerializerOptions SerializerOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public byte[] ToUtf8()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("code", Code);
            w.WritePropertyName("data");
            // Raw text goes in unchecked and wins over Data, so it must already be one complete
            // JSON value.
            if (RawData is not null) w.WriteRawValue(RawData, skipInputValidation: true);
            else if (Data is not null) Data.WriteTo(w);
            else w.WriteNullValue();
            w.WriteString("msg", Msg);
            w.WriteString("title", Codes.Title);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public Task ExecuteAsync(HttpContext http)
    {
        // The note is absent when request lines are off; then nothing is assigned.
        RequestNote.Of(http)?.Code = Code;
        var bytes = ToUtf8();
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = bytes.Length;
        return http.Response.Body.WriteAsync(bytes, http.RequestAborted).AsTask();
    }
}
