using System.Net;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Corvane.Host;

/// <summary>
/// One-time costs of the first screens and rooms paid off the main thread at start-up, while the
/// player is still on the login screen: the serializer's readers of every data asset and of their
/// element types, the image library's set-up, and the code of the client's own assemblies, which
/// the JIT would otherwise compile inside the frames that first run it (all of it in a build
/// without ReadyToRun, what the ReadyToRun image lacks in one with it). Nothing waits for them.
/// </summary>
internal static class StartupWarmUp
{
    private static int s_Started;

    public static void Start()
    {
        DataAssetRegistry.WarmUp();
        ImageConversion.WarmUp();
        s_Frames = 0;
        s_Tables = ExcelProtoDefine.instance.GetAllList().Count;
        MainThreadQueue.Post(s_CollectAfterTables);
        // Once a process: the code stays compiled.
        if (Interlocked.Exchange(ref s_Started, 1) != 0) return;
        var assemblies = new[] { typeof(World).Assembly, typeof(NetReceiver).Assembly, typeof(GameWiring).Assembly };
        new Thread(() =>
        {
            // The login's connect parses the server's address first.
            IPAddress.TryParse("127.0.0.1", out _);
            IPAddress.TryParse("::1", out _);
            Compile(assemblies);
        }) { IsBackground = true, Name = "warm-up" }.Start();
    }

    // Frames the start-up collection waits for the table load at most.
    private const int kCollectWithin = 600;
    private static int s_Frames;
    private static int s_Tables;
    private static readonly Action s_CollectAfterTables = CollectAfterTables;

    // The start-up's objects (the tables above all) survive for good. The first collection copies
    // them all, tens of milliseconds, in whatever frame it falls; paid here in the frame after the
    // table load, before the login screen shows, they are in the oldest generation when play starts.
    private static void CollectAfterTables()
    {
        if (ExcelDataManager.instance.tableCount < s_Tables)
        {
            if (++s_Frames < kCollectWithin) MainThreadQueue.Post(s_CollectAfterTables);
            return;
        }

        GC.Collect();
        GC.Collect();
    }

    private const BindingFlags kDeclared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // Compiles every method with a body of the non-generic types; running none of them, nor any
    // type's initializer.
    private static void Compile(Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(kDeclared)) Prepare(method);
                foreach (var constructor in type.GetConstructors(kDeclared))
                    if (!constructor.IsStatic) Prepare(constructor);
            }
        }
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            // A method the runtime will not compile ahead is compiled at its first call, as before.
        }
    }
}
