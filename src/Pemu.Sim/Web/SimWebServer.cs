using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Pemu.Sim.Web;

/// <summary>One Kestrel listener on one address and port (0 picks a free port), configured by the caller.
/// The services that plug into the sim use this too, so every listener shares the same limits and logging.</summary>
public sealed class SimWebServer : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private SimWebServer(WebApplication app, IPEndPoint endpoint)
    {
        m_App = app;
        EndPoint = endpoint;
    }

    /// <summary>The address and the port actually bound.</summary>
    public IPEndPoint EndPoint { get; }
    public int Port => EndPoint.Port;

    /// <summary>Starts a listener. <paramref name="configure"/> adds middleware and routes to the application.</summary>
    public static async Task<SimWebServer> StartAsync(IPAddress address, int port, SimLog log, Action<WebApplication> configure,
        long maxRequestBytes = 1 << 20, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = "Pemu.Sim",
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new SimLoggerProvider(log));
        builder.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Error);
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = maxRequestBytes;
            k.Limits.MaxRequestLineSize = 16 * 1024;
            k.Listen(address, port);
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 2048;
            f.ValueLengthLimit = (int)Math.Min(int.MaxValue, maxRequestBytes);
            f.KeyLengthLimit = 1024;
            f.MultipartBodyLengthLimit = maxRequestBytes;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        configure(app);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var bound = addresses?.Select(a => new Uri(a)).FirstOrDefault()
            ?? throw new InvalidOperationException("The listener reported no address.");
        return new SimWebServer(app, new IPEndPoint(address, bound.Port));
    }

    public Task StopAsync() => m_App.StopAsync();

    public async ValueTask DisposeAsync()
    {
        try { await m_App.StopAsync().ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await m_App.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Routes the framework's own errors (not its chatter) into the sim's log.</summary>
    private sealed class SimLoggerProvider(SimLog log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(log, categoryName);
        public void Dispose() { }

        private sealed class Logger(SimLog log, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Error;
            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(logLevel)) log.Error($"{category}: {formatter(state, exception)}{(exception is null ? "" : " / " + exception.Message)}");
            }
        }
    }
}
