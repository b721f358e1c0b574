/*
 * Turns C# types into trees of shapes by reflection, then walks those trees to read and write
 * JSON. FromJson and Populate meet in PopulateBoxed, which parses the text and hands the root
 * object to Fill; Fill and TryRead call each other to descend into nested records. ToJson goes the
 * other way through WriteValue, which recurses on the same shapes. Both directions get them from
 * ShapeOf, whose cache is shared between calls and guarded by its own lock. Problems end in a log
 * line plus a fallback value, such as defaults, false or "{}".
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace CountAlong.Engine;

/// <summary>
/// Maps JSON objects onto plain records by exact member name: public fields and public get/set
/// properties of type int, long, float, double, bool, string, arrays or lists of those, and nested
/// records. A member absent from the JSON, or present with a value of the wrong type, keeps its initial
/// value; members of other types are left alone. Malformed JSON is logged and never throws.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// Ends the writing of records that refer to themselves in a cycle. The root has depth 0, so a
    /// record whose field points back at itself comes out as 65 nested objects (depths 0 to 64)
    /// with null inside the last.
    /// </summary>
    private const int MaxWriteDepth = 64;

    private enum Kind { Int, Long, Float, Double, Bool, String, Array, List, Record }

    /// <summary>
    /// Element is set only for Array and List, Record only for Record, which is what the
    /// null-forgiving uses elsewhere rely on. Type is the declared type, so for a list it may be an
    /// interface such as IReadOnlyList&lt;int&gt;.
    /// </summary>
    private sealed class Shape(Kind kind, Type type, Shape? element = null, TypeMap? record = null)
    {
        public readonly Kind Kind = kind;
        public readonly Type Type = type;
        public readonly Shape? Element = element;
        public readonly TypeMap? Record = record;
    }

    private sealed class Member(string name, Shape shape, Func<object, object?> get, Action<object, object?> set)
    {
        public readonly string Name = name;
        public readonly Shape Shape = shape;
        public readonly Func<object, object?> Get = get;
        public readonly Action<object, object?> Set = set;
    }

    /// <summary>
    /// Reading looks members up in ByName, so case matters; writing walks Members for a stable
    /// order. Create stays null for a class without a public parameterless constructor, and such a
    /// record can only be filled where an object already exists.
    /// </summary>
    private sealed class TypeMap(Type type)
    {
        public readonly Type Type = type;
        public Member[] Members = [];
        public readonly Dictionary<string, Member> ByName = new(StringComparer.Ordinal);
        public Func<object>? Create;
    }

    // Built once per type. Maps are registered before their members are filled, so a record that
    // contains itself (directly or through a list) refers to its own map instead of recursing forever.
    private static readonly Dictionary<Type, Shape?> Shapes = new();

    /// <summary>A new record with the JSON's values over its constructor defaults; just the defaults when the JSON is unusable.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        // Boxed once and filled through that one box: T may be a struct, and reflection setters
        // given a struct variable would each change a temporary copy.
        object boxed = new T();
        return PopulateBoxed(json, boxed, typeof(T)) ? (T)boxed : new T();
    }

    /// <summary>Writes the JSON's values into <paramref name="target"/>; false (logged) when the JSON is unusable.</summary>
    public static bool Populate<T>(string json, T target) where T : class
    {
        if (target == null)
        {
            Log.Write("JSON: no record to fill for " + typeof(T).Name);
            return false;
        }
        // The runtime type is used, so members of a derived class are filled even when T is its
        // base.
        return PopulateBoxed(json, target, target.GetType());
    }

    /// <summary>Compact JSON of the record's supported members, in declaration order.</summary>
    public static string ToJson<T>(T value)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                // A null value or a type without a shape becomes the text "null", not "{}"; that
                // one is kept for exceptions.
                var shape = value == null ? null : ShapeOf(value.GetType());
                if (value == null || shape == null) w.WriteNullValue();
                else WriteValue(w, shape, value, 0);
            }
            // The writer must be disposed by now, since that flushes its last bytes into the
            // buffer. GetBuffer returns the whole backing array, which can be longer than the
            // content, so Length sets the end.
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e)
        {
            Log.Write("JSON: cannot write " + typeof(T).Name + ": " + e.Message);
            return "{}";
        }
    }

    private static bool PopulateBoxed(string json, object target, Type type)
    {
        var shape = ShapeOf(type);
        // Plain values, arrays and lists have shapes too, but the root must be a record because
        // Fill needs a member map.
        if (shape?.Record == null)
        {
            Log.Once("json-type:" + type.FullName, "JSON: " + type.Name + " is not a record type");
            return false;
        }
        try
        {
            // Null text becomes empty text, which the parser rejects with a JsonException like
            // other malformed input. Parsing finishes before Fill starts, so a syntax error leaves
            // the target untouched.
            using var doc = JsonDocument.Parse(json ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Write("JSON: cannot read " + type.Name + ": the text is not a JSON object");
                return false;
            }
            Fill(doc.RootElement, target, shape.Record);
            return true;
        }
        catch (JsonException e)
        {
            Log.Write("JSON: cannot read " + type.Name + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Loops over the JSON's properties, not the map's, so absent members are never touched.
    /// Unknown names are skipped, and if a name occurs twice the later usable value is applied over
    /// the earlier one.
    /// </summary>
    private static void Fill(JsonElement obj, object target, TypeMap map)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (!map.ByName.TryGetValue(p.Name, out var member)) continue;
            // A nested record is merged into the object already there, so its own absent members
            // keep their values too, while arrays and lists are replaced whole. For a struct
            // member this is a boxed copy, which takes effect only when Set stores it back.
            object? current = member.Shape.Kind == Kind.Record ? member.Get(target) : null;
            if (TryRead(p.Value, member.Shape, current, out var value))
                member.Set(target, value);
            else
                Log.Once("json-field:" + map.Type.FullName + "." + member.Name,
                    "JSON: field " + member.Name + " of " + map.Type.Name + " has the wrong type; keeping its initial value");
        }
    }

    /// <summary>
    /// False means the value does not fit the shape. JSON null fits none, not even String, so a
    /// null leaves the member as it was. Wrong members inside a nested record are handled by the
    /// inner Fill and do not make the outer record fail.
    /// </summary>
    private static bool TryRead(JsonElement e, Shape shape, object? current, out object? value)
    {
        value = null;
        switch (shape.Kind)
        {
            case Kind.Int:
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for 3.5 and for 3000000000, which is above the int range, so
                // nothing is rounded or wrapped.
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) return false;
                value = i;
                return true;
            case Kind.Long:
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long l)) return false;
                value = l;
                return true;
            case Kind.Float:
                // A number too large for a float, such as 1e39, can parse to infinity, so
                // finiteness is checked separately.
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
                value = f;
                return true;
            case Kind.Double:
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d)) return false;
                value = d;
                return true;
            case Kind.Bool:
                if (e.ValueKind != JsonValueKind.True && e.ValueKind != JsonValueKind.False) return false;
                value = e.ValueKind == JsonValueKind.True;
                return true;
            case Kind.String:
                if (e.ValueKind != JsonValueKind.String) return false;
                value = e.GetString();
                return true;
            case Kind.Array:
            case Kind.List:
            {
                if (e.ValueKind != JsonValueKind.Array) return false;
                var items = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray())
                {
                    // One unfit item rejects the whole array: [1, "x", 3] for an int[] leaves the
                    // member's old array in place. Records in arrays get no current object, so
                    // they are made new through Create.
                    if (!TryRead(item, shape.Element!, null, out var v)) return false;
                    items.Add(v);
                }
                value = shape.Kind == Kind.Array ? ToArray(shape.Type, items) : ToList(shape.Element!, items);
                return true;
            }
            case Kind.Record:
            {
                if (e.ValueKind != JsonValueKind.Object) return false;
                var map = shape.Record!;
                object? target = current ?? map.Create?.Invoke();
                if (target == null) return false;
                Fill(e, target, map);
                value = target;
                return true;
            }
            default:
                return false;
        }
    }

    private static Array ToArray(Type arrayType, List<object?> items)
    {
        // Takes the array type itself (int[], not int), so no array type has to be constructed
        // from an element type at run time.
        var array = Array.CreateInstanceFromArrayType(arrayType, items.Count);
        for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
        return array;
    }

    /// <summary>
    /// The result is a List&lt;T&gt; even where the member is declared as an interface. The last
    /// case serves elements that are records, arrays or lists; the count passed there is the
    /// constructor's capacity, so the list still starts empty.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = NativeBuild.RecordsKept)]
    private static object ToList(Shape element, List<object?> items)
    {
        // Lists of plain values are named, so that a native build has their code without asking for it at run time.
        System.Collections.IList list = element.Kind switch
        {
            Kind.Int => new List<int>(items.Count),
            Kind.Long => new List<long>(items.Count),
            Kind.Float => new List<float>(items.Count),
            Kind.Double => new List<double>(items.Count),
            Kind.Bool => new List<bool>(items.Count),
            Kind.String => new List<string?>(items.Count),
            _ => (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element.Type), items.Count)!,
        };
        foreach (var item in items) list.Add(item);
        return list;
    }

    private static void WriteValue(Utf8JsonWriter w, Shape shape, object? value, int depth)
    {
        if (value == null || depth > MaxWriteDepth)
        {
            w.WriteNullValue();
            return;
        }
        switch (shape.Kind)
        {
            case Kind.Int: w.WriteNumberValue((int)value); break;
            case Kind.Long: w.WriteNumberValue((long)value); break;
            // NaN and infinities fail these guards and fall to the null case below, because JSON
            // has no such numbers and the writer would throw. Read back, that null keeps the
            // member's initial value.
            case Kind.Float when float.IsFinite((float)value): w.WriteNumberValue((float)value); break;
            case Kind.Double when double.IsFinite((double)value): w.WriteNumberValue((double)value); break;
            case Kind.Float:
            case Kind.Double: w.WriteNullValue(); break;
            case Kind.Bool: w.WriteBooleanValue((bool)value); break;
            case Kind.String: w.WriteStringValue((string)value); break;
            case Kind.Array:
            case Kind.List:
                w.WriteStartArray();
                foreach (object? item in (System.Collections.IEnumerable)value)
                    WriteValue(w, shape.Element!, item, depth + 1);
                w.WriteEndArray();
                break;
            case Kind.Record:
                w.WriteStartObject();
                // Members come from the declared type of a nested value, so extra members of a
                // derived object held there are not written. Only the root is mapped by its
                // runtime type.
                foreach (var m in shape.Record!.Members)
                {
                    w.WritePropertyName(m.Name);
                    WriteValue(w, m.Shape, m.Get(value), depth + 1);
                }
                w.WriteEndObject();
                break;
        }
    }

    private static Shape? ShapeOf(Type type)
    {
        // The lock is re-entered by the same thread when Build and FillMap ask for member types.
        // Holding it until the outermost build ends keeps other threads from seeing a map whose
        // members are not filled yet.
        lock (Shapes)
        {
            if (Shapes.TryGetValue(type, out var known)) return known;
            return Build(type);
        }
    }

    // Caller holds the Shapes lock.
    private static Shape? Build(Type type)
    {
        // Null stands for an unsupported type and is cached as well, so the type is examined once.
        // An array or list is unsupported when its element type is.
        Shape? shape = null;
        if (type == typeof(int)) shape = new Shape(Kind.Int, type);
        else if (type == typeof(long)) shape = new Shape(Kind.Long, type);
        else if (type == typeof(float)) shape = new Shape(Kind.Float, type);
        else if (type == typeof(double)) shape = new Shape(Kind.Double, type);
        else if (type == typeof(bool)) shape = new Shape(Kind.Bool, type);
        else if (type == typeof(string)) shape = new Shape(Kind.String, type);
        else if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = ShapeOf(type.GetElementType()!);
            if (element != null) shape = new Shape(Kind.Array, type, element);
        }
        else if (ListElementType(type) is { } elementType)
        {
            var element = ShapeOf(elementType);
            if (element != null) shape = new Shape(Kind.List, type, element);
        }
        else if (IsRecordType(type))
        {
            var map = new TypeMap(type);
            shape = new Shape(Kind.Record, type, record: map);
            Shapes[type] = shape;
            // Members is empty until this returns, so nested builds may keep a reference to this
            // shape but must not read its members.
            FillMap(map);
            return shape;
        }
        Shapes[type] = shape;
        return shape;
    }

    /// <summary>
    /// Accepts List&lt;T&gt; and the interfaces a List&lt;T&gt; can be assigned to, since that is
    /// what ToList creates.
    /// </summary>
    private static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>) ||
            definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// The namespace test keeps out library types such as decimal, DateTime and Dictionary, which
    /// would otherwise pass as structs or classes.
    /// </summary>
    private static bool IsRecordType(Type type) =>
        (type.IsClass || (type.IsValueType && !type.IsPrimitive && !type.IsEnum)) &&
        !type.IsAbstract && !type.IsGenericTypeDefinition && !typeof(Delegate).IsAssignableFrom(type) &&
        !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);

    // The JIT's reflection may list members in any order, so they are sorted by metadata token. A native
    // build has no tokens (reading one throws) and lists them as declared.
    private static T[] InDeclarationOrder<T>(T[] members) where T : MemberInfo
    {
        if (members.Length == 0 || !members[0].HasMetadataToken()) return members;
        return members.OrderBy(m => m.MetadataToken).ToArray();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.RecordsKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = NativeBuild.RecordsKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = NativeBuild.RecordsKept)]
    private static void FillMap(TypeMap map)
    {
        var type = map.Type;
        // Structs go through Activator because GetConstructor finds nothing for a struct that
        // declares no parameterless constructor.
        if (type.IsValueType) map.Create = () => Activator.CreateInstance(type)!;
        else if (type.GetConstructor(Type.EmptyTypes) is { } ctor) map.Create = () => ctor.Invoke(null);

        // Base class members first, then each class's in declaration order.
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Insert(0, t);

        var members = new List<Member>();
        // DeclaredOnly matters because the loop visits each class of the chain itself; without it
        // inherited members would be listed again at each level.
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in InDeclarationOrder(t.GetFields(Flags)))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                var shape = ShapeOf(f.FieldType);
                // A member of an unsupported type is left out without a log line, so its name in
                // the JSON is then treated as unknown.
                if (shape != null) members.Add(new Member(f.Name, shape, f.GetValue, f.SetValue));
            }
            foreach (var p in InDeclarationOrder(t.GetProperties(Flags)))
            {
                // Skips indexers and properties lacking a public getter or setter. An init
                // accessor counts as a setter here, as reflection can call it.
                if (p.GetIndexParameters().Length > 0 || p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true) continue;
                var shape = ShapeOf(p.PropertyType);
                if (shape != null) members.Add(new Member(p.Name, shape, p.GetValue, p.SetValue));
            }
        }
        // Members run from base to derived, so when a derived class hides or overrides a name, its
        // own member wins. The filter below then drops the base one, which keeps ToJson from
        // writing the same name twice.
        foreach (var m in members)
            map.ByName[m.Name] = m;
        map.Members = members.Where(m => map.ByName[m.Name] == m).ToArray();
    }
}
