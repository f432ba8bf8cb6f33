using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Plankfall.Contract;

/// <summary>
/// The API's JSON, made at build time: field names in camelCase, read as case-sensitive as they are
/// written, numbers only as numbers, a required field missing or null refused, a field with no value
/// left out, and a key named twice refused rather than left to the parser.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    AllowDuplicateProperties = false, RespectRequiredConstructorParameters = true, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(ApiError))]
[JsonSerializable(typeof(HealthReply))]
[JsonSerializable(typeof(SessionRequest))]
[JsonSerializable(typeof(SessionReply))]
[JsonSerializable(typeof(ScoreRequest))]
[JsonSerializable(typeof(ScoreReply))]
[JsonSerializable(typeof(TopReply))]
[JsonSerializable(typeof(AroundReply))]
[JsonSerializable(typeof(TicketRequest))]
[JsonSerializable(typeof(TicketReply))]
[JsonSerializable(typeof(VerifiedReply))]
[JsonSerializable(typeof(DailyReply))]
[JsonSerializable(typeof(PastDailyReply))]
[JsonSerializable(typeof(GhostReply))]
[JsonSerializable(typeof(ChunkReply))]
public sealed partial class ApiJson : JsonSerializerContext
{
    /// <summary>
    /// The context as the API writes: with the options above, and text escaped only where JSON must
    /// be (a reason's apostrophe stays an apostrophe), as the service's replies always were.
    /// </summary>
    public static ApiJson Wire { get; } = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        AllowDuplicateProperties = false,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    /// <summary>
    /// <paramref name="json"/> read as one <typeparamref name="T"/>; null, with what is wrong, when
    /// it is not JSON, not an object, names a key twice, lacks a required field, or holds a field of
    /// another kind than the record's.
    /// </summary>
    public static T? TryRead<T>(ReadOnlyMemory<byte> json, JsonTypeInfo<T> type, out ReadProblem problem) where T : class
    {
        problem = default;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (JsonException)
        {
            problem = new ReadProblem(IsJsonWithARepeatedKey(json) ? ReadFault.RepeatedKey : ReadFault.NotJson, null);
            return null;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = new ReadProblem(ReadFault.NotAnObject, null);
                return null;
            }
            try
            {
                return document.RootElement.Deserialize(type);
            }
            catch (JsonException e)
            {
                problem = FieldProblem(document.RootElement, e.Path, type);
                return null;
            }
        }
    }

    private static bool IsJsonWithARepeatedKey(ReadOnlyMemory<byte> json)
    {
        try
        {
            using (JsonDocument.Parse(json)) return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The field a path such as <c>$.entries[1].rank</c> names, the kind the record wants there, and whether the text there is text at all.</summary>
    private static ReadProblem FieldProblem(JsonElement root, string? path, JsonTypeInfo type)
    {
        var element = root;
        JsonTypeInfo? at = type;
        JsonPropertyInfo? field = null;
        foreach (string segment in (path ?? "$").Split('.', StringSplitOptions.RemoveEmptyEntries).Skip(1))
        {
            int bracket = segment.IndexOf('[', StringComparison.Ordinal);
            string name = bracket < 0 ? segment : segment[..bracket];
            field = at?.Properties.FirstOrDefault(p => p.Name == name);
            at = field is null ? null : type.Options.GetTypeInfo(field.PropertyType);
            if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var inner)) element = inner;
            if (bracket >= 0 && int.TryParse(segment.AsSpan(bracket + 1).TrimEnd(']'), out int index))
            {
                if (element.ValueKind == JsonValueKind.Array && index < element.GetArrayLength()) element = element[index];
                at = at?.ElementType is { } item ? type.Options.GetTypeInfo(item) : null;
            }
        }
        // Stopped at an object: a field it must have is missing.
        if (element.ValueKind == JsonValueKind.Object && at?.Properties.FirstOrDefault(p => p.IsRequired && !element.TryGetProperty(p.Name, out _)) is { } missing)
        {
            return new ReadProblem(ReadFault.Missing, missing.Name);
        }
        if (field is null) return new ReadProblem(ReadFault.NotAnObject, null);
        // A string the reader cannot take holds a lone surrogate: it is not text.
        var fault = element.ValueKind == JsonValueKind.String && field.PropertyType == typeof(string) ? ReadFault.NotText : ReadFault.WrongKind;
        return new ReadProblem(fault, field.Name, Kind(field.PropertyType));
    }

    private static string Kind(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(DateTime)) return "a time";
        if (type.IsPrimitive) return "a number";
        return type.IsAssignableTo(typeof(System.Collections.IEnumerable)) ? "an array" : "an object";
    }
}

public enum ReadFault
{
    None,
    NotJson,
    RepeatedKey,
    NotAnObject,
    Missing,
    WrongKind,
    NotText,
}

/// <summary>Why a body or a reply is not the record it should be; <see cref="Field"/> names the field at fault, if one is.</summary>
public readonly record struct ReadProblem(ReadFault Fault, string? Field, string? Kind = null)
{
    /// <summary>In words, for a log line or a refusal that needs no words of its own.</summary>
    public override string ToString() => Fault switch
    {
        ReadFault.NotJson => "it is not JSON",
        ReadFault.RepeatedKey => "it names a key more than once",
        ReadFault.NotAnObject => "it is not a JSON object",
        ReadFault.Missing => $"\"{Field}\" is missing",
        ReadFault.NotText => $"\"{Field}\" holds a lone surrogate: it is not text",
        ReadFault.WrongKind => $"\"{Field}\" is not {Kind}",
        _ => "",
    };
}
