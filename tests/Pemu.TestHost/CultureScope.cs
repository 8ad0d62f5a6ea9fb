using System.Globalization;

namespace Pemu.TestHost;

/// <summary>Runs a block under another culture (de-DE by default: comma decimals) and restores the old one.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo m_Old, m_OldUi;

    public CultureScope(string name = "de-DE")
    {
        m_Old = CultureInfo.CurrentCulture;
        m_OldUi = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_Old;
        CultureInfo.CurrentUICulture = m_OldUi;
    }
}
