/*
 * Covers several small helpers: animator replay, rotation from a matrix, the typed MethodArgument,
 * the clipboard and the reconnect flag. The MethodArgument tests share one table, Kinds, which
 * ties each type to the field that holds its value and says whether its name resolves back to a
 * type. The reconnect test works on the NetworkManager singleton with a real loopback port, so it
 * needs Pump to drive Update until a result arrives or time runs out.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Corvane.Tests.Fixtures;
using Engine;
using Engine.UI;

namespace Corvane.Tests.Framework;

public sealed class UtilityRestTests : ClientTest
{
    /// <summary>
    /// With a decimal comma and a dot for grouping, code that formats or parses by the current
    /// culture would give other results.
    /// </summary>
    private static void UnderCommaCulture(Action check)
    {
        Culture.Run(Culture.Comma(groupSeparator: "."), check);
    }

    // ---- Replay

    private static Animator NewAnimator()
    {
        var animator = new GameObject("actor").AddComponent<Animator>();
        animator.runtimeAnimatorController = new RuntimeAnimatorController { states = new[] { "ani_rest", "ani_run" } };
        return animator;
    }

    [Theory]
    [InlineData("ani_rest", 0, 0.5f)]
    [InlineData("ani_run", 2, 0.75f)]
    [InlineData("ani_run", 1, float.NegativeInfinity)]
    public void Replay_restarts_the_state_on_layer_zero_from_its_beginning(string state, int layer, float time)
    {
        var animator = NewAnimator();
        // The first Play leaves the animator on the given layer and time, so the zeros checked
        // below come from Replay in the cases that start elsewhere.
        animator.Play(state, layer, time);
        animator.Replay(state);
        Assert.Equal(state, animator.currentState);
        Assert.Equal(0, animator.currentLayer);
        Assert.Equal(0f, animator.normalizedTime);
        // Two entries show that Replay starts the state anew even though it is already the current
        // one.
        Assert.Equal(new[] { state, state }, animator.playedStates);
    }

    [Fact]
    public void Replay_of_an_unknown_state_keeps_the_current_one()
    {
        var animator = NewAnimator();
        animator.Play("ani_run", 0, 0.5f);
        // A name missing from the controller's states only logs a warning; state and time stay as
        // they were.
        animator.Replay("ani_fly");
        Assert.Equal("ani_run", animator.currentState);
        Assert.Equal(0.5f, animator.normalizedTime);
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("ani_fly"));
    }

    // ---- QuaternionFromMatrix

    private const float H = 0.70710677f;

    /// <summary>
    /// Each row holds the up column, the forward column and the expected rotation. Looking along +X
    /// with Y up is a turn of 90 degrees about Y, and since a quaternion holds the half angle, y
    /// and w are both sin 45 = cos 45 = H.
    /// </summary>
    public static TheoryData<Vector4, Vector4, Quaternion> Matrices => new()
    {
        // Both columns zero, whatever the other columns hold.
        { Vector4.zero, Vector4.zero, Quaternion.identity },
        { new Vector4(0, 1, 0, 0), new Vector4(0, 0, 1, 0), Quaternion.identity },
        { new Vector4(0, 1, 0, 0), new Vector4(1, 0, 0, 0), new Quaternion(0, H, 0, H) },
        { new Vector4(0, 1, 0, 0), new Vector4(0, 0, -1, 0), new Quaternion(0, 1, 0, 0) },
        { new Vector4(0, 0, -1, 0), new Vector4(0, 1, 0, 0), new Quaternion(-H, 0, 0, H) },
        // A scaled rotation gives the same rotation; the fourth row plays no part.
        { new Vector4(0, 3, 0, 7), new Vector4(2, 0, 0, 7), new Quaternion(0, H, 0, H) },
        // Up alone, forward zero: nothing to look along.
        { new Vector4(0, 1, 0, 0), Vector4.zero, Quaternion.identity },
    };

    [Theory]
    [MemberData(nameof(Matrices))]
    public void Quaternion_from_matrix_looks_along_the_third_column_with_the_second_as_up(Vector4 column1, Vector4 column2, Quaternion expected)
    {
        // The first and last columns hold arbitrary numbers, so a result that used them would miss
        // the expected rotation.
        var m = new Matrix4x4(new Vector4(5, 6, 7, 8), column1, column2, new Vector4(1, 2, 3, 1));
        var q = FormatChangeTool.QuaternionFromMatrix(m);
        // q and -q describe the same rotation. A negative dot product means that the result has
        // the opposite sign, so it is flipped before the components are compared.
        var sign = q.x * expected.x + q.y * expected.y + q.z * expected.z + q.w * expected.w < 0 ? -1f : 1f;
        Assert.Equal(expected.x, q.x * sign, 5);
        Assert.Equal(expected.y, q.y * sign, 5);
        Assert.Equal(expected.z, q.z * sign, 5);
        Assert.Equal(expected.w, q.w * sign, 5);
    }

    // ---- MethodArgument

    private static MethodArgument Filled(string type) => new(name: "arg", type: type)
    {
        boolParam = true,
        intParam = -7,
        floatParam = 2.5f,
        stringParam = "text",
        vector2Param = new Vector2(1, 2),
        vector3Param = new Vector3(1, 2, 3),
        vector4Param = new Vector4(1, 2, 3, 4),
        colorParam = new Color(0.1f, 0.2f, 0.3f, 0.4f),
        quaternionParam = new Quaternion(0, H, 0, H),
        rectParam = new Rect(1, 2, 3, 4),
        spaceParam = Space.Self,
        sendMessageOptionsParam = SendMessageOptions.DontRequireReceiver,
        curveParam = new AnimationCurve(new Keyframe(0, 1)),
        transformParam = new GameObject("t").transform,
        objParam = "the object",
    };

    /// <summary>
    /// Each row gives the type, the name of the field that holds its value and whether the stored
    /// name can be turned back into the type. uint shows that a type may be written and still read
    /// back as null.
    /// </summary>
    public static TheoryData<Type, string, bool> Kinds => new()
    {
        { typeof(bool), "boolParam", true },
        { typeof(short), "intParam", true },
        { typeof(int), "intParam", true },
        { typeof(long), "intParam", true },
        { typeof(float), "floatParam", true },
        { typeof(double), "floatParam", true },
        { typeof(string), "stringParam", true },
        { typeof(Vector2), "vector2Param", true },
        { typeof(Vector3), "vector3Param", true },
        { typeof(Vector4), "vector4Param", true },
        { typeof(Color), "colorParam", true },
        { typeof(Quaternion), "quaternionParam", true },
        { typeof(Rect), "rectParam", true },
        { typeof(Space), "spaceParam", true },
        { typeof(SendMessageOptions), "sendMessageOptionsParam", true },
        { typeof(AnimationCurve), "curveParam", true },
        // Everything else, the transform included, is held as an object; only known types resolve.
        { typeof(Transform), "objParam", true },
        { typeof(GameObject), "objParam", true },
        { typeof(uint), "objParam", false },
        { typeof(Image), "objParam", true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_type_selects_the_value_field(Type type, string valueName, bool _)
    {
        // Every value field is filled, so choosing the wrong one would return another value and
        // not just null.
        var arg = Filled(type.FullName!);
        Assert.Equal("arg", arg.name);
        Assert.Equal(valueName, arg.valueName);
        var field = typeof(MethodArgument).GetField(valueName)!;
        Assert.Equal(field.GetValue(arg), arg.Get());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Writing_the_type_stores_its_full_name_and_reading_resolves_it(Type type, string valueName, bool resolves)
    {
        var arg = new MethodArgument("arg", "System.Boolean");
        // Assigning the type must also move the selected field, here away from the one for
        // System.Boolean in all rows but the first.
        arg.SerializedType = type;
        Assert.Equal(type.FullName, arg.type);
        Assert.Equal(valueName, arg.valueName);
        // For a type that doesn't resolve, the name is kept in type while SerializedType reads
        // null.
        Assert.Same(resolves ? type : null, arg.SerializedType);
    }

    [Fact]
    public void Registered_components_of_the_program_resolve_by_full_name()
    {
        var arg = new MethodArgument("host", typeof(GameLauncher).FullName!);
        Assert.Same(typeof(GameLauncher), arg.SerializedType);
        Assert.Same(typeof(MonoBehaviour), new MethodArgument("c", "Engine.MonoBehaviour").SerializedType);
    }

    /// <summary>
    /// Only the exact full name of a known type resolves. A bare class name, another namespace or
    /// an added assembly name gives null, and so does System.IO.File, though the runtime has that
    /// type. The value field then falls back to objParam.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("GameLauncher")]
    [InlineData("Other.GameLauncher")]
    [InlineData("System.IO.File")]
    [InlineData("System.Boolean, System.Private.CoreLib")]
    [InlineData("Nowhere.Missing")]
    public void Names_of_unknown_or_unregistered_types_resolve_to_none(string? name)
    {
        var arg = new MethodArgument("arg", name!);
        Assert.Null(arg.SerializedType);
        Assert.Equal("objParam", arg.valueName);
    }

    /// <summary>
    /// The type name of a default value is null, which selects the object field just as an unknown
    /// name does.
    /// </summary>
    [Fact]
    public void A_default_argument_holds_an_empty_object() => Assert.Null(default(MethodArgument).Get());

    [Fact]
    public void Writing_no_type_is_refused()
    {
        var arg = new MethodArgument("arg", "System.Int32");
        Assert.Throws<ArgumentNullException>(() => arg.SerializedType = null);
        // The refused write leaves the earlier type name in place.
        Assert.Equal("System.Int32", arg.type);
    }

    [Fact]
    public void Number_kinds_do_not_depend_on_the_culture() =>
        UnderCommaCulture(() =>
        {
            Assert.Equal(2.5f, Filled("System.Double").Get());
            Assert.Equal(-7, Filled("System.Int64").Get());
            Assert.Equal("intParam", new MethodArgument("n", typeof(short).FullName!).valueName);
        });

    // ---- StaticModuleFunc

    [Theory]
    [InlineData("copied", "copied")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("复制", "复制")]
    public void System_copy_data_is_the_clipboard(string? written, string read)
    {
        // Writing null leaves an empty string on the clipboard, so a reader gets "" and never null
        // here.
        StaticModuleFunc.SystemCopyData = written!;
        Assert.Equal(read, GUIUtility.systemCopyBuffer);
        Assert.Equal(read, StaticModuleFunc.SystemCopyData);
        GUIUtility.systemCopyBuffer = "from elsewhere";
        Assert.Equal("from elsewhere", StaticModuleFunc.SystemCopyData);
        // The text lives in the system copy buffer and not in StaticModuleFunc, so Reset doesn't
        // clear it.
        StaticModuleFunc.Reset();
        Assert.Equal("from elsewhere", StaticModuleFunc.SystemCopyData);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reconnect_flag_decides_whether_the_network_manager_reconnects(bool needReconnect)
    {
        // A port nobody listens on: every attempt fails at once, and its result is reported.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port; once the listener stops, that number can be
        // used as a closed port.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var network = NetworkManager.Instance;
        // Null means that no result has been reported yet, which differs from false, a failed
        // attempt.
        bool? first = null;
        network.Connect("127.0.0.1", port, true, r => first = r);
        Pump(network, () => first != null, TimeSpan.FromSeconds(5));
        Assert.False(first);

        StaticModuleFunc.SetNeedReconnectState(needReconnect);
        bool? second = null;
        network.Reconnect(r => second = r);
        // With the flag off the callback must stay silent, so the whole half second is waited out
        // and second remains null. With it on, the wait ends at the first report, which is a
        // failure because the port is closed.
        Pump(network, () => second != null, TimeSpan.FromSeconds(needReconnect ? 5 : 0.5));
        Assert.Equal(needReconnect ? false : null, second);
    }

    /// <summary>
    /// Calls Update by hand until the condition holds or the limit passes. It returns without a
    /// sign of which happened, so the caller has to assert on the result itself.
    /// </summary>
    private static void Pump(NetworkManager network, Func<bool> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!done() && DateTime.UtcNow < until)
        {
            network.Update();
            Thread.Sleep(10);
        }
    }
}
