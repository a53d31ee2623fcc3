using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessel.Engine.Assets;

/// <summary>
/// Reads a settings record from JSON token by token, filling its public fields and settable
/// properties by reflection. It reads as the serializer would with fields included, comments
/// skipped, trailing commas allowed and enums by name or number: unknown keys are skipped, missing
/// keys keep the record's defaults, [JsonPropertyName] and [JsonIgnore] are honoured. A colour is an
/// array of 3 or 4 numbers (red, green, blue, alpha, each 0..1). The serializer's own metadata
/// compiled some 400 generic methods at every start, as ReadyToRun cannot precompile them; this
/// reader is plain code over boxed values. Anything malformed throws <see cref="JsonException"/>.
/// </summary>
public static class SettingsReader
{
    /// <summary>What the reader needs of a record type, for a build that trims unused members away.</summary>
    public const DynamicallyAccessedMemberTypes RecordMembers = DynamicallyAccessedMemberTypes.PublicFields |
        DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    // The types of a record's members are found by reflection, which a trimmed build cannot follow:
    // the program that reads records keeps its record types whole (the game's assemblies are
    // trimmer roots of Tessel.App), and the published game's start reads every shipped record.
    private const string MembersKept = "record member types are kept whole by the program that reads them";

    public static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private sealed class Member(string name, Type type, FieldInfo? field, PropertyInfo? property)
    {
        public readonly string name = name;
        // Keys are matched as the serializer matches them: as UTF-8, unescaped, never decoded.
        public readonly byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(name);
        public readonly Type type = type;
        public void Set(object target, object? value)
        {
            if (field != null) field.SetValue(target, value);
            else property!.SetValue(target, value);
        }
    }

    // Members, per record type; settings are read on several threads at start.
    private static readonly Dictionary<Type, Member[]> s_members = new();

    public static T? Read<[DynamicallyAccessedMembers(RecordMembers)] T>(ReadOnlySpan<byte> utf8) where T : class => (T?)Read(utf8, typeof(T));

