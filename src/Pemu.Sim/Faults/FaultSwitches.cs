using System.Text;
using Microsoft.AspNetCore.Http;

namespace Pemu.Sim.Faults;

/// <summary>Faults injected into every reply of the web and live-data listeners (the control endpoint is exempt).
/// Rates are probabilities from 0 (never) to 1 (every request). Changed at run time through the control endpoint.</summary>
public sealed class FaultSwitches
{
    private int m_LatencyMs;
    private double m_Garble, m_Http500, m_Drop;

    /// <summary>Milliseconds added before every reply.</summary>
    public int LatencyMs { get => Volatile.Read(ref m_LatencyMs); set => Volatile.Write(ref m_LatencyMs, Check(value, 0, 600_000, nameof(LatencyMs))); }
    /// <summary>Rate of replies whose body is cut and mangled so that it is no longer XML.</summary>
    public double Garble { get => Volatile.Read(ref m_Garble); set => Volatile.Write(ref m_Garble, Rate(value, nameof(Garble))); }
    /// <summary>Rate of requests answered with HTTP 500.</summary>
    public double Http500 { get => Volatile.Read(ref m_Http500); set => Volatile.Write(ref m_Http500, Rate(value, nameof(Http500))); }
    /// <summary>Rate of requests whose connection is dropped without a reply.</summary>
    public double Drop { get => Volatile.Read(ref m_Drop); set => Volatile.Write(ref m_Drop, Rate(value, nameof(Drop))); }

    /// <summary>The path prefix the faults never touch.</summary>
    public const string ControlPrefix = "/_sim";

    public void CopyFrom(FaultSwitches other)
    {
        LatencyMs = other.LatencyMs;
        Garble = other.Garble;
        Http500 = other.Http500;
        Drop = other.Drop;
    }

    public override string ToString() => $"latency {LatencyMs} ms, garble {Garble:0.##}, http500 {Http500:0.##}, drop {Drop:0.##}";

    internal async Task Apply(HttpContext ctx, RequestDelegate next)
    {
        if (ctx.Request.Path.StartsWithSegments(ControlPrefix))
        {
            await next(ctx);
            return;
        }
        int latency = LatencyMs;
        if (latency > 0) await Task.Delay(latency, ctx.RequestAborted);
        if (Roll(Drop))
        {
            ctx.Abort();
            return;
        }
        if (Roll(Http500))
        {
            await Web.XmlReply.TextAsync(ctx, "Internal Server Error (simulated fault)", StatusCodes.Status500InternalServerError);
            return;
        }
        if (!Roll(Garble))
        {
            await next(ctx);
            return;
        }
        var original = ctx.Response.Body;
        using var buffer = new MemoryStream();
        ctx.Response.Body = buffer;
        try { await next(ctx); }
        finally { ctx.Response.Body = original; }
        var bytes = Mangle(buffer.ToArray());
        ctx.Response.ContentLength = bytes.Length;
        await original.WriteAsync(bytes, ctx.RequestAborted);
    }

    /// <summary>Half of the body behind a prefix that no XML document can start with.</summary>
    internal static byte[] Mangle(byte[] body)
        => [.. Encoding.ASCII.GetBytes("<<garbled>"), .. body.AsSpan(0, body.Length / 2)];

    private static bool Roll(double rate) => rate >= 1 || (rate > 0 && Random.Shared.NextDouble() < rate);

    private static double Rate(double value, string name)
        => value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(name, value, "A fault rate runs from 0 to 1.");

    private static int Check(int value, int min, int max, string name)
        => value >= min && value <= max ? value : throw new ArgumentOutOfRangeException(name, value, $"Give {min} to {max}.");
}
