using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tumble.Engine.Raylib;
using Tumble.Game.Ads;
using Tumble.Game.Services;

namespace Tumble.Desktop;

/// <summary>
/// Settings of the build. Read from <see cref="FileName"/> beside the executable (camelCase keys),
/// then overridden by environment variables TUMBLE_ plus the name in upper snake case
/// (TUMBLE_DATA_DIR, TUMBLE_DEVELOPMENT_BUILD), then by command-line options.
/// A new setting is a new property here; the file and the environment pick it up by name.
/// </summary>
public sealed class Settings
{
    public const string FileName = "tumble.settings.json";
    private const string EnvironmentPrefix = "TUMBLE_";

    private static readonly JsonSerializerOptions FileFormat = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
        TypeInfoResolver = DesktopJson.Default,
    };

    public bool DevelopmentBuild { get; set; }

    /// <summary>How the window smooths edges: none, fxaa (a cheap pass after drawing) or msaa4x (four samples a pixel).</summary>
    public AntiAliasing AntiAliasing { get; set; } = AntiAliasing.Fxaa;

    /// <summary>Save file, credentials and log.</summary>
    public string DataDir { get; set; } = DefaultDataDir;

    /// <summary>The online service's address; empty runs the service inside the game.</summary>
    public string OnlineUrl { get; set; } = "";

    /// <summary>The mail domain of the accounts the game makes up.</summary>
    public string MailDomain { get; set; } = "players.tumble.invalid";

    /// <summary>The name the leaderboard and the best runs show for this player; empty keeps the service's "Player" and four characters.</summary>
    public string DisplayName { get; set; } = "";

    /// <summary>The identifiers of the game's entry at the game service.</summary>
    public string LeaderboardTotalScore { get; set; } = "leaderboard_total_score";
    public string AchievementGet3StarsOn5Levels { get; set; } = "get3stars_5";
    public string AchievementGet3StarsOn10Levels { get; set; } = "get3stars_10";
    public string AchievementHighestScoreAt5Levels { get; set; } = "highscore_5";
    public string AchievementHighestScoreAt10Levels { get; set; } = "highscore_10";
    public string AchievementHighestScoreAt20Levels { get; set; } = "highscore_20";

    /// <summary>The stage upload server's base address ("/upload/upload.php" follows it); empty for the online service's own.</summary>
    public string UploadUrl { get; set; } = "";

    /// <summary>The stage upload pass; empty for the one generated into the data folder at first start.</summary>
    public string UploadPass { get; set; } = "";
    /// <summary>Off: no banner, no video, no multiplier offer; nothing is asked of the ad service.</summary>
    public bool HouseAds { get; set; } = true;

    /// <summary>The banner's ad unit identifier at the ad service.</summary>
    public string BannerUnitId { get; set; } = AdSettings.Default.BannerUnitId;

    public static string DefaultDataDir =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tumble");

    /// <summary>
    /// Reads the file (when it exists) and applies the environment. A malformed file or value is
    /// reported in problems and leaves the default in place.
    /// </summary>
    public static Settings Load(string filePath, Func<string, string?> environment, ICollection<string> problems)
    {
        var settings = ReadFile(filePath, problems) ?? new Settings();
        settings.ApplyEnvironment(environment, problems);
        if (string.IsNullOrWhiteSpace(settings.DataDir)) settings.DataDir = DefaultDataDir;
        return settings;
    }

    private static string EnvironmentName(string property) => EnvironmentPrefix + JsonNamingPolicy.SnakeCaseUpper.ConvertName(property);

    private static Settings? ReadFile(string path, ICollection<string> problems)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<Settings>(File.ReadAllText(path), FileFormat)
                ?? throw new JsonException("the file holds null");
        }
        catch (JsonException e)
        {
            problems.Add($"Settings file {path} is not valid ({e.Message}); using the defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"Settings file {path} could not be read ({e.Message}); using the defaults");
        }
        return null;
    }

    private void ApplyEnvironment(Func<string, string?> environment, ICollection<string> problems)
    {
        foreach (var property in typeof(Settings).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanWrite) continue;
            var name = EnvironmentName(property.Name);
            var text = environment(name);
            if (string.IsNullOrEmpty(text)) continue;
            if (Convert(text, property.PropertyType) is { } value) property.SetValue(this, value);
            else problems.Add($"{name}=\"{text}\" is not a valid {property.PropertyType.Name}; ignored");
        }
    }

    private static object? Convert(string text, Type type)
    {
        if (type == typeof(string)) return text;
        if (type == typeof(bool))
        {
            if (bool.TryParse(text, out var b)) return b;
            return text switch { "1" => true, "0" => false, _ => null };
        }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        // By name only: a number would pass Enum.TryParse without naming any member.
        if (type.IsEnum && !char.IsAsciiDigit(text[0]) && text[0] != '-' && Enum.TryParse(type, text, ignoreCase: true, out var member)
            && Enum.IsDefined(type, member)) return member;
        return null;
    }
}
