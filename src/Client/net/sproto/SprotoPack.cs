namespace Sproto;

/// <summary>0-packing: chunks of 8 bytes as a bitmap and their non-zero bytes, dense runs raw.</summary>
public sealed class SprotoPack
{
    private readonly SprotoStream buffer = new SprotoStream();
    private readonly byte[] tmp = new byte[8];

    public byte[] pack(byte[] data, int len)
    {
        clear();
        if (len == 0) len = data.Length;
        int chunks = (len + 7) / 8;
        var s = buffer;
        int run_pos = -1;   // output position of the open run's header
        int run_chunks = 0;
        for (int c = 0; c < chunks; c++)
        {
            int start = c * 8;
            int avail = Math.Min(8, len - start);
            Array.Clear(tmp);
            Array.Copy(data, start, tmp, 0, avail);
            int nz = 0;
            int bitmap = 0;
            for (int i = 0; i < 8; i++)
            {
                if (tmp[i] != 0) { nz++; bitmap |= 1 << i; }
            }
            if (run_pos >= 0 && nz >= 6)
            {
                s.Write(tmp, 0, 8);
                run_chunks++;
            }
            else if (nz == 8)
            {
                close_run(run_pos, run_chunks);
                run_pos = s.Position;
                s.WriteByte(0xff);
                s.WriteByte(0);
                s.Write(tmp, 0, 8);
                run_chunks = 1;
            }
            else
            {
                close_run(run_pos, run_chunks);
                run_pos = -1;
                run_chunks = 0;
                s.WriteByte((byte)bitmap);
                for (int i = 0; i < 8; i++)
                {
                    if (tmp[i] != 0) s.WriteByte(tmp[i]);
                }
            }
            if (run_chunks == 256)
            {
                close_run(run_pos, run_chunks);
                run_pos = -1;
                run_chunks = 0;
            }
        }
        close_run(run_pos, run_chunks);
        int packed = s.Position;
        int max = len + ((len + 2047) / 2048) * 2 + 2;
        if (packed > max) SprotoTypeSize.error("packing error, return size=" + packed);
        var result = new byte[packed];
        Array.Copy(s.buffer, result, packed);
        return result;
    }

    private void close_run(int run_pos, int run_chunks)
    {
        if (run_pos >= 0 && run_chunks > 0) buffer.buffer[run_pos + 1] = (byte)(run_chunks - 1);
    }

    public byte[] unpack(byte[] data, int len)
    {
        clear();
        if (len == 0) len = data.Length;
        var s = buffer;
        int i = 0;
        while (i < len)
        {
            int h = data[i++];
            if (h == 0xff)
            {
                if (i >= len) SprotoTypeSize.error("invalid unpack stream.");
                int c = data[i++];
                int raw = (c + 1) * 8;
                if (len - i < raw) SprotoTypeSize.error("invalid unpack stream.");
                s.Write(data, i, raw);
                i += raw;
            }
            else
            {
                for (int b = 0; b < 8; b++)
                {
                    if ((h & (1 << b)) != 0)
                    {
                        if (i >= len) SprotoTypeSize.error("invalid unpack stream.");
                        s.WriteByte(data[i++]);
                    }
                    else
                    {
                        s.WriteByte(0);
                    }
                }
            }
        }
        int n = s.Position;
        var result = new byte[n];
        Array.Copy(s.buffer, result, n);
        return result;
    }

    private void clear()
    {
        buffer.Seek(0, SeekOrigin.Begin);
        Array.Clear(tmp);
    }
}
