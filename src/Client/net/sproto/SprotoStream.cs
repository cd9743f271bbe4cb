/*
 * Collects encoded bytes in one array, with pos marking where the next write goes. Write,
 * WriteByte and Seek get their room from _expand, which swaps in a larger array, so a reference
 * taken from buffer earlier goes stale after growth. WriteLength and the indexer never grow it, so
 * their room must exist beforehand, for example through Reserve.
 */
namespace Sproto;

/// <summary>Growable byte buffer with a position; target of every encode.</summary>
public sealed class SprotoStream
{
    /// <summary>
    /// Capacity, equal to the array's length, not the count of bytes written.
    /// </summary>
    public int size;
    public int pos;
    public byte[] buffer;

    public SprotoStream()
    {
        size = 128;
        pos = 0;
        buffer = new byte[size];
    }

    public int Position => pos;
    public byte[] Buffer => buffer;

    // Grows for sz more bytes behind pos; on failure nothing changes.
    private void _expand(long sz)
    {
        if (size - (long)pos >= sz) return;
        // Doubles until sz fits behind pos: size 128, pos 120 and sz 200 go through 256 (136 free)
        // to 512.
        long capacity = size;
        while (capacity - pos < sz) capacity *= 2;
        if (capacity >= SprotoTypeSize.encode_max_size)
            SprotoTypeSize.error("object is too large (>" + SprotoTypeSize.encode_max_size + ")");
        var grown = new byte[(int)capacity];
        // Copies the whole old capacity, since bytes behind pos may matter after a Seek back.
        Array.Copy(buffer, grown, size);
        buffer = grown;
        size = (int)capacity;
    }

    public void Write(byte[] data, int offset, int count)
    {
        _expand(count);
        Array.Copy(data, offset, buffer, pos, count);
        pos += count;
    }

    public void WriteByte(byte v)
    {
        _expand(1);
        buffer[pos++] = v;
    }

    public int Seek(int offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => (long)pos + offset,
            SeekOrigin.End => (long)size + offset,
            _ => pos,
        };
        if (target > size)
        {
            int old = pos;
            // Grow relative to the old position so a failure leaves the stream untouched.
            _expand(target - old);
        }
        pos = (int)target;
        return pos;
    }

    public void Read(byte[] target, int offset, int count)
    {
        Array.Copy(buffer, pos, target, offset, count);
        pos += count;
    }

    public byte this[int i]
    {
        get
        {
            if (i < 0 || i >= size) SprotoTypeSize.error("invalid idx:" + i + "@get");
            return buffer[i];
        }
        set
        {
            if (i < 0 || i >= size) SprotoTypeSize.error("invalid idx:" + i + "@set");
            buffer[i] = value;
        }
    }

    /// <summary>
    /// Closes a gap of up_count bytes before position: with position 10, up_count 4 and pos 16,
    /// bytes 10 to 15 land on 6 to 11 and pos becomes 12.
    /// </summary>
    public void MoveUp(int position, int up_count)
    {
        if (up_count <= 0) return;
        Array.Copy(buffer, position, buffer, position - up_count, pos - position);
        pos -= up_count;
    }

    public void WriteLength(int len)
    {
        // High byte first, unlike the little-endian reads in SprotoTypeReader.
        buffer[pos] = (byte)((len >> 8) & 0xff);
        buffer[pos + 1] = (byte)(len & 0xff);
        pos += 2;
    }

    // Makes room for sz bytes at pos without moving it; used by the writer.
    internal void Reserve(int sz) => _expand(sz);
}
