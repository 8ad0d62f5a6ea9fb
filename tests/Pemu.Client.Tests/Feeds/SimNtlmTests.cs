/*
 * Checks the simulator's own NTLM code from two sides: its MD4 hash against known digests, and its
 * NtlmServerContext against the NTLM client built into .NET. A login takes three messages in fixed
 * order: the client's negotiate, the server's challenge and the client's authenticate, which the
 * server judges with a password from a lookup callback. The tests spoil the credentials or the
 * finished message, or send it twice, and expect a refusal.
 */
using System.Net;
using System.Net.Security;
using System.Text;
using Pemu.Sim.XProtect;

namespace Pemu.Client.Tests.Feeds;

/// <summary>The simulator must check NTLM logins for real, or the client's Windows-account path proves nothing.</summary>
public sealed class SimNtlmTests
{
    /// <summary>
    /// The 80-digit input is longer than MD4's block of 64 bytes, so it also tests the carrying of
    /// state from one block to the next.
    /// </summary>
    [Theory]
    [InlineData("", "31d6cfe0d16ae931b73c59d7e0c089c0")]
    [InlineData("abc", "a448017aaf21d8525fc10ae87aa6729d")]
    [InlineData("message digest", "d9130a8164549fe818874806e1c7014b")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "e33b4ddc9c38f2199c3e7b164fcc0536")]
    public void Md4_matches_the_published_test_vectors(string input, string hex)
        => Assert.Equal(hex, Convert.ToHexStringLower(Md4.Hash(Encoding.ASCII.GetBytes(input))));

    /// <summary>
    /// The two Wrong values change what the client is given to log in with; Mic and ProofString
    /// flip a bit in a message that was correct.
    /// </summary>
    public enum Tamper { None, WrongPassword, WrongDomain, Mic, ProofString }

    [Theory]
    [InlineData(Tamper.None, true, "")]
    [InlineData(Tamper.WrongPassword, false, "wrong password")]
    [InlineData(Tamper.WrongDomain, false, "unknown account")]
    [InlineData(Tamper.Mic, false, "message integrity code")]
    [InlineData(Tamper.ProofString, false, "wrong password")]
    public void The_ntlmv2_response_and_its_integrity_code_are_verified(Tamper tamper, bool accepted, string reason)
    {
        // Picks .NET's managed NTLM code, so the test does not depend on a system library; set
        // before the client is created.
        AppContext.SetSwitch("System.Net.Security.UseManagedNtlm", true);
        var account = new XProtectAccount();
        using var client = new NegotiateAuthentication(new NegotiateAuthenticationClientOptions
        {
            Package = "NTLM",
            Credential = new NetworkCredential(account.UserName,
                tamper == Tamper.WrongPassword ? "guess" : account.Password,
                tamper == Tamper.WrongDomain ? "OTHER" : account.Domain),
            TargetName = "HTTP/127.0.0.1",
        });
        var server = new NtlmServerContext(account.Domain);

        byte[] negotiate = client.GetOutgoingBlob(ReadOnlySpan<byte>.Empty, out _)!;
        byte[] challenge = server.CreateChallenge(negotiate)!;
        byte[] auth = client.GetOutgoingBlob(challenge, out var status)!;
        Assert.Equal(NegotiateAuthenticationStatusCode.Completed, status);
        // The integrity code follows 64 bytes of fixed fields and 8 bytes of version, so it begins
        // at byte 72.
        if (tamper == Tamper.Mic) auth[72] ^= 0x01;
        // The offset of the NT response is stored at byte 24. Its first 16 bytes are the proof
        // computed from the password, so a changed bit looks the same to the server as a wrong
        // password.
        if (tamper == Tamper.ProofString) auth[BitConverter.ToInt32(auth, 24)] ^= 0x01; // first byte of the NT response

        // A null from the lookup means that no such account exists, which is how the wrong domain
        // is told from a wrong password.
        var result = server.Authenticate(auth, (user, domain) =>
            account.IsUser(user) && domain.Equals(account.Domain, StringComparison.OrdinalIgnoreCase) ? account.Password : null);

        Assert.Equal(accepted, result.Authenticated);
        Assert.Contains(reason, result.Reason);
    }

    [Fact]
    public void A_challenge_answers_one_authenticate_message_only()
    {
        AppContext.SetSwitch("System.Net.Security.UseManagedNtlm", true);
        var account = new XProtectAccount();
        using var client = new NegotiateAuthentication(new NegotiateAuthenticationClientOptions
        {
            Package = "NTLM",
            Credential = new NetworkCredential(account.UserName, account.Password, account.Domain),
            TargetName = "HTTP/127.0.0.1",
        });
        var server = new NtlmServerContext(account.Domain);
        byte[] auth = client.GetOutgoingBlob(server.CreateChallenge(client.GetOutgoingBlob(ReadOnlySpan<byte>.Empty, out _)!)!, out _)!;

        Assert.True(server.Authenticate(auth, (_, _) => account.Password).Authenticated);
        // The very same bytes again, with a lookup that accepts any name: the refusal can come
        // only from the challenge having been used up.
        Assert.False(server.Authenticate(auth, (_, _) => account.Password).Authenticated);
    }
}
