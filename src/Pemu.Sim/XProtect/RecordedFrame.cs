namespace Pemu.Sim.XProtect;

/// <summary>One recorded picture of a simulated camera.</summary>
public sealed record RecordedFrame(DateTime TimeUtc, byte[] Jpeg)
{
    public long TimeMs => new DateTimeOffset(DateTime.SpecifyKind(TimeUtc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    /// <summary>A recording of <paramref name="count"/> test pictures, <paramref name="interval"/> apart from <paramref name="startUtc"/>.</summary>
    public static IReadOnlyList<RecordedFrame> Series(DateTime startUtc, TimeSpan interval, int count, int width = 320, int height = 180)
    {
        var frames = new RecordedFrame[count];
        Parallel.For(0, count, i => frames[i] = new RecordedFrame(startUtc + interval * i, TestPattern.Jpeg(width, height, i, (90, 140, 200))));
        return frames;
    }
}
