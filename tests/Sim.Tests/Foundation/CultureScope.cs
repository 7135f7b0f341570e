/*
 * Switches the current culture for the length of a using block and restores the previous one on
 * Dispose.
 */
using System.Globalization;

namespace Sim.Tests.Foundation;

internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Initializers run before the constructor body, so this is read before the switch.
    /// </summary>
    private readonly CultureInfo m_previous = CultureInfo.CurrentCulture;

    public CultureScope(string name)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose() => CultureInfo.CurrentCulture = m_previous;
}
