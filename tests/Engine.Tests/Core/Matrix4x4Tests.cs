/*
 * Checks that Matrix4x4 takes and returns its columns unchanged, names its fields by row and
 * column, and rejects column indices just outside 0 to 3.
 */
using Engine;

namespace Engine.Tests.Core;

public class Matrix4x4Tests
{
    [Fact]
    public void Columns_come_back_as_given_and_fields_are_row_then_column()
    {
        var c0 = new Vector4(1, 2, 3, 4);
        var c1 = new Vector4(5, 6, 7, 8);
        var c2 = new Vector4(9, 10, 11, 12);
        var c3 = new Vector4(13, 14, 15, 16);
        var m = new Matrix4x4(c0, c1, c2, c3);
        Assert.Equal(new[] { c0, c1, c2, c3 }, Enumerable.Range(0, 4).Select(m.GetColumn));
        // Row 1 of column 2 is the second entry of c2, so 10; with the indices swapped it would be
        // 7.
        Assert.Equal(10f, m.m12);
        Assert.Equal(8f, m.m31);
        Assert.Equal(default(Matrix4x4), new Matrix4x4(Vector4.zero, Vector4.zero, Vector4.zero, Vector4.zero));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Other_column_indices_throw(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => default(Matrix4x4).GetColumn(index));
}
