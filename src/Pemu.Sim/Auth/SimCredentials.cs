namespace Pemu.Sim.Auth;

/// <summary>The one user name and password the sim accepts when authentication is on. ToString never shows the password.</summary>
public sealed record SimCredentials(string User, string Password)
{
    /// <summary>Reads "USER:PASSWORD"; the password runs to the end and may hold ':'.</summary>
    public static SimCredentials Parse(string text)
    {
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1)
            throw new FormatException("Give the login as USER:PASSWORD, both not empty.");
        return new SimCredentials(text[..colon], text[(colon + 1)..]);
    }

    public override string ToString() => User + ":****";
}
