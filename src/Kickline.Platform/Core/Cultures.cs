using System.Collections.Concurrent;
using System.Globalization;

namespace Kickline.Platform;

/// <summary>
/// Cultures looked up by name. A machine without the runtime's culture data (invariant globalization, the
/// default of many container images) has none of them, and the lookup throws; the game only ever names a
/// culture for its number format ('.' as the decimal point, no grouping in the general format), which the
/// invariant culture gives alike, so that is what stands in where the named one is not there.
/// </summary>
public static class Cultures
{
    private static readonly ConcurrentDictionary<string, CultureInfo> Found = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The culture of that name, or the invariant culture where this machine has no data for it.</summary>
    public static CultureInfo NamedOrInvariant(string name) => Found.GetOrAdd(name, static n =>
    {
        try
        {
            return CultureInfo.GetCultureInfo(n);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    });
}
