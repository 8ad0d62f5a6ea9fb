namespace Pemu.Tracking.Codes;

/// <summary>How a family turns an id into its code word and back.</summary>
public enum CodeCheck { None, Parity, Hamming, Bch }

/// <summary>One matrix-code family as data: grid size, id range, check, and the code-word and decode tables built
/// from them. With the marker upright the top-left and bottom-left corner cells are ink and the bottom-right paper;
/// the code word fills the other cells most significant bit first, row by row from the top-left.</summary>
public sealed class MatrixCodeFamily
{
    public int Type { get; }
    public string Name { get; }
    /// <summary>Cells per side.</summary>
    public int Size { get; }
    /// <summary>Bits in a code word (cells less the three fixed corners).</summary>
    public int Bits { get; }
    public int IdCount { get; }
    public CodeCheck Check { get; }

    private readonly int[] _codeWords; // id → word
    private readonly int[] _decode;    // word → id, or −1
    private readonly byte[] _corrected; // word → cells corrected
    /// <summary>Grid index (row·n + column) of each code-word bit, most significant first.</summary>
    internal readonly int[] CellOrder;
    /// <summary>For each quarter turn d, where marker cell k sits in a grid read from a quad whose corner d is the marker's top-left.</summary>
    internal readonly int[][] Rotations;

    // The supported families. Generators are polynomials over GF(2), bit j the coefficient of x^j.
    private static readonly MatrixCodeFamily[] All =
    [
        new(3, "3x3", 3, 64, CodeCheck.None),
        new(259, "3x3 parity 6/5", 3, 32, CodeCheck.Parity),
        new(515, "3x3 Hamming 6/3", 3, 8, CodeCheck.Hamming),
        new(4, "4x4", 4, 8192, CodeCheck.None),
        new(772, "4x4 BCH 13/9/3", 4, 512, CodeCheck.Bch, generator: 0b1_0011, correctable: 1),
        new(1028, "4x4 BCH 13/5/5", 4, 32, CodeCheck.Bch, generator: 0b1_1101_0001, correctable: 2),
    ];

    /// <summary>The family of a matrix-code type number, or null for types the tracker cannot read.</summary>
    public static MatrixCodeFamily? ForType(int type) => Array.Find(All, f => f.Type == type);

    public static IReadOnlyList<MatrixCodeFamily> Families => All;

    private MatrixCodeFamily(int type, string name, int size, int idCount, CodeCheck check, int generator = 0, int correctable = 0)
    {
        Type = type; Name = name; Size = size; IdCount = idCount; Check = check;
        int cells = size * size;
        Bits = cells - 3;
        int tl = 0, bl = (size - 1) * size, br = cells - 1;
        CellOrder = Enumerable.Range(0, cells).Where(k => k != tl && k != bl && k != br).ToArray();
        Rotations = new int[4][];
        for (int d = 0; d < 4; d++)
        {
            Rotations[d] = new int[cells];
            for (int r = 0; r < size; r++)
                for (int c = 0; c < size; c++)
                {
                    int n1 = size - 1;
                    (int rr, int cc) = d switch { 0 => (r, c), 1 => (c, n1 - r), 2 => (n1 - r, n1 - c), _ => (n1 - c, r) };
                    Rotations[d][r * size + c] = rr * size + cc;
                }
        }

        _codeWords = new int[idCount];
        int checkBits = generator == 0 ? 0 : Log2(generator);
        for (int id = 0; id < idCount; id++)
            _codeWords[id] = check switch
            {
                CodeCheck.Parity => (Parity5(id) << 5) | id,
                CodeCheck.Hamming => HammingWord(id),
                CodeCheck.Bch => (id << checkBits) | Remainder(id << checkBits, generator),
                _ => id,
            };

        int words = 1 << Bits;
        _decode = new int[words];
        _corrected = new byte[words];
        Array.Fill(_decode, -1);
        switch (check)
        {
            case CodeCheck.None:
            case CodeCheck.Parity:
                for (int id = 0; id < idCount; id++) _decode[_codeWords[id]] = id;
                break;
            case CodeCheck.Hamming:
                // Nearest code word within one cell; words two or more cells from every code word stay −1.
                for (int id = 0; id < idCount; id++)
                {
                    _decode[_codeWords[id]] = id;
                    for (int b = 0; b < Bits; b++) { _decode[_codeWords[id] ^ (1 << b)] = id; _corrected[_codeWords[id] ^ (1 << b)] = 1; }
                }
                break;
            case CodeCheck.Bch:
                BuildSyndromeDecoder(generator, checkBits, correctable);
                break;
        }
    }

    /// <summary>Syndrome decoding over the full 15-bit code: every error of weight up to t has its own syndrome;
    /// corrections that fall on the two positions the 13-cell grid does not have are dropped.</summary>
    private void BuildSyndromeDecoder(int generator, int checkBits, int t)
    {
        const int fullLength = 15;
        var errorOf = new int[1 << checkBits];
        Array.Fill(errorOf, -1);
        errorOf[0] = 0;
        for (int i = 0; i < fullLength; i++)
        {
            errorOf[Remainder(1 << i, generator)] = 1 << i;
            if (t >= 2)
                for (int j = i + 1; j < fullLength; j++)
                    errorOf[Remainder((1 << i) | (1 << j), generator)] = (1 << i) | (1 << j);
        }
        int mask = (1 << Bits) - 1;
        for (int w = 0; w <= mask; w++)
        {
            int e = errorOf[Remainder(w, generator)];
            if (e < 0) continue;
            int fixedWord = w ^ (e & mask);
            int id = fixedWord >> checkBits;
            if (id >= IdCount) continue;
            _decode[w] = id;
            _corrected[w] = (byte)System.Numerics.BitOperations.PopCount((uint)(e & mask));
        }
    }

    public int CodeWord(int id) => (uint)id < (uint)IdCount ? _codeWords[id] : throw new ArgumentOutOfRangeException(nameof(id), $"type {Type} has ids 0–{IdCount - 1}");

    /// <summary>The id a received word stands for, or false when the check rejects it.</summary>
    public bool TryDecode(int word, out int id, out int correctedCells)
    {
        id = (uint)word < (uint)_decode.Length ? _decode[word] : -1;
        correctedCells = id >= 0 ? _corrected[word] : 0;
        return id >= 0;
    }

    /// <summary>The upright cells of an id: bit k = row·n + column set for ink, corners included.</summary>
    public long CellPattern(int id)
    {
        int word = CodeWord(id);
        long pattern = 1L | (1L << ((Size - 1) * Size));
        for (int i = 0; i < Bits; i++)
            if ((word >> (Bits - 1 - i) & 1) != 0) pattern |= 1L << CellOrder[i];
        return pattern;
    }

    private static int Parity5(int id) => System.Numerics.BitOperations.PopCount((uint)id & 31) & 1;

    private static int HammingWord(int id)
    {
        int d0 = id & 1, d1 = id >> 1 & 1, d2 = id >> 2 & 1;
        return d2 << 5 | d1 << 4 | (d1 ^ d2) << 3 | d0 << 2 | (d0 ^ d2) << 1 | (d0 ^ d1);
    }

    private static int Log2(int v) => 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)v);

    /// <summary>Remainder of polynomial division over GF(2).</summary>
    internal static int Remainder(int value, int generator)
    {
        int degree = Log2(generator);
        for (int bit = 30; bit >= degree; bit--)
            if ((value >> bit & 1) != 0) value ^= generator << (bit - degree);
        return value;
    }
}
