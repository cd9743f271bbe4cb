using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Sample records for warming the serializer: the record with one element in each array and list
/// and a sample in each empty record member, a few levels deep, so that writing and reading it back
/// builds the readers, member setters and converters of every type a real record holds.
/// </summary>
internal static class JsonSamples
{
    private const int kDepth = 4;

    /// <summary>Writes a sample of <paramref name="type"/> and reads it back; what fails is left to the real read.</summary>
    public static void WriteAndRead(Type type, JsonSerializerOptions options)
    {
        object? sample;
        try
        {
            sample = Sample(type, 0);
        }
        catch (Exception e) when (e is TargetInvocationException or MemberAccessException or ArgumentException or NotSupportedException)
        {
            // A member that refuses its sample: the record as it is made still warms its own readers.
            sample = type.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(type) : null;
        }

        try
        {
            var json = JsonSerializer.Serialize(sample, type, options);
            JsonSerializer.Deserialize(json, type, options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // The asset's own read reports what is wrong with its type.
        }
    }

    private static object? Sample(Type type, int depth)
    {
        if (type == typeof(string)) return "";
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, depth < kDepth ? 1 : 0);
            if (array.Length > 0) array.SetValue(Sample(element, depth + 1), 0);
            return array;
        }

        // Scene objects join the scene when made: never made here.
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type)) return null;
        if (type.IsPrimitive || type.IsEnum || type.IsAbstract || type.IsInterface || type.IsPointer || type.ContainsGenericParameters
            || Nullable.GetUnderlyingType(type) != null) return Default(type);
        if (type.IsGenericType && typeof(IList).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var list = (IList)Activator.CreateInstance(type)!;
            if (depth < kDepth) list.Add(Sample(type.GetGenericArguments()[0], depth + 1));
            return list;
        }

        if (typeof(IEnumerable).IsAssignableFrom(type)) return Default(type);
        var record = type.IsValueType || type.GetConstructor(Type.EmptyTypes) == null
            ? RuntimeHelpers.GetUninitializedObject(type)
            : Activator.CreateInstance(type)!;
        Fill(record, type, depth);
        return record;
    }

    // Puts a sample into each member that is empty, and fills the records the members already hold.
    private static void Fill(object record, Type type, int depth)
    {
        if (depth >= kDepth) return;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly) continue;
            var value = field.GetValue(record);
            if (Empty(value, field.FieldType)) field.SetValue(record, Sample(field.FieldType, depth + 1));
            else if (IsRecord(value)) Fill(value!, value!.GetType(), depth + 1);
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0 || property.SetMethod is not { IsPublic: true } || property.GetMethod is not { IsPublic: true }) continue;
            var value = property.GetValue(record);
            if (Empty(value, property.PropertyType)) property.SetValue(record, Sample(property.PropertyType, depth + 1));
            else if (IsRecord(value)) Fill(value!, value!.GetType(), depth + 1);
        }
    }

    // Null, or an array or list without elements.
    private static bool Empty(object? value, Type type) =>
        !type.IsValueType && value switch
        {
            null => true,
            Array array => array.Length == 0,
            IList list => list.Count == 0,
            _ => false,
        };

    // A record held by reference, whose members the sample fills in place.
    private static bool IsRecord(object? value) =>
        value != null && !value.GetType().IsValueType && value is not string && value is not IEnumerable;

    private static object? Default(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
