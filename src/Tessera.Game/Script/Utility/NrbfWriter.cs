/*
 * Builds the whole message in memory, as a header, a root record and an end mark, and copies it to
 * the caller's stream once it is complete. The root is written as a string, a boxed primitive or a
 * class, and a class writes its nested classes by recursion, straight into its own member values.
 * One state object per call carries the writer, the id counter, the library ids and the objects
 * already met. NrbfReader uses the same depth limit and attribute tests, so changing them here
 * also changes what can be read back.
 */
using System.Reflection;
using System.Runtime.Serialization;
using System.Text;

namespace Tessera.Game.Utility;

/// <summary>
/// Writes one object in the published binary format [MS-NRBF], for the shapes the file store supports: a string,
/// a primitive number, character or flag, or a [Serializable] class or struct whose fields are of those kinds or
/// are such classes themselves (or null). Anything else fails with a <see cref="SerializationException"/>.
/// </summary>
internal static class NrbfWriter
{
    /// <summary>How deep classes may nest; the reader refuses deeper files, so nothing deeper is written.</summary>
    internal const int MaxDepth = 64;

    /// <summary>
    /// One of these bytes opens each record; primitive members are the exception and follow as bare
    /// values.
    /// </summary>
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte BinaryObjectString = 6;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;

    /// <summary>
    /// These tags describe a class's members in its metadata and are separate from the record bytes
    /// above, though some numbers coincide.
    /// </summary>
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;
    private const byte BinaryTypeClass = 4;

    public static void Write(Stream stream, object? graph)
    {
        if (graph is null)
        {
            throw new SerializationException("A null object cannot be stored.");
        }

        // The whole record is built first, so a type that cannot be written leaves nothing half-written.
        using var buffer = new MemoryStream();
        // Strict UTF-8: a text holding half of a surrogate pair fails instead of being stored altered.
        using (var writer = new BinaryWriter(buffer, new UTF8Encoding(false, throwOnInvalidBytes: true), leaveOpen: true))
        {
            // Ids start at 1 and the root takes the first one, which is what makes the root id
            // written in the header true.
            var state = new State(writer);
            writer.Write(SerializedStreamHeader);
            writer.Write(1); // root id
            writer.Write(-1); // header id
            writer.Write(1); // major version
            writer.Write(0); // minor version
            try
            {
                WriteRoot(state, graph);
            }
            catch (EncoderFallbackException failure)
            {
                throw new SerializationException($"A text holds half of a surrogate pair, which the format cannot hold ({failure.Message}).", failure);
            }

            writer.Write(MessageEnd);
        }

        // Disposing the writer above has flushed it and left the buffer open. CopyTo starts at the
        // current position, so without the rewind it would copy nothing.
        buffer.Position = 0;
        buffer.CopyTo(stream);
    }

    /// <summary>
    /// The string test comes first because a string has no primitive code and would otherwise be
    /// refused as a class.
    /// </summary>
    private static void WriteRoot(State state, object graph)
    {
        var type = graph.GetType();
        if (graph is string text)
        {
            WriteString(state, text);
        }
        else if (PrimitiveCode(type) is { } code)
        {
            // A boxed primitive travels as its system class with the one member "m_value".
            var w = state.Writer;
            w.Write(SystemClassWithMembersAndTypes);
            w.Write(state.NextId());
            w.Write(type.FullName!);
            w.Write(1);
            w.Write("m_value");
            w.Write(BinaryTypePrimitive);
            w.Write(code);
            WritePrimitive(w, graph);
        }
        else
        {
            WriteClass(state, graph, 0);
        }
    }

