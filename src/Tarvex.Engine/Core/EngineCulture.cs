using System.Globalization;

namespace Tarvex.Engine;

/// <summary>The one culture used for parsing and formatting on every thread.</summary>
public static class EngineCulture
{
    /// <summary>Invariant culture with percent patterns "50.0%" / "-50.0%".</summary>
    public static readonly CultureInfo Culture = Create();

    static CultureInfo Create()
    {
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.PercentPositivePattern = 1;
        c.NumberFormat.PercentNegativePattern = 1;
        return CultureInfo.ReadOnly(c);
    }

    /// <summary>Makes <see cref="Culture"/> current and the default for new threads.</summary>
    public static void Apply()
    {
        CultureInfo.DefaultThreadCurrentCulture = Culture;
        CultureInfo.DefaultThreadCurrentUICulture = Culture;
        CultureInfo.CurrentCulture = Culture;
        CultureInfo.CurrentUICulture = Culture;
    }
}
