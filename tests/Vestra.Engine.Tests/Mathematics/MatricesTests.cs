/*
 * Fixes the matrix convention: column vectors, translation in the last column, elements numbered
 * down the columns. The tests read single elements, compare the linear order with the actual
 * memory of Matrix4x4, and push vectors through products. Most expected values come from one
 * shared matrix, s_trs.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Tests.Mathematics;

public class MatricesTests
{
    // At (1, 2, 3), turned +90° about y, scaled (2, 3, 4): x goes to -z and z to +x.
    private static readonly Matrix4x4 s_trs = Matrices.TRS(new Vector3(1, 2, 3), Euler.ToQuaternion(0, 90, 0), new Vector3(2, 3, 4));

    /// <summary>
    /// Column 0 is the x axis scaled by 2 and turned onto −z, so row 2 holds −2; column 2 is z
    /// scaled by 4 and turned onto +x, so row 0 holds 4.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1)]
    [InlineData(1, 3, 2)]
    [InlineData(2, 3, 3)]
    [InlineData(3, 3, 1)]
    [InlineData(3, 0, 0)]
    [InlineData(2, 0, -2)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 3)]
    [InlineData(0, 2, 4)]
    public void Columns_are_the_scaled_axes_and_the_translation(int row, int column, float expected) =>
        Assert.Equal(expected, Matrices.Get(s_trs, row, column), 1e-5f);

    [Fact]
    public void Linear_element_i_is_row_i_mod_4_column_i_div_4_and_lies_there_in_memory()
    {
        var elements = new float[16];
        for (int i = 0; i < 16; i++)
        {
            elements[i] = i;
        }

        var m = Matrices.FromLinear(elements);
        // Matrix4x4 stores M11, M12, M13, M14 first, so those four fields hold column 0 here.
        // Element 6, for instance, is row 2, column 1, and lies in M23.
        var memory = MemoryMarshal.CreateReadOnlySpan(ref m.M11, 16);

        for (int i = 0; i < 16; i++)
        {
            Assert.Equal(i, Matrices.Get(m, i % 4, i / 4));
            Assert.Equal(i, Matrices.GetLinear(m, i));
            Assert.Equal(i, memory[i]);
        }

        Assert.Equal([1f, 2f, 3f, 1f], Enumerable.Range(12, 4).Select(i => Matrices.GetLinear(s_trs, i)));
        Assert.Throws<ArgumentException>(() => Matrices.FromLinear(new float[15]));
    }

    [Fact]
    public void A_product_applies_its_right_factor_first()
    {
        var translate = Matrices.TRS(new Vector3(1, 0, 0), Quaternion.Identity, Vector3.One);
        var turn = Matrices.TRS(Vector3.Zero, Euler.ToQuaternion(0, 90, 0), Vector3.One);

        // Turn first: +z goes to +x, then moves to (2, 0, 0). The other way round, +z moves to (1,
        // 0, 1) and is then turned to (1, 0, −1).
        Precision.Equal(new Vector3(2, 0, 0), Matrices.MultiplyPoint(Matrices.Multiply(translate, turn), Vector3.UnitZ));
        Precision.Equal(new Vector3(1, 0, -1), Matrices.MultiplyPoint(Matrices.Multiply(turn, translate), Vector3.UnitZ));
    }

    [Fact]
    public void Points_take_the_translation_and_directions_do_not()
    {
        // +z is scaled to 4 and turned onto +x, giving (4, 0, 0); only the point then adds (1, 2,
        // 3).
        Precision.Equal(new Vector3(5, 2, 3), Matrices.MultiplyPoint(s_trs, Vector3.UnitZ));
        Precision.Equal(new Vector3(4, 0, 0), Matrices.MultiplyVector(s_trs, Vector3.UnitZ));
    }
}
