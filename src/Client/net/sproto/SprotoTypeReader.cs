using System.Buffers.Binary;

namespace Sproto;

/// <summary>Bounded read cursor over a byte array; a value type, so nested reads copy nothing.</summary>
public struct SprotoTypeReader
{
    public byte[] buffer;
    public int begin;
    public int pos;
    public int size;

    /// <summary>Covers the bytes from offset to the end of the array.</summary>
    public SprotoTypeReader(byte[] data, int offset)
    {
        buffer = data;
        if ((uint)offset > (uint)data.Length) SprotoTypeSize.error("invalid pos.");
        begin = offset;
        pos = offset;
        size = data.Length;
    }

    /// <summary>Covers exactly size bytes from offset.</summary>
    public SprotoTypeReader(byte[] data, int offset, int size)
    {
        buffer = data;
        if ((uint)offset > (uint)data.Length || (uint)size > (uint)(data.Length - offset)) SprotoTypeSize.error("invalid pos.");
        begin = offset;
        pos = offset;
        this.size = offset + size;
    }

    public readonly int Position => pos - begin;
    public readonly int Length => size - begin;
    public readonly int Offset => pos;
    public readonly int Remaining => size - pos;

    /// <summary>Moves to a position counted from the start of the range.</summary>
    public void Seek(int position)
    {
        if (position < 0 || position > size - begin) SprotoTypeSize.error("invalid pos.");
        pos = begin + position;
    }

    /// <summary>Advances by count bytes.</summary>
    public void Skip(long count)
    {
        if (count < 0 || count > size - pos) SprotoTypeSize.error("invalid pos.");
        pos += (int)count;
    }

    public byte ReadByte()
    {
        if (pos >= size) SprotoTypeSize.error("invalid pos.");
        return buffer[pos++];
    }

    public ushort ReadUInt16()
    {
        if (size - pos < 2) SprotoTypeSize.error("invalid pos.");
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(pos, 2));
        pos += 2;
        return v;
    }

    public uint ReadUInt32()
    {
        if (size - pos < 4) SprotoTypeSize.error("invalid pos.");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(pos, 4));
        pos += 4;
        return v;
    }

    public long ReadInt64()
    {
        if (size - pos < 8) SprotoTypeSize.error("invalid pos.");
        long v = BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(pos, 8));
        pos += 8;
        return v;
    }

    /// <summary>A reader over the next count bytes; this reader moves past them.</summary>
    public SprotoTypeReader Slice(long count)
    {
        if (count < 0 || count > size - pos) SprotoTypeSize.error("invalid pos.");
        var sub = new SprotoTypeReader { buffer = buffer, begin = pos, pos = pos, size = pos + (int)count };
        pos += (int)count;
        return sub;
    }
}
