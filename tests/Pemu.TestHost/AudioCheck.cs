namespace Pemu.TestHost;

/// <summary>Measures of decoded sound, for tests that check audio came through.</summary>
public static class AudioCheck
{
    /// <summary>Zero crossings per second over a stretch, skipping its first quarter (a codec's start-up).</summary>
    public static double Frequency(ReadOnlySpan<short> s, int rate)
    {
        int from = s.Length / 4, crossings = 0;
        for (int i = from + 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        return crossings / 2.0 / ((double)(s.Length - from) / rate);
    }

    public static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>A sine tone of 16-bit samples.</summary>
    public static short[] Tone(int samples, int rate, double hertz = 440, double amplitude = 8000) =>
        Enumerable.Range(0, samples).Select(i => (short)(amplitude * Math.Sin(2 * Math.PI * hertz * i / rate))).ToArray();
}
