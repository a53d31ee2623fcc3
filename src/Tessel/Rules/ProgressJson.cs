/*
 * Turns a ProgressData into compact JSON text and back. Write streams the fields through a buffer
 * and writer kept per thread, replacing nulls and numbers JSON cannot hold. TryRead parses the
 * text, walks the root's properties and hands each value to a small typed reader; those readers
 * throw on a wrong type or range, and TryRead turns that into false with a message. Key names are
 * spelled out separately in both directions, so a new or renamed field must be changed in Write
 * and in the matching switch.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tessel.Rules;

/// <summary>
/// The stored text of a saved game: one compact JSON object, keys in field order. Written by hand so
/// the text is exactly that; read tolerantly (any key order, missing keys keep the new-record values).
/// </summary>
public static class ProgressJson
{
    // Only what JSON itself requires is escaped, so tags and names are stored as they read.
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// A record nests three levels deep (root object, array, entry object), so 8 leaves room;
    /// deeper text makes the parser throw, which TryRead reports as a failure.
    /// </summary>
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 8 };

    // One buffer and writer per thread, reused by every save: only the returned text is new.
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    /// <summary>
    /// An initializer on a ThreadStatic field runs for one thread only, so both fields start null
    /// on each thread and Write creates them there.
    /// </summary>
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    public static string Write(ProgressData data)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(4096);
        // Drops the previous save's bytes but keeps the memory; without it the new text would
        // follow the old one.
        buffer.ResetWrittenCount();
        var w = t_writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        // Clears the writer's nesting state, including what a save that threw halfway left behind;
        // a writer that has finished one root value refuses to start another.
        w.Reset(buffer);
        {
            w.WriteStartObject();
            w.WriteStartArray("gridData");
            foreach (var row in data.gridData ?? Array.Empty<string>()) w.WriteStringValue(row ?? "");
            w.WriteEndArray();
            w.WriteStartArray("currentShapesInfo");
            // A null entry is written as a default shape rather than left out, because the
            // position in this array is the slot number.
            foreach (var shape in data.currentShapesInfo ?? Array.Empty<ShapeInfo>())
            {
                w.WriteStartObject();
                w.WriteBoolean("isAdvanceShape", shape?.isAdvanceShape ?? false);
                w.WriteString("shapeName", shape?.shapeName ?? "");
                w.WriteNumber("shapeRotation", FiniteAngle(shape?.shapeRotation ?? 0f));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("allBombInfo");
            foreach (var bomb in data.allBombInfo ?? Array.Empty<BombInfo>())
            {
                // A bomb carries its own row and column, so dropping a null entry does not shift
                // the meaning of the others.
                if (bomb == null) continue;
                w.WriteStartObject();
                w.WriteNumber("rowId", bomb.rowId);
                w.WriteNumber("columnId", bomb.columnId);
                w.WriteNumber("remainCounter", bomb.remainCounter);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("score", data.score);
            w.WriteNumber("totalLinesCompleted", data.totalLinesCompleted);
            w.WriteBoolean("rescueDone", data.rescueDone);
            w.WriteNumber("rotaionShapeRemainTime", data.rotaionShapeRemainTime);
            w.WriteNumber("chageShapeRemainTime", data.chageShapeRemainTime);
            w.WriteBoolean("rotaionAllow", data.rotaionAllow);
            w.WriteNumber("remainingTimer", data.remainingTimer);
            w.WriteNumber("totalShapesPlaced", data.totalShapesPlaced);
            // Last, and only once known: older builds skip keys they do not know, and a record
            // without them reads as it always did.
            if (!string.IsNullOrEmpty(data.gameStartedUtc))
            {
                w.WriteString("gameStartedUtc", data.gameStartedUtc);
                // Negative, NaN and infinite times become 0: the writer throws on the non-finite
                // ones, and Seconds would refuse a negative one on reading, losing the whole
                // record.
                w.WriteNumber("secondsPlayed", double.IsFinite(data.secondsPlayed) && data.secondsPlayed > 0 ? data.secondsPlayed : 0);
            }
            w.WriteEndObject();
            // The writer holds its last bytes back until Flush, so WrittenSpan would be incomplete
            // before this.
            w.Flush();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>JSON has no NaN or infinity; -0 would read back as a distinct text for the same angle.</summary>
    private static float FiniteAngle(float angle) => float.IsFinite(angle) && angle != 0f ? angle : 0f;

    /// <summary>Parses a stored record; false with the reason when the text is not one.</summary>
    public static bool TryRead(string? text, out ProgressData? data, out string error)
    {
        data = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty text";
            return false;
        }
        try
        {
            // The document is disposed on leaving the block, so the readers copy everything out
            // into strings, numbers and arrays and keep no JsonElement.
            using var doc = JsonDocument.Parse(text, ReaderOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            var d = new ProgressData();
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                // Null counts as a missing key: a null rotaionShapeRemainTime leaves the initial
                // 1, not 0.
                if (v.ValueKind == JsonValueKind.Null) continue;
                // Unknown names match no case and are skipped. A repeated key is read each time
                // and the last one wins, so score 5 followed by score 7 gives 7.
                switch (p.Name)
                {
                    case "gridData": d.gridData = ReadRows(v); break;
                    case "currentShapesInfo": d.currentShapesInfo = ReadShapes(v); break;
                    case "allBombInfo": d.allBombInfo = ReadBombs(v); break;
                    case "score": d.score = Int(v, p.Name); break;
                    case "totalLinesCompleted": d.totalLinesCompleted = Int(v, p.Name); break;
                    case "rescueDone": d.rescueDone = Bool(v, p.Name); break;
                    case "rotaionShapeRemainTime": d.rotaionShapeRemainTime = Int(v, p.Name); break;
                    case "chageShapeRemainTime": d.chageShapeRemainTime = Int(v, p.Name); break;
                    case "rotaionAllow": d.rotaionAllow = Bool(v, p.Name); break;
                    case "remainingTimer": d.remainingTimer = Int(v, p.Name); break;
                    case "totalShapesPlaced": d.totalShapesPlaced = Int(v, p.Name); break;
                    case "gameStartedUtc": d.gameStartedUtc = Str(v, p.Name); break;
                    case "secondsPlayed": d.secondsPlayed = Seconds(v, p.Name); break;
                }
            }
            // Set only after every property has been read, so a failure halfway leaves data null
            // rather than partly filled.
            data = d;
            error = "";
            return true;
        }
        // Bad escapes and broken UTF-16 surface as the other two types.
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Gives one string per element in order; a null row becomes empty text through Str, so later
    /// rows keep their index. Only types are checked here, not the number or length of rows.
    /// </summary>
    private static string[] ReadRows(JsonElement v)
    {
        Expect(v, JsonValueKind.Array, "gridData");
        var rows = new string[v.GetArrayLength()];
        var i = 0;
        foreach (var row in v.EnumerateArray()) rows[i++] = Str(row, "gridData row");
        return rows;
    }

    /// <summary>
    /// Keeps the array's length and order, since the index is the slot; a null entry, or a missing
    /// key inside one, leaves ShapeInfo's initial values.
    /// </summary>
    private static ShapeInfo[] ReadShapes(JsonElement v)
    {
        Expect(v, JsonValueKind.Array, "currentShapesInfo");
        var shapes = new ShapeInfo[v.GetArrayLength()];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var s = new ShapeInfo();
            if (e.ValueKind != JsonValueKind.Null)
            {
                Expect(e, JsonValueKind.Object, "currentShapesInfo entry");
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Null) continue;
                    switch (p.Name)
                    {
                        case "isAdvanceShape": s.isAdvanceShape = Bool(p.Value, p.Name); break;
                        case "shapeName": s.shapeName = Str(p.Value, p.Name); break;
                        case "shapeRotation": s.shapeRotation = Float(p.Value, p.Name); break;
                    }
                }
            }
            shapes[i++] = s;
        }
        return shapes;
    }

    /// <summary>
    /// Skips null entries, so the result can be shorter than the JSON array: a null followed by one
    /// object gives one bomb. Keys missing from an entry stay 0.
    /// </summary>
    private static BombInfo[] ReadBombs(JsonElement v)
    {
        Expect(v, JsonValueKind.Array, "allBombInfo");
        var bombs = new List<BombInfo>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Null) continue;
            Expect(e, JsonValueKind.Object, "allBombInfo entry");
            var b = new BombInfo();
            foreach (var p in e.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                switch (p.Name)
                {
                    case "rowId": b.rowId = Int(p.Value, p.Name); break;
                    case "columnId": b.columnId = Int(p.Value, p.Name); break;
                    case "remainCounter": b.remainCounter = Int(p.Value, p.Name); break;
                }
            }
            bombs.Add(b);
        }
        return bombs.ToArray();
    }

    /// <summary>
    /// Called before an element is enumerated, so a wrong type gives a message naming the field,
    /// such as "gridData is String, not Array".
    /// </summary>
    private static void Expect(JsonElement v, JsonValueKind kind, string what)
    {
        if (v.ValueKind != kind) throw new FormatException(what + " is " + v.ValueKind + ", not " + kind);
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number instead of returning
    /// false. Fractions such as 1.5 and values beyond the int range such as 3000000000 are refused,
    /// not rounded or wrapped.
    /// </summary>
    private static int Int(JsonElement v, string what)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        throw new FormatException(what + " is not a 32-bit whole number");
    }

    /// <summary>
    /// Accepts only the JSON literals; 1 or the string "true" fails the whole read.
    /// </summary>
    private static bool Bool(JsonElement v, string what) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException(what + " is not true or false"),
    };

    /// <summary>
    /// Tests for finiteness after narrowing: 1e39 is a finite double but becomes infinity as a
    /// float, and is refused.
    /// </summary>
    private static float Float(JsonElement v, string what)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d))
        {
            var f = (float)d;
            if (float.IsFinite(f)) return f;
        }
        throw new FormatException(what + " is not a finite number");
    }

    /// <summary>
    /// Zero is accepted and -1 refused; the finite test is needed because a huge literal such as
    /// 1e999 can parse to infinity.
    /// </summary>
    private static double Seconds(JsonElement v, string what)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d >= 0) return d;
        throw new FormatException(what + " is not a finite count of seconds");
    }

    /// <summary>
    /// The null case serves ReadRows alone; the other callers skip null values before they get
    /// here.
    /// </summary>
    private static string Str(JsonElement v, string what) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Null => "",
        _ => throw new FormatException(what + " is not a string"),
    };
}
