/*
 * Pins how the static object pool ClassLibrary behaves: objects wait in order under their run-time
 * type, and a take with nothing waiting builds a default one. The small private classes stand for
 * a plain type, a subtype and a type that cannot be built without an argument.
 */
using Corvane.Tests.Fixtures;

namespace Corvane.Tests.Config;

public class ClassLibraryTests : ClientTest
{
    private class Record
    {
        public int value;
    }

    private sealed class Derived : Record
    {
    }

    private sealed class NoDefault
    {
        public NoDefault(int _)
        {
        }
    }

    [Fact]
    public void A_take_hands_out_the_oldest_given_back_object_of_its_type_then_new_default_ones()
    {
        var first = new Record { value = 1 };
        var second = new Record { value = 2 };
        ClassLibrary.Give(first);
        ClassLibrary.Give(second);
        // A null is ignored: after two takes the third is already a new object, and the count ends
        // at 0.
        ClassLibrary.Give(null);

        Assert.Same(first, ClassLibrary.Take<Record>());
        Assert.Same(second, ClassLibrary.Take(typeof(Record)));
        var fresh = ClassLibrary.Take<Record>();
        Assert.NotSame(first, fresh);
        Assert.NotSame(second, fresh);
        Assert.Equal(0, fresh.value);
        Assert.Equal(0, ClassLibrary.Count(typeof(Record)));
    }

    [Fact]
    public void Objects_wait_under_their_run_time_type_whatever_they_were_given_as()
    {
        Record given = new Derived();
        ClassLibrary.Give(given);

        // Nothing waits under Record itself, so this take builds a new one and leaves the Derived
        // object in place.
        Assert.IsType<Record>(ClassLibrary.Take<Record>());
        Assert.Equal(1, ClassLibrary.Count(typeof(Derived)));
        Assert.Same(given, ClassLibrary.Take<Derived>());
    }

    [Fact]
    public void A_type_without_a_default_object_is_logged_and_gives_none()
    {
        Assert.Null(ClassLibrary.Take(typeof(NoDefault)));
        Assert.Contains(log.errors, e => e.StartsWith("[ClassLibrary] no default object of ", StringComparison.Ordinal));

        // Only building needs a default constructor; an object given back can be taken again
        // without one.
        var kept = new NoDefault(3);
        ClassLibrary.Give(kept);
        Assert.Same(kept, ClassLibrary.Take(typeof(NoDefault)));
    }

    [Fact]
    public void The_process_reset_empties_the_pool()
    {
        ClassLibrary.Give(new Record());
        ClientStatics.ResetAll();
        Assert.Equal(0, ClassLibrary.Count(typeof(Record)));
    }
}
