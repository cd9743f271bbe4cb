using Engine;

namespace Corvane.UI;

/// <summary>
/// A timed call authored on a clip: a method name with its arguments, on a component type of the
/// target. <see cref="Invoke"/> gathers the arguments and finds the component once; it does not call
/// the method.
/// </summary>
[Serializable]
public sealed class EventNode
{
    public string method = "";
    public List<MethodArgument> arguments = new();
    public float time = 3f;
    public string type = "";
    public bool cached;
    public object?[]? args;
    public Component? component;
    public bool finished;

    /// <summary>Reading resolves <see cref="type"/>; writing stores the type's full name.</summary>
    public Type? SerializedType
    {
        get => GetType(type);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            type = value.FullName ?? value.Name;
        }
    }

    /// <summary>
    /// The type a serialized name stands for. Names resolve only to known value and engine types and
    /// to registered components, never by loading an arbitrary type.
    /// </summary>
    public static Type? GetType(string? name) => MethodArgument.Resolve(name);

    public void Invoke(GameObject? target)
    {
        if (finished) return;
        if (!cached && target != null)
        {
            var values = new object?[arguments.Count];
            for (var i = 0; i < arguments.Count; i++) values[i] = arguments[i].Get();
            args = values;
            var t = SerializedType;
            if (t != null && typeof(Component).IsAssignableFrom(t)) component = target.GetComponent(t);
        }

        finished = true;
    }
}
