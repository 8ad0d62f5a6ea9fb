using System.Net;
using System.Net.Sockets;
using Pemu.Sim;
using Pemu.Sim.Auth;

namespace Pemu.App.Tests;

/// <summary>`--server` as the help and the README write it, the first connect tried again while the server is
/// away, and the password given outside the process list.</summary>
[Collection(Pemu.TestHost.EngineCollection.Name)]
public class ServerOptionTests
{
    private const string Connected = @"PEMU connection: connected \(127\.0\.0\.1:\d+/s/north\), usable";

    private static async Task<SimHost> Sim(int port = 0, SimCredentials? auth = null)
        => await SimHost.StartAsync(new SimOptions { WebPort = port, DataPort = 0, DiscoveryPort = null, MumblePort = null, Auth = auth });

    [Theory]
    [InlineData("/north")]
    [InlineData("/s/north")]
    public async Task A_site_by_its_name_or_its_path_connects_and_brings_live_values(string site)
    {
        await using var sim = await Sim();
        using var run = new ChildProgram(["--headless", "--seconds", "60", "--server", sim.WebAddress + site, "--watch", "101:10:PT101.PV"]);
        Assert.True(run.WaitForLine(Connected, 40) is not null, "no connection:\n" + run.Output);
        Assert.True(run.WaitForLine(@"101:10:PT101\.PV", 40) is not null && run.WaitForLine("Live data: subscribing at " + sim.DataAddress, 30) is not null, "no live data:\n" + run.Output);
        // The live-data client waited for the connection to name its service: no address with the site path in its host.
        Assert.DoesNotContain("/s/north:", run.Output);
        // A 404 status, not the digits inside a free port number ("127.0.0.1:40412").
        Assert.DoesNotMatch(@"\b404\b", run.Output);
        run.Signal(ChildProgram.SIGTERM);
        Assert.True(run.WaitForExit(10) is not null);
    }

    [Fact]
    public async Task A_first_connect_that_fails_is_tried_again_with_growing_waits_until_the_server_is_there()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        using var run = new ChildProgram(["--headless", "--seconds", "90", "--server", $"127.0.0.1:{port}/north"]);
        Assert.True(run.WaitForLine($@"Trying 127\.0\.0\.1:{port}/s/north again in 4 s", 40) is not null, "no second retry:\n" + run.Output);
        await using var sim = await Sim(port);
        Assert.True(run.WaitForLine(Connected, 40) is not null, "the retry never connected:\n" + run.Output);
        var retries = run.Lines.Where(l => l.Contains("again in", StringComparison.Ordinal)).ToList();
        Assert.Equal(retries.Distinct().Count(), retries.Count); // each wait said once
        Assert.StartsWith("[info] Trying", retries[0]);
        Assert.Contains("again in 2 s", retries[0]);
        run.Signal(ChildProgram.SIGTERM);
        Assert.True(run.WaitForExit(10) is not null);
    }

    [Theory]
    [InlineData("environment")]
    [InlineData("stdin")]
    public async Task The_password_can_come_from_the_environment_or_standard_input_and_never_shows(string from)
    {
        const string Secret = "Pl4nt-Secret-77";
        await using var sim = await Sim(auth: new SimCredentials("anna", Secret));
        var args = new List<string> { "--headless", "--seconds", "60", "--server", "anna@" + sim.WebAddress + "/north" };
        if (from == "stdin") args.Add("--password-stdin");
        using var run = new ChildProgram([.. args], configure: psi => { if (from == "environment") psi.Environment["PEMU_PASSWORD"] = Secret; });
        if (from == "stdin")
        {
            run.Process.StandardInput.WriteLine(Secret);
            run.Process.StandardInput.Close();
        }
        Assert.True(run.WaitForLine(Connected, 40) is not null, "not logged in:\n" + run.Output);
        Assert.DoesNotContain("Authentication Failed", run.Output);
        Assert.DoesNotContain(Secret, run.Output);
        run.Signal(ChildProgram.SIGTERM);
        Assert.True(run.WaitForExit(10) is not null);
        Assert.DoesNotContain(Secret, File.ReadAllText(Path.Combine(run.ConfigHome, "pemu-ar", "preferences.json")));
    }

    [Fact]
    public void A_password_without_a_user_name_is_refused_and_help_names_both_ways()
    {
        using (var run = new ChildProgram(["--headless", "--server", "127.0.0.1:9/north"], configure: psi => psi.Environment["PEMU_PASSWORD"] = "xyz123"))
        {
            Assert.True(run.WaitForExit(60) is not null);
            Assert.Equal(2, run.ExitCode);
            Assert.Contains("names no user: give USER@127.0.0.1:9/s/north", run.Output);
        }
        using var help = new ChildProgram(["--help"]);
        Assert.True(help.WaitForExit(60) is not null);
        Assert.Equal(0, help.ExitCode);
        foreach (var text in new[] { "[user@]host[:port][/SITE]", "PEMU_PASSWORD", "--password-stdin" })
            Assert.Contains(text, help.Output);
    }
}
