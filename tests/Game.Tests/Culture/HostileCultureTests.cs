/*
 * Runs code that writes numbers and dates while a troublesome culture is current, then checks the
 * exact characters that came out. The theories take each culture in turn and do their writing
 * inside Under, while the expected values are built outside it. One theory reads log lines from
 * memory; the other reads a log file and the name of a save file that was set aside.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tumble.Engine;
using Tumble.Platform;
using Tumble.Stage;

namespace Tumble.Game.Tests.Culture;

/// <summary>
/// What the game writes into files, log lines and texts reads the same whatever the player's regional
/// settings: these cultures write a typographic minus, direction marks or another calendar's year.
/// </summary>
public sealed class HostileCultureTests
{
    public static TheoryData<string> Cultures => new() { "sv-SE", "fi-FI", "fa-IR", "ar-SA", "th-TH" };

    /// <summary>
    /// The culture is put back even when the write throws, so a failing case cannot pass its
    /// culture on to later code on the same thread.
    /// </summary>
    private static T Under<T>(string culture, Func<T> write)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try { return write(); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void CellsAndLogLinesWriteAsciiNumbers(string culture)
    {
        var lines = new MemoryLogSink();
        var log = new Log();
        log.AddSink(lines);
        Under(culture, () =>
        {
            log.Info($"cell {new iVector2(-1, 2)} moved by {-3} in {0.25f} s");
            new LoggingAnalytics(log.Info).LogLogin(-1, -2);
            return 0;
        });

        Assert.Equal(["cell -1,2 moved by -3 in 0.25 s", "analytics: login level=-1 price=-2"], lines.Lines);
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void FileTimeStampsAreGregorianWithAsciiDigits(string culture)
    {
        var folder = Directory.CreateTempSubdirectory("tumble-culture-").FullName;
        try
        {
            var logPath = Path.Combine(folder, "tumble.log");
            var savePath = Path.Combine(folder, "save.db");
            // These bytes are no SQLite database, so opening the store has to move the file aside,
            // which yields the time-stamped name checked below.
            File.WriteAllText(savePath, "not a database, and long enough not to be taken for an empty one");
            Under(culture, () =>
            {
                using (var sink = new FileLogSink(logPath)) sink.Write(LogLevel.Info, "x");
                new SqliteKeyValueStore(savePath, new Log()).Dispose();
                return 0;
            });

            string year = DateTime.Now.Year.ToString(CultureInfo.InvariantCulture);
            // The name's stamp is matched as the century plus six digits, so 2031 gives "20" and
            // then two digits each for year, month and day. A Buddhist year such as 2574 would
            // fail on its first two digits.
            Assert.Matches(new Regex($@"^{year}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{{3}} INFO  x\r?\n$"), File.ReadAllText(logPath));
            var aside = Assert.Single(Directory.GetFiles(folder, "save.db.corrupt-*"));
            Assert.Matches(new Regex($@"save\.db\.corrupt-{year[..2]}\d{{6}}-\d{{6}}$"), aside);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
