using System.Globalization;

namespace Tumble.Stage;

/// <summary>The one form of a stage's name: its text asset in the content and its node in the rankings.</summary>
public static class StageNames
{
    /// <summary>"s01", "s02", … "s10", "s100".</summary>
    public static string Of(int stage) => string.Format(CultureInfo.InvariantCulture, "s{0:D2}", stage);
}
