/*
 * Checks component lookup by a runtime Type: an exact or base type gives the first live match, and
 * an absent, non-component or null type gives null.
 */
namespace Engine.Tests.Core;

public class ComponentByTypeTests : EngineTest
{
    private sealed class Base : MonoBehaviour
    {
    }

    [Fact]
    public void A_component_is_found_by_its_type_or_a_base_type_and_a_destroyed_one_is_passed_by()
    {
        var go = new GameObject("o");
        var first = go.AddComponent<Base>();
        var second = go.AddComponent<Base>();

        Assert.Same(first, go.GetComponent(typeof(Base)));
        Assert.Same(first, go.GetComponent(typeof(MonoBehaviour)));
        // The transform is a component too and comes ahead of the added ones, so the widest type
        // finds it first.
        Assert.Same(go.transform, go.GetComponent(typeof(Component)));
        Assert.Null(go.GetComponent(typeof(Camera)));
        Assert.Null(go.GetComponent(typeof(string)));
        Assert.Null(go.GetComponent(null));

        World.DestroyImmediate(first);
        Assert.Same(second, go.GetComponent(typeof(Base)));
    }
}
