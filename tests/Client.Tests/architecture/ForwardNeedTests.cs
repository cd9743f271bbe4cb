using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corvane.Tests.Architecture;

/// <summary>
/// A forward need of a feature folder is a <see cref="Seam{T}"/> in its folder's seams class, never a
/// public static delegate that anyone may overwrite and that does nothing, silently, while unset.
/// </summary>
public class ForwardNeedTests
{
    private const BindingFlags kStatic = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static bool IsDelegate(System.Type t) => typeof(Delegate).IsAssignableFrom(t);

    /// <summary>Public static delegate fields that are not readonly and public static delegate properties with a public setter.</summary>
    public static IEnumerable<string> MutableDelegateSlots(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.Name.StartsWith('<'))
            .SelectMany(t =>
                t.GetFields(kStatic).Where(f => !f.IsInitOnly && !f.IsLiteral && IsDelegate(f.FieldType))
                    .Select(f => t.FullName + "." + f.Name)
                    .Concat(t.GetProperties(kStatic).Where(p => p.SetMethod is { IsPublic: true } && IsDelegate(p.PropertyType))
                        .Select(p => t.FullName + "." + p.Name)));

    [Fact]
    public void Game_has_no_public_static_mutable_delegate()
    {
        Assert.Empty(MutableDelegateSlots(typeof(GameWiring).Assembly));
    }
}
