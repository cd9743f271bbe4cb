using System.Reflection;

namespace Corvane.Net;

/// <summary>
/// Calls a bool method by class and method name on one cached instance per class. Only the
/// program's own classes and methods on the explicit allow-list can be called.
/// </summary>
public sealed class ReflectionTool
{
    private static ReflectionTool? _instance;
    private static readonly ReflectionTool? reflectionTool = null;

    private Dictionary<string, object>? classInsDic;
    private readonly HashSet<(string className, string methodName)> m_Allowed = new();

    static ReflectionTool()
    {
        ClientStatics.Register(() => _instance = null);
    }

    public static ReflectionTool Instance => _instance ??= reflectionTool ?? new ReflectionTool();

    public void Init() => classInsDic = new Dictionary<string, object>(StringComparer.Ordinal);

    /// <summary>Permits one method of one of the program's own classes.</summary>
    public void Allow(string className, string methodName) => m_Allowed.Add((className, methodName));

    public bool ReflectMethod(string className, string methodName, object?[]? param)
    {
        if (classInsDic == null || !m_Allowed.Contains((className, methodName))) return false;
        var own = typeof(ReflectionTool).Assembly;
        var type = own.GetType(className, false);
        if (type == null || type.Assembly != own) return false;
        var method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance);
        if (method == null || method.ReturnType != typeof(bool)) return false;
        if (!classInsDic.TryGetValue(className, out var target))
        {
            if (type.GetConstructor(Type.EmptyTypes) == null) return false;
            target = Activator.CreateInstance(type)!;
            classInsDic[className] = target;
        }

        return (bool)method.Invoke(target, param)!;
    }

    public void Clear() => classInsDic = new Dictionary<string, object>(StringComparer.Ordinal);
}
