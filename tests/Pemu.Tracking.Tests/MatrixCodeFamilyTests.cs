using Pemu.Tracking.Codes;
using Pemu.Tracking.Detection;

namespace Pemu.Tracking.Tests;

public class MatrixCodeFamilyTests
{
    public static TheoryData<int> Types => new() { 3, 259, 515, 4, 772, 1028 };

    [Theory]
    [InlineData(0, 0x1001)]
    [InlineData(1, 0x52e1)]
    [InlineData(2, 0x7391)]
    [InlineData(3, 0x3171)]
    public void Bch1355UprightCellsMatchTheKnownPatterns(int id, int cells) =>
        Assert.Equal(cells, Support.Family(1028).CellPattern(id));

    [Fact]
    public void Type3FillsTheCodeWordMostSignificantBitFirstAroundTheFixedCorners()
    {
        // [black, b5, b4], [b3, b2, b1], [black, b0, white] with W = id = 0b101101.
        long cells = Support.Family(3).CellPattern(0b101101);
        bool[] expected = [true, true, false, true, true, false, true, true, false];
        for (int k = 0; k < 9; k++) Assert.Equal(expected[k], (cells >> k & 1) != 0);
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void EveryIdDecodesToItself(int type)
    {
        var f = Support.Family(type);
        for (int id = 0; id < f.IdCount; id++)
        {
            Assert.True(f.TryDecode(f.CodeWord(id), out int got, out int corrected), $"type {type} id {id}");
            Assert.Equal(id, got); Assert.Equal(0, corrected);
        }
    }

    [Theory]
    [InlineData(259, false)] // parity: any single wrong cell makes the marker unreadable
    [InlineData(515, true)]  // Hamming: corrected
    [InlineData(772, true)]
    [InlineData(1028, true)]
    public void ASingleWrongCellIsCorrectedOrRejected(int type, bool corrected)
    {
        var f = Support.Family(type);
        for (int id = 0; id < f.IdCount; id++)
            for (int b = 0; b < f.Bits; b++)
            {
                bool ok = f.TryDecode(f.CodeWord(id) ^ (1 << b), out int got, out _);
                if (corrected) Assert.True(ok && got == id, $"type {type} id {id} bit {b}: read {got}");
                else Assert.False(ok, $"type {type} id {id} bit {b} was accepted as {got}");
            }
    }

    [Fact]
    public void Bch1355CorrectsTwoWrongCellsAndRejectsWhatItCannotPlace()
    {
        var f = Support.Family(1028);
        for (int id = 0; id < f.IdCount; id++)
            for (int a = 0; a < 13; a++)
                for (int b = a + 1; b < 13; b++)
                    Assert.True(f.TryDecode(f.CodeWord(id) ^ (1 << a) ^ (1 << b), out int got, out _) && got == id);
        int rejected = Enumerable.Range(0, 1 << 13).Count(w => !f.TryDecode(w, out _, out _));
        Assert.True(rejected > 4000, $"only {rejected} of 8192 words are rejected");
    }

    [Fact]
    public void Bch1393ReadsEveryPatternAndHamming63RejectsOneSyndrome()
    {
        var bch = Support.Family(772);
        Assert.All(Enumerable.Range(0, 1 << 13), w => Assert.True(bch.TryDecode(w, out _, out _)));
        var hamming = Support.Family(515);
        Assert.Equal(8, Enumerable.Range(0, 64).Count(w => !hamming.TryDecode(w, out _, out _)));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(1029)]
    [InlineData(1285)]
    [InlineData(6)]
    public void LargerGridsAreNotSupported(int type) => Assert.Null(MatrixCodeFamily.ForType(type));

    [Theory]
    [MemberData(nameof(Types))]
    public void OrientationIsReadFromTheCornersInEveryQuarterTurn(int type)
    {
        var f = Support.Family(type);
        int n = f.Size;
        var rng = new Random(type);
        for (int trial = 0; trial < 20; trial++)
        {
            int id = rng.Next(f.IdCount);
            long cells = f.CellPattern(id);
            for (int d = 0; d < 4; d++)
            {
                // The grid as read from a quad whose corner d is the marker's top-left.
                var ink = new bool[n * n];
                for (int k = 0; k < n * n; k++) ink[f.Rotations[d][k]] = (cells >> k & 1) != 0;
                var clarity = Enumerable.Repeat(1f, n * n).ToArray();
                Assert.True(MatrixCodeDecoding.TryDecode(f, ink, clarity, out int got, out int topLeft, out _, out _));
                Assert.Equal(id, got); Assert.Equal(d, topLeft);
            }
        }
    }

    [Fact]
    public void AGridWithTwoPossibleOrientationsIsNotRead()
    {
        // Corners ink, paper, ink, paper: two rotations have a paper corner followed by... only one; all ink: none.
        var f = Support.Family(3);
        var clarity = Enumerable.Repeat(1f, 9).ToArray();
        Assert.False(MatrixCodeDecoding.TryDecode(f, Enumerable.Repeat(true, 9).ToArray(), clarity, out _, out _, out _, out _));
        var twoWhite = new bool[] { true, false, false, false, false, false, false, false, true }; // TL and BR ink
        Assert.False(MatrixCodeDecoding.TryDecode(f, twoWhite, clarity, out _, out _, out _, out _));
    }
}
