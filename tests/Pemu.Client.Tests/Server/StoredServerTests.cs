using Pemu.Client.Server;
using Pemu.Engine;
using Pemu.Engine.Platform;

namespace Pemu.Client.Tests.Server;

public sealed class StoredServerTests : ServerTestBase
{
    private PEMUServer NewServer()
    {
        var s = Core.AddComponent<PEMUServer>();
        s.Passive = true;
        return s;
    }

    [Theory]
    [InlineData("plant", "plant", 80, "", "", "")]
    [InlineData("plant:8080", "plant", 8080, "", "", "")]
    [InlineData("plant:8080/s/North", "plant/s/North", 8080, "", "", "North")]
    [InlineData("plant/s/North", "plant/s/North", 80, "", "", "North")]
    [InlineData("plant:web", "plant", 80, "", "", "")]
    [InlineData("plant:80:90/x", "plant", 80, "", "", "")]
    [InlineData("bob@plant:81", "plant", 81, "", "", "")]
    [InlineData("bob:p@ss:w/s/x@plant:81", "plant", 81, "bob", "p@ss:w/s/x", "")]
    public void Address_is_taken_apart_at_the_last_at_sign(string address, string url, int port, string user, string password, string site)
    {
        var s = NewServer();
        s.ConnectNamedServer(address, "");
        Assert.Equal((url, port, user, password), (s.WebServerURL, s.WebPortNumber, s.Username, s.Password));
        Assert.Equal(site, Preferences.GetString("SiteName", "?"));
        if (password.Length > 0) Assert.DoesNotContain(LogLines, l => l.Text.Contains(password));
    }

    [Theory]
    [InlineData("bob:secret@plant:8080", "bob@plant:8080")]
    [InlineData("bob:@plant", "bob:@plant")]
    [InlineData("bob@plant", "bob@plant")]
    [InlineData("plant:8080/s/a", "plant:8080/s/a")]
    [InlineData("b:x:y@z@plant", "b@plant")]
    public void Stored_form_drops_the_password_and_reading_puts_it_back(string address, string stored)
    {
        Assert.Equal(stored, ServerAddress.WithoutPassword(address));
        Assert.Equal(address, ServerAddress.WithPassword(stored, ServerAddress.PasswordOf(address)));
    }

    [Theory]
    [InlineData("plant", 8080, "plant:8080")]
    [InlineData("plant/s/North", 8080, "plant:8080/s/North")]
    [InlineData("plant:8080/s/North", 8080, "plant:8080/s/North")]
    public void Web_address_writes_the_port_once_before_the_path(string url, int port, string expected)
    {
        var s = NewServer();
        s.WebServerURL = url;
        s.WebPortNumber = port;
        Assert.Equal(expected, s.WebURL);
        Assert.Equal(expected, s.HostName);
    }

    public static TheoryData<string[], string, string[]> AddCases() => new()
    {
        { ["a", "b", "c"], "d", ["d", "a", "b", "c"] },
        { ["a", "b", "c"], "c", ["c", "a", "b"] },
        { ["a", "b", "c"], "a", ["a", "b", "c"] },
        { Enumerable.Range(0, 10).Select(i => "s" + i).ToArray(), "new", ["new", "s0", "s1", "s2", "s3", "s4", "s5", "s6", "s7", "s8"] },
        { Enumerable.Range(0, 10).Select(i => "s" + i).ToArray(), "s2", ["s2", "s0", "s1", "s3", "s4", "s5", "s6", "s7", "s8", "s9"] },
    };

    [Theory]
    [MemberData(nameof(AddCases))]
    public void Adding_puts_the_address_first_and_keeps_at_most_ten(string[] list, string add, string[] expected)
        => Assert.Equal(expected, StoredServers.Add([.. list], add));

