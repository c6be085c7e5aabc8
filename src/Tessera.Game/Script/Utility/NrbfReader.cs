using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

namespace Tessera.Game.Utility;

/// <summary>
/// Reads one object written in [MS-NRBF] with the safe decoder: the file never names the type to create; only
/// the requested type and the [Serializable] classes of its own fields are built, and no constructor or
/// serialization callback of any type runs.
/// </summary>
internal static class NrbfReader
{
    /// <summary>
    /// Decodes the stream; <see cref="SerializationException"/> when it holds no well-formed object of the supported
    /// shapes, <see cref="InvalidCastException"/> when it holds one that is not a <typeparamref name="T"/>. An object
    /// that is a <typeparamref name="T"/> by its type name but whose members do not fit (a member of another type, a
    /// nested object of another class) is damage: <see cref="SerializationException"/>.
    /// </summary>
    public static T Read<T>(Stream stream)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        // A damaged length field surfaces as an IOException from the decoder's own reader (a negative string
        // length, a record running past the end); it is damage like any other, not a failing disk.
        catch (Exception failure) when (failure is IOException or NotSupportedException or System.Text.DecoderFallbackException or FormatException)
        {
            throw new SerializationException(failure.Message, failure);
        }

        return (T)Convert(root, typeof(T), 0)!;
    }

    private static object? Convert(SerializationRecord record, Type type, int depth)
    {
        switch (record)
        {
            case PrimitiveTypeRecord primitive:
                return primitive.Value is { } value && type.IsInstanceOfType(value)
                    ? value
                    : throw NotA(type, record, depth);
            case ClassRecord classRecord:
                return FromClass(classRecord, type, depth);
            default:
                if (record.RecordType == SerializationRecordType.ObjectNull && !type.IsValueType)
                {
                    return null;
                }

                throw NotA(type, record, depth);
        }
    }

    private static object FromClass(ClassRecord record, Type type, int depth)
    {
        // A file may nest records without end or refer back to an outer one; building either would overflow the stack.
        if (depth >= NrbfWriter.MaxDepth)
        {
            throw new SerializationException($"The stored object nests more than {NrbfWriter.MaxDepth} levels deep or refers back to itself.");
        }

        if (!NrbfWriter.IsSerializableType(type) || type.IsAbstract || type.IsInterface || type.Assembly == typeof(object).Assembly || !record.TypeNameMatches(type))
        {
            throw NotA(type, record, depth);
        }

        var result = RuntimeHelpers.GetUninitializedObject(type);
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (NrbfWriter.IsNotSerialized(field))
            {
                continue;
            }

            if (!record.HasMember(field.Name))
            {
                throw new SerializationException($"Member '{field.Name}' of '{type.FullName}' is missing from the stored object.");
            }

            var raw = record.GetRawValue(field.Name);
            var value = raw switch
            {
                null => null,
                SerializationRecord nested => Convert(nested, field.FieldType, depth + 1),
                _ when field.FieldType.IsInstanceOfType(raw) => raw,
                _ => throw new SerializationException($"Member '{field.Name}' of the stored object is not a '{field.FieldType.FullName}'."),
            };

            if (value is null && field.FieldType.IsValueType)
            {
                throw new SerializationException($"Member '{field.Name}' of the stored object is null, not a '{field.FieldType.FullName}'.");
            }

            field.SetValue(result, value);
        }

        return result;
    }

    // Only the stored object itself can be "another type"; a member that does not fit is a damaged object.
    private static Exception NotA(Type type, SerializationRecord record, int depth) => depth == 0
        ? new InvalidCastException($"The stored object ({record.RecordType}) is not a '{type.FullName}'.")
        : new SerializationException($"A member of the stored object ({record.RecordType}) is not a '{type.FullName}'.");
}
