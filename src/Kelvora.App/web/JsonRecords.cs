/*
 * Converts records to JSON text and back by walking their fields through reflection. Writing goes
 * from ToJson to WriteRecord and WriteValue, which call each other for nested records and lists;
 * reading goes from FromJson through Overwrite to ReadFields and ReadValue, which recurse the same
 * way. Both directions take their fields from FieldsOf, whose cached result is the only changing
 * state, so they agree on names and on what is skipped. A new kind of value therefore needs a
 * branch in both WriteValue and ReadValue. ReadAnswer wraps the reading path for text that may not
 * hold the wanted record.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kelvora.Engine.Scene;
using EngineColor = Kelvora.Engine.Mathematics.Color;

namespace Kelvora.App;

/// <summary>
/// Records to JSON objects and back, keyed by their public instance fields (not properties), in declaration
/// order with base-class fields first. Reading starts from the record's own field defaults and overwrites
/// only the keys present (case-sensitive); unknown keys are ignored. A JSON null gives "" for text, an
/// empty list, a fresh nested record, and keeps the default of any other field. A number or a boolean
/// read into a text field keeps its literal text. Fields that hold engine objects (materials, textures)
/// or are marked [NonSerialized] are neither written nor read. Vectors are {"x","y","z"(,"w")}, colours
/// {"r","g","b","a"}, enumerations integers. The top level must be an object; text that is not JSON, or
/// a value of the wrong kind for its field, throws <see cref="JsonException"/>. Safe on any thread.
/// </summary>
public static class JsonRecords
{
    // Accents stay readable UTF-8 instead of \u escapes; the text never goes into HTML.
    private static readonly JsonWriterOptions _writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Text nested deeper than 64 levels fails to parse with a JsonException, which ReadAnswer
    /// turns into null.
    /// </summary>
    private static readonly JsonDocumentOptions _readerOptions = new() { MaxDepth = 64 };
    /// <summary>
    /// Reflection runs once per type and the result is kept; the arrays are shared between callers
    /// and must not be modified.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fieldsByType = new();

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var buffer = new MemoryStream();
        // The writer has its own inner scope because disposing it flushes the last bytes into the
        // buffer, which must happen before the text is taken.
        using (var writer = new Utf8JsonWriter(buffer, _writerOptions))
        {
            WriteRecord(writer, record);
        }
        // GetBuffer avoids a copy but may return an array longer than the content, so the stream's
        // length bounds the decoding.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static T FromJson<T>(string json) where T : class => (T)FromJson(json, typeof(T));

    /// <summary>
    /// The record of a server answer, or null when the text is not that record: not JSON, cut short, not an
    /// object, or an object without the key every such record has (an error object such as {"message":…}).
    /// </summary>
    public static T? ReadAnswer<T>(string json, string requiredKey) where T : class
    {
        try
        {
            // Null text becomes "", which does not parse, so it ends in the catch like any other
            // broken text. Past this line json is known not to be null.
            using var document = JsonDocument.Parse(json ?? "", _readerOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty(requiredKey, out _)) return null;
            // A field of the wrong kind deeper in the text also gives null, since its
            // JsonException is caught here. An unsupported field type raises
            // NotSupportedException, which passes through to the caller.
            return FromJson<T>(json!);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // The type is checked before the text is looked at, so an unsuitable one throws
        // NotSupportedException even for broken JSON.
        var record = CreateRecord(type);
        Overwrite(json, record);
        return record;
    }

    /// <summary>Reads the keys present in the text onto an existing record; the other fields keep their values.</summary>
    public static void Overwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        using var document = JsonDocument.Parse(json, _readerOptions);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"A {record.GetType().Name} is read from a JSON object, not from {Describe(document.RootElement.ValueKind)}.");
        }
        // Fields are assigned one by one as the text is walked: if a later value has the wrong
        // kind, the fields before it already hold their new values. FromJson drops its record in
        // that case, but a direct caller keeps the partly changed one.
        ReadFields(document.RootElement, record);
    }

    // ---------- writing ----------

    private static void WriteRecord(Utf8JsonWriter writer, object record)
    {
        writer.WriteStartObject();
        // The runtime type supplies the fields, so an instance of a derived class also writes the
        // fields its class adds.
        foreach (var field in FieldsOf(record.GetType()))
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.GetValue(record), field.FieldType);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value, Type type)
    {
        // The value's runtime type decides first. Null matches no case and goes on to the declared
        // type below, which is how a null list field still becomes [].
        switch (value)
        {
            case string text: writer.WriteStringValue(text); return;
            case bool flag: writer.WriteBooleanValue(flag); return;
            case int number: writer.WriteNumberValue(number); return;
            case long number: writer.WriteNumberValue(number); return;
            case float number: writer.WriteNumberValue(number); return;
            case double number: writer.WriteNumberValue(number); return;
            case Enum choice: writer.WriteNumberValue(Convert.ToInt64(choice, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Vector2 v: WriteNumbers(writer, ("x", v.X), ("y", v.Y)); return;
            case Vector3 v: WriteNumbers(writer, ("x", v.X), ("y", v.Y), ("z", v.Z)); return;
            case Vector4 v: WriteNumbers(writer, ("x", v.X), ("y", v.Y), ("z", v.Z), ("w", v.W)); return;
            case Quaternion q: WriteNumbers(writer, ("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W)); return;
            case EngineColor c: WriteNumbers(writer, ("r", c.R), ("g", c.G), ("b", c.B), ("a", c.A)); return;
        }

        if (type == typeof(string))
        {
            // Only null text gets here, as real strings were handled in the switch; the key is
            // written with "" rather than null.
            writer.WriteStringValue("");
        }
        else if (ElementTypeOf(type) is { } elementType)
        {
            writer.WriteStartArray();
            if (value is IEnumerable items)
            {
                // The element type goes along so that a null item is written by its declared type,
                // for example "" in a list of strings.
                foreach (var item in items) WriteValue(writer, item, elementType);
            }
            writer.WriteEndArray();
        }
        else if (IsRecord(type))
        {
            // A null nested record is written as a new one with its field defaults, so the reader
            // finds an object.
            WriteRecord(writer, value ?? CreateRecord(type));
        }
        else
        {
            throw new NotSupportedException($"Values of type {type.Name} cannot be written as JSON records.");
        }
    }

    private static void WriteNumbers(Utf8JsonWriter writer, params (string Name, float Value)[] members)
    {
        writer.WriteStartObject();
        foreach (var (name, value) in members) writer.WriteNumber(name, value);
        writer.WriteEndObject();
    }

    // ---------- reading ----------

    private static void ReadFields(JsonElement element, object record)
    {
        var fields = FieldsOf(record.GetType());
        // Members are applied in text order, so a repeated key is applied again: {"n":1,"n":2}
        // leaves an int field n at 2.
        foreach (var member in element.EnumerateObject())
        {
            var field = Array.Find(fields, f => f.Name == member.Name);
            if (field is null) continue;
            try
            {
                // The present value goes in so that nested records and vectors can keep the parts
                // the text leaves out. The result is set back because a struct was changed only in
                // its boxed copy.
                field.SetValue(record, ReadValue(member.Value, field.FieldType, field.GetValue(record)));
            }
            catch (JsonException e)
            {
                // Each nesting level adds its own prefix, so the message reads as a path: "In
                // Outer.inner: In Inner.flag: expected a boolean, found a string."
                throw new JsonException($"In {record.GetType().Name}.{field.Name}: {e.Message}", e);
            }
        }
    }

    private static object? ReadValue(JsonElement element, Type type, object? current)
    {
        // Null is settled before any type check, so it never counts as a mismatch; an int holding
        // 5 stays 5.
        if (element.ValueKind == JsonValueKind.Null) return EmptyValue(type, current);
        // Anything but a JSON string is kept as written: 12.50 gives "12.50", and an object or
        // array gives its raw JSON.
        if (type == typeof(string)) return element.ValueKind == JsonValueKind.String ? element.GetString() : element.GetRawText();
        if (type == typeof(bool))
        {
            return element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch("a boolean", element),
            };
        }
        // The lambda returns null when the number does not fit, and Number turns that into a
        // mismatch: 2147483648 or 3.5 is refused for an int.
        if (type == typeof(int)) return Number<int>(element, e => e.TryGetInt32(out var n) ? n : null, "a 32-bit integer");
        if (type == typeof(long)) return Number<long>(element, e => e.TryGetInt64(out var n) ? n : null, "a 64-bit integer");
        if (type == typeof(float)) return Number<float>(element, e => e.TryGetSingle(out var n) ? n : null, "a number");
        if (type == typeof(double)) return Number<double>(element, e => e.TryGetDouble(out var n) ? n : null, "a number");
        // Only the number is checked, not whether the enumeration defines it; a member's name as
        // text is refused.
        if (type.IsEnum) return Enum.ToObject(type, Number<long>(element, e => e.TryGetInt64(out var n) ? n : null, "an integer"));
        if (type == typeof(Vector2)) { var v = (Vector2)current!; return new Vector2(Member(element, "x", v.X), Member(element, "y", v.Y)); }
        // Absent components keep their present value: {"y":2} read onto (1, 5, 3) gives (1, 2, 3).
        if (type == typeof(Vector3)) { var v = (Vector3)current!; return new Vector3(Member(element, "x", v.X), Member(element, "y", v.Y), Member(element, "z", v.Z)); }
        if (type == typeof(Vector4)) { var v = (Vector4)current!; return new Vector4(Member(element, "x", v.X), Member(element, "y", v.Y), Member(element, "z", v.Z), Member(element, "w", v.W)); }
        if (type == typeof(Quaternion)) { var q = (Quaternion)current!; return new Quaternion(Member(element, "x", q.X), Member(element, "y", q.Y), Member(element, "z", q.Z), Member(element, "w", q.W)); }
        if (type == typeof(EngineColor)) { var c = (EngineColor)current!; return new EngineColor(Member(element, "r", c.R), Member(element, "g", c.G), Member(element, "b", c.B), Member(element, "a", c.A)); }
        if (ElementTypeOf(type) is { } elementType) return ReadList(element, type, elementType);
        if (IsRecord(type))
        {
            if (element.ValueKind != JsonValueKind.Object) throw Mismatch("an object", element);
            // An existing class instance is filled in place, so its identity and the fields
            // without a key survive, and other holders of the reference see the change. A new one
            // is made only when the field was null.
            var record = current ?? CreateRecord(type);
            ReadFields(element, record);
            return record;
        }
        throw new NotSupportedException($"Values of type {type.Name} cannot be read from JSON records.");
    }

    private static object ReadList(JsonElement element, Type listType, Type elementType)
    {
        if (element.ValueKind != JsonValueKind.Array) throw Mismatch("an array", element);
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        foreach (var item in element.EnumerateArray())
        {
            // Items start from the type's default and not from the old list, which is replaced as
            // a whole. A null item becomes 0 in a list of ints and a fresh record in a list of
            // records.
            items.Add(ReadValue(item, elementType, DefaultOf(elementType)));
        }
        // Both shapes are gathered in a List; only a field declared as an array needs the copy.
        if (!listType.IsArray) return items;
        var array = Array.CreateInstance(elementType, items.Count);
        items.CopyTo(array, 0);
        return array;
    }

    private static object? EmptyValue(Type type, object? current)
    {
        if (type == typeof(string)) return "";
        if (ElementTypeOf(type) is { } elementType)
        {
            return type.IsArray ? Array.CreateInstance(elementType, 0) : Activator.CreateInstance(type);
        }
        if (IsRecord(type)) return CreateRecord(type);
        // Numbers, booleans, enumerations, vectors and colours keep the value they had.
        return current;
    }

    /// <summary>
    /// The kind is tested first because the JsonElement TryGet methods throw
    /// InvalidOperationException on a non-number, which callers expecting JsonException would miss.
    /// </summary>
    private static T Number<T>(JsonElement element, Func<JsonElement, T?> read, string expected) where T : struct =>
        element.ValueKind == JsonValueKind.Number && read(element) is { } value ? value : throw Mismatch(expected, element);

    private static float Member(JsonElement element, string name, float fallback)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Mismatch("an object", element);
        // A null component counts as absent, so {"x":null} keeps the present x.
        if (!element.TryGetProperty(name, out var member) || member.ValueKind == JsonValueKind.Null) return fallback;
        return Number<float>(member, e => e.TryGetSingle(out var n) ? n : null, "a number");
    }

    private static JsonException Mismatch(string expected, JsonElement found) =>
        new($"expected {expected}, found {Describe(found.ValueKind)}.");

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    // ---------- record shapes ----------

    private static FieldInfo[] FieldsOf(Type type) => _fieldsByType.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var level = t; level is not null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
        {
            // Walking up from the record and inserting at the front puts the base class first.
            chain.Insert(0, level);
        }
        // DeclaredOnly keeps an inherited field from appearing once per level. Reflection promises
        // no order for GetFields, so the metadata token restores the declaration order within each
        // class.
        return chain
            .SelectMany(level => level.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(field => field.MetadataToken))
            .Where(field => !field.IsDefined(typeof(NonSerializedAttribute)) && !HoldsEngineObjects(field.FieldType))
            .ToArray();
    });

    /// <summary>
    /// Arrays and lists of engine objects are left out as well, so such fields never reach the
    /// NotSupportedException in WriteValue or ReadValue.
    /// </summary>
    private static bool HoldsEngineObjects(Type type) =>
        typeof(EngineObject).IsAssignableFrom(type) || (ElementTypeOf(type) is { } element && typeof(EngineObject).IsAssignableFrom(element));

    private static Type? ElementTypeOf(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        // Only List<> itself counts: a field declared as IList<> or as a class derived from List<>
        // gives null here.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    // Our own classes and structs; framework types (dates, dictionaries, delegates) have no record shape.
    private static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsAbstract && !type.IsInterface
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (type.IsValueType || type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not null);

    private static object CreateRecord(Type type)
    {
        if (!IsRecord(type)) throw new NotSupportedException($"{type.Name} is not a record with a parameterless constructor.");
        // Non-public constructors are accepted, matching the lookup in IsRecord.
        return Activator.CreateInstance(type, nonPublic: true)!;
    }

    /// <summary>
    /// Value types need a boxed default because ReadValue unboxes the current value of vectors and
    /// colours; for classes, null makes it create a record.
    /// </summary>
    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