    [Fact]
    public void Stored_passwords_live_in_the_credential_store_and_leave_with_their_server()
    {
        var s = NewServer();
        s.AddToServerList("bob:secret1@plant:8080");
        s.AddToServerList("ann:secret2@mill:9000");
        s.AddToServerList("yard");
        Preferences.Save();

        Assert.DoesNotContain("secret", Host.PreferenceStore.Saved);
        Assert.Equal("3", Preferences.GetString("ServerNameCount"));
        Assert.Equal("ann@mill:9000", Preferences.GetString("AddressList1"));
        Assert.Equal(2, Host.CredentialStore.Count);
        Assert.Equal(["yard", "ann:secret2@mill:9000", "bob:secret1@plant:8080"], StoredServers.Load());

        s.RemoveServer(1);
        Assert.Equal(1, Host.CredentialStore.Count);
        s.RemoveServerAddress("bob:secret1@plant:8080");
        Assert.Equal(0, Host.CredentialStore.Count);
        Assert.Equal(["yard"], StoredServers.Load());

        s.AddToServerList("other");
        Assert.Equal(["other", "yard"], StoredServers.Load());   // the deleted ones do not come back
        Assert.DoesNotContain(LogLines, l => l.Text.Contains("secret"));
    }

    [Fact]
    public void Falling_off_a_full_list_forgets_that_server_password()
    {
        var s = NewServer();
        s.AddToServerList("old:pw123@oldest");
        for (int i = 0; i < 10; i++) s.AddToServerList("s" + i);
        Assert.Equal(10, StoredServers.Load()!.Count);
        Assert.Equal(0, Host.CredentialStore.Count);
    }

    [Fact]
    public void A_quiet_connect_skips_the_next_add_only()
    {
        var s = NewServer();
        s.Quiet = true;
        s.AddToServerList("a");
        s.AddToServerList("b");
        Assert.Equal(["b"], StoredServers.Load());
    }

    [Fact]
    public void A_start_up_with_a_given_address_keeps_the_stored_list_when_a_stored_connect_follows()
    {
        StoredServers.Write(["a", "b"]);
        var s = NewServer();
        s.StartAddress = "given:1";
        Host.Step();                                    // start-up connects to the given address, quietly
        s.AddToServerList("given:1");                   // the quiet connect's own add
        s.AddToServerList("c");                         // a server chosen from the list afterwards
        Assert.Equal(["c", "a", "b"], StoredServers.Load());
    }

    [Fact]
    public void An_entry_stored_with_its_password_by_an_older_client_is_read_unchanged()
    {
        Preferences.SetString("ServerNameCount", "1");
        Preferences.SetString("AddressList0", "bob:legacy@plant");
        Assert.Equal(["bob:legacy@plant"], StoredServers.Load());
    }

    [Theory]
    [InlineData("127.0.0.1:1", "North", "127.0.0.1/s/North")]
    [InlineData("127.0.0.1:1/s/South", "North", "127.0.0.1/s/South")]
    [InlineData("127.0.0.1:1", "", "127.0.0.1")]
    public void Startup_connects_to_the_newest_server_with_the_stored_site(string entry, string site, string url)
    {
        Preferences.SetString("ServerNameCount", "2");
        Preferences.SetString("AddressList0", entry);
        Preferences.SetString("AddressList1", "127.0.0.1:2");
        Preferences.SetString("SiteName", site);
        var s = NewServer();
        Host.Step();

        Assert.Equal(url, s.WebServerURL);
        Assert.Equal(1, s.WebPortNumber);
        Assert.Equal(PEMUServer.ConnectionStatus.connecting, s.Connection);
        Assert.Equal([entry, "127.0.0.1:2"], s.RecentAddresses);
    }

    [Fact]
    public void Taking_a_new_address_apart_forgets_the_login_of_the_old_one()
    {
        var s = NewServer();
        var flags = NewButton();
        s.ButtonAnimator = flags;
        flags.SetBool("Connected", true);
        s.m_Connected = true;
        s.ConnectNamedServer("plant", "");
        Assert.Equal("http://plant/api?x=1", s.Sign("http://plant/api?x=1"));
        Assert.False(s.Connected);
        Assert.False(flags.GetBool("Connected"));
    }
}
