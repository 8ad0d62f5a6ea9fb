/*
 * Computes a point's text from its behaviour and plant time alone, holding no state, so the same
 * inputs repeat the same text. Evaluate tests for a data gap first, then picks by Kind.
 */
using System.Globalization;
using Pemu.Sim.Plant;

namespace Pemu.Sim.Live;

/// <summary>The value of a live behaviour at a plant time, as the text the live-data service sends.</summary>
public static class LiveValue
{
    public const string NoData = "^";

    public static string Evaluate(LiveBehaviour b, long t)
    {
        // The gap closes each GapEvery span and ignores Phase: GapEvery 10 with GapLength 2 gives
        // "^" at t 8 and 9.
        if (b.GapEvery > 0 && (t % b.GapEvery) >= b.GapEvery - b.GapLength) return NoData;
        double x = t + b.Phase;
        switch (b.Kind)
        {
            case "ramp":
            {
                // With Period 10, x 7.5 gives p 0.75 and tri 0.5, halfway back down.
                double p = Fraction(x / b.Period);
                double tri = p < 0.5 ? 2 * p : 2 - 2 * p;
                return Number(b.From + (b.To - b.From) * tri, b.Places);
            }
            case "sine":
            {
                double mid = (b.From + b.To) / 2, amp = (b.To - b.From) / 2;
                return Number(mid + amp * Math.Sin(2 * Math.PI * x / b.Period), b.Places);
            }
            case "cycle":
            {
                var values = b.Values!;
                long i = (long)Math.Floor(x / b.Period);
                // The added Count keeps the index in range when a negative Phase makes i negative:
                // -1 of 3 values picks the last.
                return values[(int)(((i % values.Count) + values.Count) % values.Count)];
            }
            case "counter":
                return ((long)Math.Floor(x / b.Period)).ToString(CultureInfo.InvariantCulture);
            default:
                return b.Values is { Count: > 0 } v ? v[0] : "";
        }
    }

    /// <summary>Fixed decimals, invariant culture; "-0.00" is written "0.00".</summary>
    public static string Number(double value, int places)
    {
        string text = value.ToString("F" + Math.Clamp(places, 0, 10), CultureInfo.InvariantCulture);
        // A text with any other digit keeps its sign, such as "-0.01".
        return text.StartsWith('-') && text.Trim('-', '0', '.').Length == 0 ? text[1..] : text;
    }

    private static double Fraction(double v) => v - Math.Floor(v);
}
