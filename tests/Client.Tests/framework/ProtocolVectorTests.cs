/*
 * These tests send an engine vector through its protocol form and back: the first goes through the
 * encoded bytes, the second uses only the conversion to single precision.
 */
using Engine;
using Sproto;
using SprotoType;

namespace Corvane.Tests.Framework;

public class ProtocolVectorTests
{
    [Fact]
    public void An_engine_vector_becomes_a_protocol_vector_with_all_three_fields_on_the_wire()
    {
        var p = new Vector3(-2.5f, 0f, 2.5f).ToPVector3();
        Assert.True(p.HasX && p.HasY && p.HasZ);
        // Decoding into a fresh object means the compared values can come only from the bytes.
        var back = new PVector3();
        back.init(p.encode(), 0);
        // Two decimal places on the wire, the negative value moving toward zero.
        Assert.Equal(new Vector3(-2.49f, 0f, 2.5f), back.ToVector3());
    }

    [Fact]
    public void A_protocol_vector_converts_to_single_precision_without_scaling()
    {
        var v = new PVector3 { x = 1.25, y = -3.5, z = 100.01 }.ToVector3();
        Assert.Equal(new Vector3(1.25f, -3.5f, (float)100.01), v);
    }
}
