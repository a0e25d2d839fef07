/*
 * Builds the text that the --help and -h switches print, out of a fixed usage paragraph and one
 * table row per setting. OnlineService.RunAsync looks for those switches before anything else, so
 * the text is made without reading configuration or opening a database. Most names come from
 * nameof on ServerOptions, so a renamed property renames its row, and the name shown is also the
 * key that configuration binding matches. Apart from the listen address, the defaults are plain
 * strings not read from ServerOptions: whoever changes a default there must change its row too.
 */
using System.Text;

namespace Tumble.Server.Operations;

/// <summary>What --help prints: the commands and every setting, as the README's table lists them.</summary>
public static class ServerHelp
{
    /// <summary>Each setting's name, default and meaning; every property of <see cref="ServerOptions"/> is here.</summary>
    public static readonly (string Name, string Default, string Meaning)[] Settings =
    [
        ("urls", OnlineService.DefaultUrls, "listen addresses (loopback only unless you say otherwise)"),
        (nameof(ServerOptions.DataDir), "<local data folder>/Tumble.Server", "SQLite file, token key"),
        (nameof(ServerOptions.Db), "sqlite:<DataDir>/online.db", "sqlite:PATH or postgres:CONNECTION STRING"),
        (nameof(ServerOptions.TokenKey), "generated into <DataDir>/token.key", "hex key (32 bytes or more) that signs access tokens; shared by instances of one community"),
        (nameof(ServerOptions.UploadPass), "none", "the upload form's pass, checked only when set (wrong ones limited per address like sign-ins)"),
        (nameof(ServerOptions.MaxUploadBytes), "65536", "largest stage text accepted"),
        (nameof(ServerOptions.RequireProvenUploads), "true", "an upload needs a signed-in account and its author's cleared run of that text"),
        (nameof(ServerOptions.UploadsPerMinute), "3", "uploads per account and per address in a minute"),
        (nameof(ServerOptions.UploadsPerDay), "30", "uploads per account and per address in a day"),
        (nameof(ServerOptions.ParMaxStates), "2000000", "states the solver may expand to work out one stage's par"),
        (nameof(ServerOptions.ParSeconds), "20", "seconds the solver may take for one stage's par"),
        (nameof(ServerOptions.ReportsToHide), "5", "distinct players' reports that hide a community stage"),
        (nameof(ServerOptions.AdminKey), "none", "the moderators' key (header X-Admin-Key) to restore or delete a stage; empty: moderation off"),
        (nameof(ServerOptions.Metrics), "true", "serves GET /metrics for Prometheus; false: no metrics are gathered"),
        (nameof(ServerOptions.AchievementIds), "get3stars_5, get3stars_10, highscore_5, highscore_10, highscore_20", "the five achievements"),
        (nameof(ServerOptions.LeaderboardId), "leaderboard_total_score", "the total-score leaderboard"),
        (nameof(ServerOptions.BannerUnits), "banner", "banner ad units that are served"),
        (nameof(ServerOptions.RequireVerifiedRuns), "true", "a vote needs X-Run-Id of the voter's verified, cleared run with that score, one vote a run"),
        (nameof(ServerOptions.VotesPerMinute), "120", "votes per account and minute (token bucket)"),
        (nameof(ServerOptions.VoteBurst), "30", "votes an account may cast at once"),
        (nameof(ServerOptions.MaxBodyBytes), "4096", "largest tree write"),
        (nameof(ServerOptions.AccessTokenMinutes), "60", "access token lifetime"),
        (nameof(ServerOptions.RefreshTokenDays), "180", "refresh token lifetime"),
        (nameof(ServerOptions.SignInFailuresPerAccount), "5", "failed sign-ins of one account before its lockout"),
        (nameof(ServerOptions.SignInFailuresPerAddress), "20", "failed sign-ins from one address before its lockout"),
        (nameof(ServerOptions.LockoutMinutes), "10", "how long a lockout lasts"),
        (nameof(ServerOptions.SignUpsPerAddressPerHour), "10", "sign-ups from one address"),
        (nameof(ServerOptions.ImpressionsPerHour), "240", "ad impressions counted per account, or per address when signed out"),
        (nameof(ServerOptions.MaxConnectionsPerAddress), "256", "connections one address may hold (at most half the service's room); past them 429"),
        (nameof(ServerOptions.MaxStreamsPerAddress), "64", "live streams one address may hold; past them 429"),
        (nameof(ServerOptions.TrustedProxies), "none", "reverse proxies whose X-Forwarded-For names the client; their connections are not limited per address"),
        (nameof(ServerOptions.RequestHeadSeconds), "5", "a connection that sends no whole request head this long is closed"),
        (nameof(ServerOptions.Argon2Iterations), "2", "password hashing passes"),
        (nameof(ServerOptions.Argon2MemoryKiB), "19456", "password hashing memory"),
        (nameof(ServerOptions.KeepAliveSeconds), "15", "keep-alive events on live streams"),
        (nameof(ServerOptions.ChangeLogSize), "100000", "changes kept for resuming streams"),
        (nameof(ServerOptions.ShutdownSeconds), "10", "on SIGTERM, how long to wait for the requests in hand before the streams end"),
        (nameof(ServerOptions.LogFormat), "text", "text, or json: one JSON object a line with the request id"),
    ];

    /// <summary>
    /// Put together afresh at each read from the usage paragraph and Settings, so a row added to
    /// the table shows up here with no other change. Rows appear in table order; nothing sorts
    /// them.
    /// </summary>
    public static string Text
    {
        get
        {
            // What this paragraph promises is carried out in OnlineService.RunAsync: the prefix,
            // the three short switches and the order in which sources override each other are set
            // there, so a change on one side needs the same change here. For example
            // TUMBLE_SERVER_VOTEBURST=50 sets VoteBurst, and --VoteBurst 60 on the command line
            // wins over it. The two empty lines before the closing quotes matter: the last line
            // break is not part of the string, so they leave one blank line between paragraph and
            // table.
            var text = new StringBuilder("""
                Tumble online service

                usage: Tumble.Server [settings]              serve until SIGTERM or Ctrl+C
                       Tumble.Server backup FILE [settings]  copy the SQLite database to FILE (a new file) while it is in use
                       Tumble.Server --help                  this text

                Settings come from appsettings.json beside the program, then TUMBLE_SERVER_<NAME> environment
                variables, then the command line: --urls, --db, --data-dir, or --<Name> VALUE for any of them.


                """);
            // The longest name sets the column for all rows, so a longer setting name moves the
            // meanings without an edit here. The longest now have 24 characters, such as
            // MaxConnectionsPerAddress, which gives 26: even those keep two spaces before their
            // meaning.
            int width = Settings.Max(setting => setting.Name.Length) + 2;
            // Each row is an indent of two, the padded name, the meaning and the default in
            // brackets. VoteBurst, with 9 characters, gets 17 spaces, then "votes an account may
            // cast at once (default: 30)".
            foreach (var (name, value, meaning) in Settings)
                text.Append("  ").Append(name.PadRight(width)).Append(meaning).Append(" (default: ").Append(value).Append(")\n");
            return text.ToString();
        }
    }
}
