namespace Tumble.Server;

/// <summary>The service's settings: appsettings.json, then TUMBLE_SERVER_* variables, then the command line.</summary>
public sealed class ServerOptions
{
    /// <summary>Where the SQLite file, the token key and the generated upload pass live.</summary>
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>"sqlite:PATH" or "postgres:CONNECTION STRING"; empty means SQLite at DataDir/online.db.</summary>
    public string Db { get; set; } = "";
    /// <summary>The upload form's pass, checked only when set (an upload is proven by its account and its run).</summary>
    public string UploadPass { get; set; } = "";
    public int MaxUploadBytes { get; set; } = 64 * 1024;
    /// <summary>An upload needs a signed-in account and its author's cleared run of the text; off only for clients that predate runs.</summary>
    public bool RequireProvenUploads { get; set; } = true;
    /// <summary>Uploads per account and per address in a minute and in a day.</summary>
    public int UploadsPerMinute { get; set; } = 3;
    public int UploadsPerDay { get; set; } = 30;
    /// <summary>The solver's budget for one stage's par: states expanded and seconds; past it the par is "unknown".</summary>
    public long ParMaxStates { get; set; } = 2_000_000;
    public int ParSeconds { get; set; } = 20;
    /// <summary>Distinct players' reports that hide a stage until a moderator restores or deletes it.</summary>
    public int ReportsToHide { get; set; } = 5;
    /// <summary>The moderators' key (X-Admin-Key); empty turns moderation off.</summary>
    public string AdminKey { get; set; } = "";
    /// <summary>Serves GET /metrics for Prometheus; off, the instruments' listeners and the exporter are not loaded at all.</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>The five achievement ids, in the game's order (3 stars on 5 and 10, best score on 5, 10 and 20 stages).</summary>
    public string[] AchievementIds { get; set; } = [];
    public string LeaderboardId { get; set; } = "leaderboard_total_score";
    /// <summary>The banner ad units served; the video placements are fixed ("rewardedVideo", "video").</summary>
    public string[] BannerUnits { get; set; } = [];

    /// <summary>
    /// The key that signs access tokens, in hex; empty means DataDir/token.key, made at first start.
    /// Instances that serve one community share it.
    /// </summary>
    public string TokenKey { get; set; } = "";

    /// <summary>
    /// A vote must name (X-Run-Id) a verified, cleared run of the voter on that stage with that final score, each
    /// run one vote; off only for clients that predate runs.
    /// </summary>
    public bool RequireVerifiedRuns { get; set; } = true;

    public int VotesPerMinute { get; set; } = 120;
    public int VoteBurst { get; set; } = 30;
    public int MaxBodyBytes { get; set; } = 4096;
    public int AccessTokenMinutes { get; set; } = 60;
    public int RefreshTokenDays { get; set; } = 180;
    public int SignInFailuresPerAccount { get; set; } = 5;
    public int SignInFailuresPerAddress { get; set; } = 20;
    public int LockoutMinutes { get; set; } = 10;
    public int SignUpsPerAddressPerHour { get; set; } = 10;
    /// <summary>Ad impressions counted per account, or per address for those signed out.</summary>
    public int ImpressionsPerHour { get; set; } = 240;
    public int Argon2Iterations { get; set; } = 2;
    public int Argon2MemoryKiB { get; set; } = 19 * 1024;

    /// <summary>Connections one address may hold at once; past them it is answered 429 and closed.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;
    /// <summary>Live streams one address may hold open at once; past them a stream request gets 429.</summary>
    public int MaxStreamsPerAddress { get; set; } = 64;
    /// <summary>
    /// Addresses of reverse proxies in front of the service: for their requests the client is the last address of
    /// X-Forwarded-For, and their own connections are not limited per address. Empty: no header is believed.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];
    /// <summary>A connection that has not sent a whole request head this long after opening or after its last answer is closed.</summary>
    public int RequestHeadSeconds { get; set; } = 5;

    public int KeepAliveSeconds { get; set; } = 15;
    /// <summary>How long a stopping service waits for the requests in hand before it ends its live streams and cuts off the rest.</summary>
    public int ShutdownSeconds { get; set; } = 10;
    /// <summary>"text" (readable console lines) or "json" (one JSON object a line, with the request id in its scopes).</summary>
    public string LogFormat { get; set; } = "text";
    /// <summary>How many changes the log keeps for resuming streams.</summary>
    public int ChangeLogSize { get; set; } = 100_000;

    /// <summary>
    /// Settings left empty take their defaults. (Lists start empty because the configuration binder adds
    /// to a list instead of replacing it.)
    /// </summary>
    public void FillDefaults()
    {
        if (string.IsNullOrWhiteSpace(DataDir)) DataDir = DefaultDataDir();
        if (AchievementIds.Length == 0) AchievementIds = ["get3stars_5", "get3stars_10", "highscore_5", "highscore_10", "highscore_20"];
        if (BannerUnits.Length == 0) BannerUnits = ["banner"];
    }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tumble.Server");
}
