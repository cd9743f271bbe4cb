/*
 * Converts single values to bytes, and vectors to and from float arrays; each call stands alone
 * and shares no state.
 */
using System.Text;
using Engine;

namespace Corvane.Net;

/// <summary>Byte conversions in the processor's order (little-endian here).</summary>
public static class TypeConvert
{
    public static byte[] CharsToBytes(char[] data) => Encoding.UTF8.GetBytes(data);

    public static byte[] Int16ToBytes(short data) => BitConverter.GetBytes(data);

    public static byte[] UInt16ToBytes(ushort data) => BitConverter.GetBytes(data);

    public static byte[] Int32ToBytes(int data) => BitConverter.GetBytes(data);

    /// <summary>
    /// ToBinary packs ticks and Kind into eight bytes, which DateTime.FromBinary can restore.
    /// </summary>
    public static byte[] DatatimeToBytes(DateTime now) => BitConverter.GetBytes(now.ToBinary());

    public static float[] Vector3ToFloatArray(Vector3 pos) => new[] { pos.x, pos.y, pos.z };

    /// <summary>
    /// Needs at least three elements; further ones are ignored.
    /// </summary>
    public static Vector3 FloatArrayToVector3(IList<float> pos) => new(pos[0], pos[1], pos[2]);

    public static Vector3 FloatArrayToVector3(float[] pos) => new(pos[0], pos[1], pos[2]);
}