    /// <summary>The record in <paramref name="utf8"/> (a UTF-8 byte order mark is allowed); null for a JSON null.</summary>
    public static object? Read(ReadOnlySpan<byte> utf8, [DynamicallyAccessedMembers(RecordMembers)] Type type)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read()) throw new JsonException("the file holds no JSON value");
            var value = ReadValue(ref reader, type, "$");
            if (reader.Read()) throw Fail(ref reader, "$", "nothing after the record");
            return value;
        }
        // Text that is not UTF-8, or an escape that makes no character, shows when a string is taken.
        catch (InvalidOperationException e) { throw new JsonException(e.Message, e); }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = MembersKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = MembersKept)]
    private static object? ReadValue(ref Utf8JsonReader reader, Type type, string path)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (reader.TokenType == JsonTokenType.Null)
        {
            if (!type.IsValueType || nullable != null) return null;
            throw Fail(ref reader, path, "a value, not null");
        }
        type = nullable ?? type;
        if (type == typeof(string))
            return reader.TokenType == JsonTokenType.String ? reader.GetString() : throw Fail(ref reader, path, "a string");
        if (type == typeof(bool))
            return reader.TokenType is JsonTokenType.True or JsonTokenType.False ? reader.GetBoolean() : throw Fail(ref reader, path, "true or false");
        if (type == typeof(Color)) return ReadColor(ref reader);
        if (type.IsEnum) return ReadEnum(ref reader, type, path);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(ref reader, type, path);
        if (type.IsArray)
        {
            var items = ReadItems(ref reader, type.GetElementType()!, path);
            var array = Array.CreateInstanceFromArrayType(type, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadItems(ref reader, type.GetGenericArguments()[0], path);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        return ReadRecord(ref reader, type, path);
    }

    private static object ReadRecord(ref Utf8JsonReader reader, [DynamicallyAccessedMembers(RecordMembers)] Type type, string path)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw Fail(ref reader, path, "an object");
        var members = MembersOf(type);
        object record;
        try { record = Activator.CreateInstance(type)!; }
        catch (MissingMethodException) { throw new NotSupportedException(type.Name + " has no public constructor without parameters"); }
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            Member? member = null;
            foreach (var m in members)
                if (reader.ValueTextEquals(m.utf8)) { member = m; break; }
            reader.Read();
            if (member == null) reader.Skip();
            else member.Set(record, ReadValue(ref reader, member.type, path + "." + member.name));
        }
        return record;
    }

    private static List<object?> ReadItems(ref Utf8JsonReader reader, Type element, string path)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw Fail(ref reader, path, "an array");
        var items = new List<object?>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            items.Add(ReadValue(ref reader, element, path + "[" + items.Count + "]"));
        return items;
    }

    private static object ReadNumber(ref Utf8JsonReader reader, Type type, string path)
    {
        if (reader.TokenType != JsonTokenType.Number) throw Fail(ref reader, path, "a number");
        try
        {
            return Type.GetTypeCode(type) switch
            {
                TypeCode.Int32 => reader.GetInt32(),
                TypeCode.Single => reader.GetSingle(),
                TypeCode.Double => reader.GetDouble(),
                TypeCode.Int64 => reader.GetInt64(),
                TypeCode.UInt32 => reader.GetUInt32(),
                TypeCode.UInt64 => reader.GetUInt64(),
                TypeCode.Int16 => reader.GetInt16(),
                TypeCode.UInt16 => reader.GetUInt16(),
                TypeCode.Byte => reader.GetByte(),
                TypeCode.SByte => reader.GetSByte(),
                TypeCode.Decimal => reader.GetDecimal(),
                _ => throw new NotSupportedException("settings cannot hold a " + type.Name + " (" + path + ")"),
            };
        }
        catch (FormatException) { throw Fail(ref reader, path, "a " + type.Name); }
    }

    // As the serializer's string enum converter takes them: a name in any case, names joined by
    // commas, or a number (written as one or in a string).
    private static object ReadEnum(ref Utf8JsonReader reader, Type type, string path)
    {
        if (reader.TokenType == JsonTokenType.Number)
            return reader.TryGetInt64(out var n) ? Enum.ToObject(type, n) : throw Fail(ref reader, path, "a " + type.Name);
        if (reader.TokenType == JsonTokenType.String && Enum.TryParse(type, reader.GetString(), ignoreCase: true, out var value)) return value!;
        throw Fail(ref reader, path, "one of the names of " + type.Name);
    }

    /// <summary>A colour written as an array of 3 or 4 numbers (red, green, blue, alpha), each clamped to 0..1; three mean opaque.</summary>
    public static Color ReadColor(ref Utf8JsonReader reader)
    {
        const string Shape = "a colour is an array of 3 or 4 numbers";
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException(Shape);
        float r = 0, g = 0, b = 0, a = 1;
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || n >= 4) throw new JsonException(Shape);
            var v = Math.Clamp(reader.GetSingle(), 0f, 1f);
            switch (n++)
            {
                case 0: r = v; break;
                case 1: g = v; break;
                case 2: b = v; break;
                default: a = v; break;
            }
        }
        if (n < 3) throw new JsonException(Shape);
        return new Color(r, g, b, a);
    }

    private static JsonException Fail(ref Utf8JsonReader reader, string path, string expected) =>
        new("expected " + expected + " at " + path + " (byte " + reader.TokenStartIndex + ", found " + reader.TokenType + ")");

    private static Member[] MembersOf([DynamicallyAccessedMembers(RecordMembers)] Type type)
    {
        lock (s_members)
        {
            if (s_members.TryGetValue(type, out var known)) return known;
            var members = new Dictionary<string, Member>(StringComparer.Ordinal);
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!field.IsInitOnly && !Ignored(field)) Add(members, new Member(NameOf(field), field.FieldType, field, null), field);
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (property.GetIndexParameters().Length == 0 && property.GetMethod?.IsPublic == true && property.SetMethod?.IsPublic == true && !Ignored(property))
                    Add(members, new Member(NameOf(property), property.PropertyType, null, property), property);
            return s_members[type] = members.Values.ToArray();
        }
    }

    private static void Add(Dictionary<string, Member> members, Member member, MemberInfo info)
    {
        // A converter of its own would read a format this reader does not know; a colour's is the one above.
        if (info.IsDefined(typeof(JsonConverterAttribute)) && member.type != typeof(Color) && member.type != typeof(Color[]))
            throw new NotSupportedException(info.DeclaringType!.Name + "." + info.Name + " has a converter of its own");
        members[member.name] = member;
    }

    private static bool Ignored(MemberInfo member) => member.GetCustomAttribute<JsonIgnoreAttribute>() is { Condition: JsonIgnoreCondition.Always };

    private static string NameOf(MemberInfo member) => member.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? member.Name;
}
