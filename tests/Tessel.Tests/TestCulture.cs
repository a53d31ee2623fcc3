using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tessel.Tests;

internal static class TestCulture
{
    // Scores follow the device's number format; the tests read them as an English device shows them.
    [ModuleInitializer]
    internal static void UseEnglishNumbers()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.GetCultureInfo("en-US");
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }
}
