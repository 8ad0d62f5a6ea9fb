using Pemu.Tracking.Codes;

namespace Pemu.Tracking.Detection;

/// <summary>Stage 6a: orientation from the three fixed corners, then the code word through the family's table.</summary>
public static class MatrixCodeDecoding
{
    /// <summary>Decodes a grid read from a quad. <paramref name="topLeft"/> is the quad corner that is the marker's top-left.</summary>
    /// <returns>False when no single orientation fits or the family's check rejects the word.</returns>
    public static bool TryDecode(MatrixCodeFamily family, ReadOnlySpan<bool> ink, ReadOnlySpan<float> clarity,
        out int id, out int topLeft, out float confidence, out int correctedCells)
    {
        id = -1; topLeft = 0; confidence = 0; correctedCells = 0;
        int n = family.Size;
        // Corner cells of the grid as read, clockwise from the quad's first corner.
        Span<bool> corner = [ink[0], ink[n - 1], ink[n * n - 1], ink[(n - 1) * n]];
        int matches = 0, white = -1;
        for (int k = 0; k < 4; k++)
            if (!corner[k] && corner[(k + 1) & 3] && corner[(k + 2) & 3]) { matches++; white = k; }
        if (matches != 1) return false;
        // The paper corner is the marker's bottom-right, so its top-left is two corners on.
        topLeft = (white + 2) & 3;
        var map = family.Rotations[topLeft];
        int word = 0;
        var order = family.CellOrder;
        for (int i = 0; i < order.Length; i++) word = (word << 1) | (ink[map[order[i]]] ? 1 : 0);
        if (!family.TryDecode(word, out id, out correctedCells)) return false;
        float c = 1;
        for (int k = 0; k < n * n; k++) if (clarity[k] < c) c = clarity[k];
        confidence = c;
        return true;
    }
}
