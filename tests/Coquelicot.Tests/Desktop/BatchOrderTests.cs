/*
 * Checks that BatchOrder brings quads of the same texture together while overlapping quads keep
 * the order in which they were added.
 */
using Coquelicot.Desktop.Rendering;

namespace Coquelicot.Tests.Desktop;

public class BatchOrderTests
{
    static BatchOrder.Box Square(float left, float bottom, float side = 10) => new(left, bottom, left + side, bottom + side);

    /// <summary>
    /// The expected numbers are positions in the order of adding. In the last case quad 5 passes 4
    /// and 3, which it misses, and lands behind quad 2 of its texture. Quad 2 itself cannot join
    /// quad 0, because it overlaps quad 1.
    /// </summary>
    public static TheoryData<string, (nint Texture, BatchOrder.Box Box)[], int[]> Cases => new()
    {
        {
            "cards apart: frames, shadows and pictures each gather, every card's own layers in their order",
            [(1, Square(0, 0)), (2, Square(1, 1)), (10, Square(2, 2)), (1, Square(50, 0)), (2, Square(51, 1)), (11, Square(52, 2))],
            [0, 3, 1, 4, 2, 5]
        },
        {
            "a quad over another of a different texture keeps its place",
            [(1, Square(0, 0)), (2, Square(5, 5)), (1, Square(8, 8))],
            [0, 1, 2]
        },
        {
            "quads that only touch are apart",
            [(1, Square(0, 0)), (2, Square(10, 0)), (1, Square(20, 0))],
            [0, 2, 1]
        },
        {
            "a quad moves back past those it misses, and stops at the first it overlaps",
            [(1, Square(0, 0)), (2, Square(30, 0)), (1, Square(30, 5)), (3, Square(60, 0)), (2, Square(60, 5)), (1, Square(90, 0))],
            [0, 1, 2, 5, 3, 4]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Quads_of_a_texture_gather_without_changing_the_order_of_overlapping_ones(string what, (nint Texture, BatchOrder.Box Box)[] quads, int[] expected)
    {
        var order = new BatchOrder();
        foreach (var (texture, box) in quads) order.Add(texture, box);
        // The message is built even when the case passes, so Order runs twice on the same
        // instance.
        Assert.True(expected.SequenceEqual(order.Order()), $"{what}: {string.Join(",", order.Order())}");
    }
}