    /// <summary>
    /// Writes metadata first, then the values in the same field order, calling itself for a member
    /// that is a class.
    /// </summary>
    private static void WriteClass(State state, object value, int depth)
    {
        var type = value.GetType();
        // The root has depth 0, so depths 0 to 63 pass and a 64th nested step fails. The reader
        // makes the same comparison.
        if (depth >= MaxDepth)
        {
            throw new SerializationException($"The object nests more than {MaxDepth} levels deep; that is not supported.");
        }

        var fields = SerializableFields(type);
        // Entries are never removed, so an object held by two sibling fields fails just as a cycle
        // does. Structs are exempt: they are copied when boxed and have no shared identity.
        if (!state.Visiting.Add(value) && !type.IsValueType)
        {
            throw new SerializationException($"Type '{type.FullName}' is stored more than once in one object; shared and cyclic references are not supported.");
        }

        // The object's id comes first, so the root is object 1 as the header says; library records, with ids
        // of their own, must still come before the class record that names them.
        var objectId = state.NextId();
        var libraryId = state.LibraryId(type.Assembly);
        // Checks the declared types even where the value is null, and writes their library records
        // now, because LibraryId writes at the moment of its first call and would otherwise land
        // inside the class record.
        foreach (var field in fields)
        {
            if (field.FieldType != typeof(string) && PrimitiveCode(field.FieldType) is null)
            {
                SerializableFields(field.FieldType);
                state.LibraryId(field.FieldType.Assembly);
            }
        }

        var w = state.Writer;
        w.Write(ClassWithMembersAndTypes);
        w.Write(objectId);
        w.Write(type.FullName!);
        w.Write(fields.Length);
        foreach (var field in fields)
        {
            w.Write(field.Name);
        }

        foreach (var field in fields)
        {
            w.Write(field.FieldType == typeof(string) ? BinaryTypeString
                : PrimitiveCode(field.FieldType) is not null ? BinaryTypePrimitive
                : BinaryTypeClass);
        }

        // The third parallel list: a primitive adds its code, a class its name and library id, a
        // string nothing. For an int and a string field the tags are 0 and 1, and this list holds
        // just 8.
        foreach (var field in fields)
        {
            if (PrimitiveCode(field.FieldType) is { } code)
            {
                w.Write(code);
            }
            else if (field.FieldType != typeof(string))
            {
                w.Write(field.FieldType.FullName!);
                w.Write(state.LibraryId(field.FieldType.Assembly));
            }
        }

        w.Write(libraryId);
        foreach (var field in fields)
        {
            var member = field.GetValue(value);
            // Decided by the declared type, since the metadata has already promised a bare value
            // without a record byte.
            if (PrimitiveCode(field.FieldType) is not null)
            {
                WritePrimitive(w, member!);
            }
            else if (member is null)
            {
                w.Write(ObjectNull);
            }
            else if (member is string text)
            {
                WriteString(state, text);
            }
            else if (member.GetType() != field.FieldType)
            {
                // The metadata already names the declared class, so an instance of a derived class
                // would contradict it.
                throw new SerializationException($"Field '{field.Name}' holds a '{member.GetType().FullName}', not its declared type; that is not supported.");
            }
            else
            {
                WriteClass(state, member, depth + 1);
            }
        }
    }

    /// <summary>
    /// Takes a new id per call, so the same text in two fields is written twice, never as a
    /// reference.
    /// </summary>
    private static void WriteString(State state, string text)
    {
        state.Writer.Write(BinaryObjectString);
        state.Writer.Write(state.NextId());
        state.Writer.Write(text);
    }

    private static FieldInfo[] SerializableFields(Type type)
    {
        // Types of the core library, such as decimal or DateTime, have no primitive code here and
        // are refused at this point.
        if (!NrbfWriter.IsSerializableType(type) || type.IsEnum || type.IsArray || type.IsGenericType || type.Assembly == typeof(object).Assembly)
        {
            throw new SerializationException($"Type '{type.FullName}' is not a [Serializable] class or struct that the store can write.");
        }

        // GetFields does not return the private fields of a base class, so their state would be
        // lost silently.
        if (type.BaseType != typeof(object) && type.BaseType != typeof(ValueType))
        {
            throw new SerializationException($"Type '{type.FullName}' derives from another class; that is not supported.");
        }

        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(field => !NrbfWriter.IsNotSerialized(field))
            .ToArray();
        // Such a field names no concrete class for the metadata. Enum and array fields pass here
        // and are refused when WriteClass checks the field's own type.
        foreach (var field in fields)
        {
            var fieldType = field.FieldType;
            if (fieldType != typeof(string) && PrimitiveCode(fieldType) is null && (fieldType.IsInterface || fieldType.IsAbstract || fieldType == typeof(object)))
            {
                throw new SerializationException($"Field '{field.Name}' of '{type.FullName}' has type '{fieldType.FullName}', which the store cannot write.");
            }
        }

        return fields;
    }

