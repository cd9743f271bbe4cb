/*
 * Keeps the flags in 32-bit words, where field 37 is bit 5 of word 1.
 */
namespace Sproto;

/// <summary>Presence bits of one message, one bit per field slot.</summary>
public sealed class SprotoTypeFieldOP
{
    private const int slot_bits_size = 32;
    public readonly uint[] has_bits;

    public SprotoTypeFieldOP(int max_field_count)
    {
        // Rounds up to whole words: 33 fields give (33 + 31) / 32 = 2.
        int words = (Math.Max(max_field_count, 0) + slot_bits_size - 1) / slot_bits_size;
        has_bits = words == 0 ? Array.Empty<uint>() : new uint[words];
    }

    public bool has_field(int field_idx)
    {
        int word = field_idx / slot_bits_size;
        return (uint)word < (uint)has_bits.Length && (has_bits[word] & (1u << (field_idx % slot_bits_size))) != 0;
    }

    public void set_field(int field_idx, bool is_has)
    {
        int word = field_idx / slot_bits_size;
        // The limit is the word count, not the field count: with 10 fields, index 20 is still
        // stored, while 32 is ignored and has_field reports it absent.
        if ((uint)word >= (uint)has_bits.Length) return;
        uint mask = 1u << (field_idx % slot_bits_size);
        if (is_has) has_bits[word] |= mask;
        else has_bits[word] &= ~mask;
    }

    public void clear_field() => Array.Clear(has_bits);
}
