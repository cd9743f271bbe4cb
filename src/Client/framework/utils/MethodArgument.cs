using Engine;

namespace Corvane.Framework;

/// <summary>
/// One serialized argument of a UI animation event: its name, the full name of its type and one
/// value field per kind; <see cref="valueName"/> names the field the type selects.
/// </summary>
public struct MethodArgument
{
    public string? name;
    public string? type;
    public string? valueName;

    public bool boolParam;
    public int intParam;
    public float floatParam;
    public string? stringParam;
    public Vector2 vector2Param;
    public Vector3 vector3Param;
    public Vector4 vector4Param;
    public Color colorParam;
    public Quaternion quaternionParam;
    public Rect rectParam;
    public Space spaceParam;
    public SendMessageOptions sendMessageOptionsParam;
    public AnimationCurve? curveParam;
    public Transform? transformParam;
    public object? objParam;

    // Types an argument may name. Names resolve only through this table and the component
    // registry, never by loading arbitrary types.
    private static readonly Dictionary<string, Type> s_Known = new[]
    {
        typeof(bool), typeof(short), typeof(int), typeof(long), typeof(float), typeof(double), typeof(string),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Color), typeof(Quaternion), typeof(Rect),
        typeof(Space), typeof(SendMessageOptions), typeof(AnimationCurve),
        typeof(GameObject), typeof(Transform), typeof(Component), typeof(Behaviour), typeof(MonoBehaviour),
    }.ToDictionary(t => t.FullName!, StringComparer.Ordinal);

    public MethodArgument(string name, string type)
    {
        this.name = name;
        this.type = type;
        valueName = ValueNameOf(type);
    }

    /// <summary>
    /// Reading resolves <see cref="type"/> (none when it names no known type or registered component);
    /// writing stores the type's full name and derives <see cref="valueName"/> again.
    /// </summary>
    public Type? SerializedType
    {
        readonly get => Resolve(type);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            type = value.FullName ?? value.Name;
            valueName = ValueNameOf(type);
        }
    }

    /// <summary>The value held in the field that <see cref="type"/> selects.</summary>
    public readonly object? Get() => ValueNameOf(type) switch
    {
        "boolParam" => boolParam,
        "intParam" => intParam,
        "floatParam" => floatParam,
        "stringParam" => stringParam,
        "vector2Param" => vector2Param,
        "vector3Param" => vector3Param,
        "vector4Param" => vector4Param,
        "colorParam" => colorParam,
        "quaternionParam" => quaternionParam,
        "rectParam" => rectParam,
        "spaceParam" => spaceParam,
        "sendMessageOptionsParam" => sendMessageOptionsParam,
        "curveParam" => curveParam,
        _ => objParam,
    };

    /// <summary>The name of the value field for a type's full name; "objParam" for any other type.</summary>
    private static string ValueNameOf(string? typeName) => typeName switch
    {
        "System.Boolean" => "boolParam",
        "System.Int16" or "System.Int32" or "System.Int64" => "intParam",
        "System.Single" or "System.Double" => "floatParam",
        "System.String" => "stringParam",
        "Engine.Vector2" => "vector2Param",
        "Engine.Vector3" => "vector3Param",
        "Engine.Vector4" => "vector4Param",
        "Engine.Color" => "colorParam",
        "Engine.Quaternion" => "quaternionParam",
        "Engine.Rect" => "rectParam",
        "Engine.Space" => "spaceParam",
        "Engine.SendMessageOptions" => "sendMessageOptionsParam",
        "Engine.AnimationCurve" => "curveParam",
        _ => "objParam",
    };

    /// <summary>
    /// The type a serialized name stands for: a known value or engine type, or a registered component
    /// whose full name matches; none otherwise.
    /// </summary>
    internal static Type? Resolve(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        if (s_Known.TryGetValue(typeName, out var known)) return known;
        // Components are registered under their class name; the full name must match as well.
        var dot = typeName.LastIndexOf('.');
        var component = ComponentRegistry.Find(typeName[(dot + 1)..]);
        return component != null && component.FullName == typeName ? component : null;
    }
}
