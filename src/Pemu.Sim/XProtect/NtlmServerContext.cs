/*
 * Checks one NTLM login in two steps on the same instance: CreateChallenge first, then
 * Authenticate with the client's answer. The first step keeps both messages and the random server
 * challenge, because the second recomputes the client's proof and integrity code from those exact
 * bytes. Authenticate then drops the messages, so another attempt needs a new challenge. A refused
 * or malformed login comes back as an NtlmResult with a reason, not as an exception.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Pemu.Sim.XProtect;

/// <summary>Outcome of checking an NTLM authenticate message.</summary>
public readonly record struct NtlmResult(bool Authenticated, string User, string Domain, string Reason);

/// <summary>
/// The server side of one NTLM hand-shake (MS-NLMP, connection-oriented): answers the negotiate message with a
/// challenge, then checks the NTLMv2 response (and the message integrity code when the client sends one) of the
/// authenticate message against the password the lookup gives. NTLMv1 and anonymous logins are refused.
/// </summary>
public sealed class NtlmServerContext
{
    private const uint Unicode = 0x00000001, RequestTarget = 0x00000004, Sign = 0x00000010, Seal = 0x00000020,
        Ntlm = 0x00000200, AlwaysSign = 0x00008000, TargetTypeDomain = 0x00010000, ExtendedSessionSecurity = 0x00080000,
        TargetInfo = 0x00800000, Version = 0x02000000, Bits128 = 0x20000000, KeyExchange = 0x40000000, Bits56 = 0x80000000;

    /// <summary>
    /// The client's requested flags are masked with this. TargetTypeDomain is absent because the
    /// server sets it on its own.
    /// </summary>
    private const uint Supported = Unicode | RequestTarget | Sign | Seal | Ntlm | AlwaysSign | ExtendedSessionSecurity
        | TargetInfo | Version | Bits128 | KeyExchange | Bits56;

    /// <summary>
    /// Eight bytes, as the closing zero is part of the signature.
    /// </summary>
    private static ReadOnlySpan<byte> Signature => "NTLMSSP\0"u8;

    /// <summary>
    /// Kept byte for byte, since the integrity code covers the messages as they were sent.
    /// </summary>
    private byte[]? m_Negotiate;
    private byte[]? m_Challenge;
    private readonly byte[] m_ServerChallenge = new byte[8];

    public string DomainName { get; }
    public string ComputerName { get; }

    public NtlmServerContext(string domainName, string computerName = "XPSIM")
    {
        DomainName = string.IsNullOrEmpty(domainName) ? "WORKGROUP" : domainName;
        ComputerName = computerName;
    }

    /// <summary>True for a token that carries an NTLM message of the given type (1, 2 or 3).</summary>
    public static bool IsMessage(ReadOnlySpan<byte> token, int type)
        => token.Length >= 12 && token[..8].SequenceEqual(Signature) && BinaryPrimitives.ReadUInt32LittleEndian(token[8..]) == (uint)type;

    /// <summary>The challenge message for a negotiate message; null when the token is not one.</summary>
    public byte[]? CreateChallenge(ReadOnlySpan<byte> negotiate)
    {
        // IsMessage vouches for 12 bytes only, and the flags read next take bytes 12 to 15.
        if (!IsMessage(negotiate, 1) || negotiate.Length < 16) return null;
        uint requested = BinaryPrimitives.ReadUInt32LittleEndian(negotiate[12..]);
        uint flags = (requested & Supported) | Unicode | Ntlm | TargetInfo | TargetTypeDomain | RequestTarget | Version;

        // A new random value for each challenge, so a response computed for an earlier one does
        // not match.
        RandomNumberGenerator.Fill(m_ServerChallenge);
        byte[] target = Encoding.Unicode.GetBytes(DomainName);
        byte[] info = TargetInfoPairs();

        // The two variable parts follow the fixed header: a domain of five letters takes 10 bytes
        // from offset 56, and the target info starts at 66.
        const int header = 56;
        var msg = new byte[header + target.Length + info.Length];
        var span = msg.AsSpan();
        Signature.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], 2);
        WriteField(span[12..], target.Length, header);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], flags);
        m_ServerChallenge.CopyTo(span[24..]);
        WriteField(span[40..], info.Length, header + target.Length);
        span[48] = 10; span[49] = 0; BinaryPrimitives.WriteUInt16LittleEndian(span[50..], 17763); span[55] = 15;
        target.CopyTo(span[header..]);
        info.CopyTo(span[(header + target.Length)..]);

        // A copy, because a span cannot be stored in a field.
        m_Negotiate = negotiate.ToArray();
        // The caller gets this same array and must not change it before Authenticate, or the
        // integrity code will not match.
        m_Challenge = msg;
        return msg;
    }

    /// <summary>
    /// Checks an authenticate message. <paramref name="passwordFor"/> gives the password of a user and domain as
    /// the client named them, or null for an unknown account.
    /// </summary>
    public NtlmResult Authenticate(ReadOnlySpan<byte> auth, Func<string, string, string?> passwordFor)
    {
        if (m_Challenge is null || m_Negotiate is null) return Fail("", "", "no challenge was sent on this connection");
        try
        {
            // The fixed fields read below end with the flags at bytes 60 to 63.
            if (!IsMessage(auth, 3) || auth.Length < 64) return Fail("", "", "not an NTLM authenticate message");
            var nt = Field(auth, 20);
            string domain = Encoding.Unicode.GetString(Field(auth, 28));
            string user = Encoding.Unicode.GetString(Field(auth, 36));
            var encryptedKey = Field(auth, 52);
            uint flags = BinaryPrimitives.ReadUInt32LittleEndian(auth[60..]);

            if (user.Length == 0) return Fail(user, domain, "anonymous login refused");
            // An NTLMv1 response has 24 bytes, while NTLMv2 has a 16-byte proof followed by a
            // longer variable part.
            if (nt.Length <= 24) return Fail(user, domain, "NTLMv1 response refused");
            string? password = passwordFor(user, domain);
            if (password is null) return Fail(user, domain, "unknown account");

            // Only the user name is upper-cased. The domain enters the key as the client spelled
            // it, so it must not be replaced by DomainName.
            byte[] responseKey = HMACMD5.HashData(Md4.Hash(Encoding.Unicode.GetBytes(password)),
                Encoding.Unicode.GetBytes(user.ToUpperInvariant() + domain));
            var proof = nt[..16];
            var temp = nt[16..];
            // The pairs that ClientSendsMic reads start at byte 28, so this check also makes that
            // slice valid.
            if (temp.Length < 28 || temp[0] != 1 || temp[1] != 1) return Fail(user, domain, "malformed NTLMv2 response");
            // The proof is a keyed hash over the server challenge and the rest of the response, so
            // a change to either makes it fail.
            byte[] expected = HMACMD5.HashData(responseKey, Concat(m_ServerChallenge, temp));
            if (!CryptographicOperations.FixedTimeEquals(expected, proof)) return Fail(user, domain, "wrong password");

            byte[] sessionBaseKey = HMACMD5.HashData(responseKey, proof.ToArray());
            // With key exchange the client chose its own session key and sent it encrypted with
            // the base key; otherwise the base key itself is used.
            byte[] exportedKey = (flags & KeyExchange) != 0 && encryptedKey.Length == 16
                ? Rc4.Transform(sessionBaseKey, encryptedKey)
                : sessionBaseKey;

            // The flag lies inside the part that the proof covers, so it cannot be removed on the
            // way without failing the check above.
            if (ClientSendsMic(temp[28..]))
            {
                // The code takes the 16 bytes from offset 72, hence 88.
                if (auth.Length < 88) return Fail(user, domain, "message integrity code missing");
                byte[] zeroed = auth.ToArray();
                // The client computed the code while its own field was still zero, so it is
                // cleared in a copy before hashing.
                Array.Clear(zeroed, 72, 16);
                byte[] mic = HMACMD5.HashData(exportedKey, Concat(Concat(m_Negotiate, m_Challenge), zeroed));
                if (!CryptographicOperations.FixedTimeEquals(mic, auth.Slice(72, 16)))
                    return Fail(user, domain, "message integrity code does not match");
            }
            return new NtlmResult(true, user, domain, "");
        }
        catch (ArgumentOutOfRangeException)
        {
            // Reached when a field or slice points outside the message; user and domain may not
            // have been read by then, so both are left empty.
            return Fail("", "", "malformed NTLM message");
        }
        finally
        {
            // A challenge answers one authenticate message only.
            m_Challenge = null;
            m_Negotiate = null;
        }
    }

    private static byte[] Concat(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var r = new byte[a.Length + b.Length];
        a.CopyTo(r);
        b.CopyTo(r.AsSpan(a.Length));
        return r;
    }

    private static NtlmResult Fail(string user, string domain, string reason) => new(false, user, domain, reason);

    /// <summary>
    /// Walks pairs of a 2-byte id, a 2-byte length and the value, until id 0, a truncated pair or
    /// the flags pair, id 6. The bytes 06 00 04 00 02 00 00 00 give true, as bit 0x2 is set.
    /// </summary>
    private static bool ClientSendsMic(ReadOnlySpan<byte> pairs)
    {
        while (pairs.Length >= 4)
        {
            ushort id = BinaryPrimitives.ReadUInt16LittleEndian(pairs);
            ushort len = BinaryPrimitives.ReadUInt16LittleEndian(pairs[2..]);
            if (id == 0 || pairs.Length < 4 + len) return false;
            if (id == 6 && len >= 4) return (BinaryPrimitives.ReadUInt32LittleEndian(pairs[4..]) & 0x2) != 0;
            pairs = pairs[(4 + len)..];
        }
        return false;
    }

    /// <summary>
    /// Builds the list that the client copies into its response. For domain "PLANT" and computer
    /// "XPSIM" the DNS names become "plant.local" and "xpsim.plant.local".
    /// </summary>
    private byte[] TargetInfoPairs()
    {
        using var ms = new MemoryStream();
        void Pair(ushort id, ReadOnlySpan<byte> value)
        {
            Span<byte> h = stackalloc byte[4];
            BinaryPrimitives.WriteUInt16LittleEndian(h, id);
            BinaryPrimitives.WriteUInt16LittleEndian(h[2..], (ushort)value.Length);
            ms.Write(h);
            ms.Write(value);
        }
        Pair(2, Encoding.Unicode.GetBytes(DomainName));
        Pair(1, Encoding.Unicode.GetBytes(ComputerName));
        Pair(4, Encoding.Unicode.GetBytes(DomainName.ToLowerInvariant() + ".local"));
        Pair(3, Encoding.Unicode.GetBytes(ComputerName.ToLowerInvariant() + "." + DomainName.ToLowerInvariant() + ".local"));
        Span<byte> time = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(time, DateTime.UtcNow.ToFileTimeUtc());
        // The time as a Windows file time; NTLMv2 clients that see it are expected to send the
        // integrity code.
        Pair(7, time);
        // The empty pair with id 0 marks the end of the list and must stay last.
        Pair(0, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    private static void WriteField(Span<byte> at, int length, int offset)
    {
        // The length is written twice, as used and as allocated size, followed by the offset from
        // the start of the message.
        BinaryPrimitives.WriteUInt16LittleEndian(at, (ushort)length);
        BinaryPrimitives.WriteUInt16LittleEndian(at[2..], (ushort)length);
        BinaryPrimitives.WriteUInt32LittleEndian(at[4..], (uint)offset);
    }

    private static ReadOnlySpan<byte> Field(ReadOnlySpan<byte> msg, int at)
    {
        int len = BinaryPrimitives.ReadUInt16LittleEndian(msg[at..]);
        uint offset = BinaryPrimitives.ReadUInt32LittleEndian(msg[(at + 4)..]);
        // An empty field is accepted before its offset is looked at, so the offset may hold any
        // value.
        if (len == 0) return ReadOnlySpan<byte>.Empty;
        // Testing the offset alone first keeps the sum from wrapping around. The result is a view
        // into the message, not a copy.
        if (offset > (uint)msg.Length || offset + (uint)len > (uint)msg.Length) throw new ArgumentOutOfRangeException(nameof(msg), "field outside the message");
        return msg.Slice((int)offset, len);
    }
}
