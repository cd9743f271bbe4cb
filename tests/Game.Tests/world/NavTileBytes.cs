using System.Buffers.Binary;

namespace Corvane.Tests.GameWorld;

/// <summary>
/// A tile's data cut into the library's sections, to change and put back together. The header's
/// counts are written only by <see cref="Resize"/> (section and count together) or by hand, so a
/// test can make the two disagree.
/// </summary>
internal sealed class NavTileBytes
{
    public enum Part { Verts, Polys, Links, DetailMeshes, DetailVerts, DetailTris, BvTree, OffMeshCons }

    // Header fields, bytes from the start: fifteen ints, then floats.
    public const int kPolyCount = 24, kVertCount = 28, kMaxLinkCount = 32, kDetailMeshCount = 36, kDetailVertCount = 40,
        kDetailTriCount = 44, kBvNodeCount = 48, kOffMeshConCount = 52, kWalkableClimb = 68, kBmin = 72, kHeaderSize = 100;

    // Item sizes of the sections: dtPoly 32, dtLink 12, dtPolyDetail 12, dtBVNode 16, dtOffMeshConnection 36.
    public const int kPolySize = 32, kDetailMeshSize = 12, kBvNodeSize = 16, kConSize = 36;

    private static readonly int[] s_CountAt = { kVertCount, kPolyCount, kMaxLinkCount, kDetailMeshCount, kDetailVertCount, kDetailTriCount, kBvNodeCount, kOffMeshConCount };
    private static readonly int[] s_ItemSize = { 12, kPolySize, 12, kDetailMeshSize, 12, 4, kBvNodeSize, kConSize };

    public readonly byte[] header;
    private readonly byte[][] m_Parts = new byte[8][];

    public NavTileBytes(byte[] data)
    {
        header = data[..kHeaderSize];
        var at = kHeaderSize;
        for (var p = 0; p < 8; p++)
        {
            var bytes = Int(header, s_CountAt[p]) * s_ItemSize[p];
            m_Parts[p] = data[at..(at + bytes)];
            at += (bytes + 3) & ~3;
        }
    }

    public byte[] this[Part part] => m_Parts[(int)part];

    /// <summary>Gives a section room for <paramref name="count"/> items (new ones zero) and says so in the header.</summary>
    public void Resize(Part part, int count)
    {
        var p = (int)part;
        var bytes = new byte[count * s_ItemSize[p]];
        Array.Copy(m_Parts[p], bytes, Math.Min(bytes.Length, m_Parts[p].Length));
        m_Parts[p] = bytes;
        SetInt(header, s_CountAt[p], count);
    }

    public byte[] ToBytes()
    {
        var data = new List<byte>(header);
        foreach (var part in m_Parts)
        {
            data.AddRange(part);
            while (data.Count % 4 != 0) data.Add(0);
        }

        return data.ToArray();
    }

    public static int Int(byte[] data, int at) => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at));

    public static void SetInt(byte[] data, int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(at), value);

    public static void SetShort(byte[] data, int at, int value) => BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(at), (ushort)value);

    public static void SetFloat(byte[] data, int at, float value) => BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(at), value);

    // A polygon's fields: first link 0, corners 4.., neighbours 16.., flags 28, corner count 30, area and type 31.
    public void SetPolygon(int poly, int[] corners, bool offMesh)
    {
        var p = this[Part.Polys];
        var at = poly * kPolySize;
        for (var k = 0; k < corners.Length; k++) SetShort(p, at + 4 + k * 2, corners[k]);
        SetShort(p, at + 28, 1);
        p[at + 30] = (byte)corners.Length;
        p[at + 31] = (byte)(offMesh ? 1 << 6 : 0);
    }

    public void SetCornerCount(int poly, int count) => this[Part.Polys][poly * kPolySize + 30] = (byte)count;

    public void SetOffMesh(int poly) => this[Part.Polys][poly * kPolySize + 31] |= 1 << 6;

    /// <summary>Connection <paramref name="con"/>: both ends, radius, polygon, both ways.</summary>
    public void SetConnection(int con, float[] ends, float radius, int poly)
    {
        var c = this[Part.OffMeshCons];
        var at = con * kConSize;
        for (var k = 0; k < 6; k++) SetFloat(c, at + k * 4, ends[k]);
        SetFloat(c, at + 24, radius);
        SetShort(c, at + 28, poly);
        c[at + 30] = 1;      // both ways
        c[at + 31] = 0xff;   // both ends in this tile
    }
}