    internal static bool IsSerializableType(Type type) => type.IsDefined(typeof(SerializableAttribute), inherit: false);

    internal static bool IsNotSerialized(FieldInfo field) => field.IsDefined(typeof(NonSerializedAttribute), inherit: false);

    /// <summary>
    /// GetTypeCode gives an enum the code of its underlying type, so the enum arm must stay first;
    /// an int enum would otherwise count as 8. Null means not a primitive.
    /// </summary>
    private static byte? PrimitiveCode(Type type) => Type.GetTypeCode(type) switch
    {
        _ when type.IsEnum => null,
        TypeCode.Boolean => 1,
        TypeCode.Byte => 2,
        TypeCode.Char => 3,
        TypeCode.Double => 6,
        TypeCode.Int16 => 7,
        TypeCode.Int32 => 8,
        TypeCode.Int64 => 9,
        TypeCode.SByte => 10,
        TypeCode.Single => 11,
        TypeCode.UInt16 => 14,
        TypeCode.UInt32 => 15,
        TypeCode.UInt64 => 16,
        _ => null,
    };

    /// <summary>
    /// The typed pattern variable selects the BinaryWriter overload and so the width: an int takes
    /// 4 bytes, a long 8.
    /// </summary>
    private static void WritePrimitive(BinaryWriter w, object value)
    {
        switch (value)
        {
            case bool v: w.Write(v); break;
            case byte v: w.Write(v); break;
            // Must precede the plain char case: BinaryWriter throws an ArgumentException for a
            // lone surrogate, which the catch in Write would not translate.
            case char v when char.IsSurrogate(v): throw new SerializationException($"The character U+{(int)v:X4} is half of a surrogate pair, which the format cannot hold alone.");
            case char v: w.Write(v); break;
            case double v: w.Write(v); break;
            case short v: w.Write(v); break;
            case int v: w.Write(v); break;
            case long v: w.Write(v); break;
            case sbyte v: w.Write(v); break;
            case float v: w.Write(v); break;
            case ushort v: w.Write(v); break;
            case uint v: w.Write(v); break;
            case ulong v: w.Write(v); break;
            default: throw new SerializationException($"'{value.GetType().FullName}' is not a primitive the store can write.");
        }
    }

    private sealed class State(BinaryWriter writer)
    {
        private readonly Dictionary<Assembly, int> _libraries = [];
        /// <summary>
        /// Objects, strings and libraries draw from this one counter, so no two share an id.
        /// </summary>
        private int _nextId = 1;

        public BinaryWriter Writer { get; } = writer;

        /// <summary>
        /// Compares by reference, so two separate but equal objects are both written and a class's
        /// own Equals is not consulted.
        /// </summary>
        public HashSet<object> Visiting { get; } = new(ReferenceEqualityComparer.Instance);

        public int NextId() => _nextId++;

        /// <summary>
        /// The first call for an assembly writes its record at the current position; later calls
        /// just return the id. A root class takes id 1, its library 2, and a string field then gets
        /// 3.
        /// </summary>
        public int LibraryId(Assembly assembly)
        {
            if (_libraries.TryGetValue(assembly, out var id))
            {
                return id;
            }

            id = NextId();
            _libraries[assembly] = id;
            Writer.Write(BinaryLibrary);
            Writer.Write(id);
            Writer.Write(assembly.FullName!);
            return id;
        }
    }
}
