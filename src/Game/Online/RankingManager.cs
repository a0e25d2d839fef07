using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tumble.Engine;
using Tumble.Game.Progress;
using Tumble.Platform;
using Tumble.Stage;

namespace Tumble.Game.Online;

/// <summary>
/// The game's one client of the online rankings and the account service, made on first access and
/// kept for the whole run. Until the host attaches it to a world and a backend it is offline: no
/// account, no best scores, votes wait in memory. The backend answers on the world's main thread.
/// </summary>
public sealed class RankingManager
{
    private static readonly Lazy<RankingManager> _inst = new(() => new RankingManager());

    private AccountUser? user;
    public int HighScoreEventStage;
    public int HighScoreThisStage;
    private Action<int>? HighScoreEventAct;
    /// <summary>Best online score per stage node, in key order; the same list object for the whole run.</summary>
    public List<int> HighScores { get; } = new();
    private Action<int, int>? StageScoresEventAct;

    private RankingBackend backend = RankingBackend.Offline;
    private World? world;
    private IDisposable? highScoreSubscription;
    // Whether the subscribed stage has a best score at all; a stage nobody cleared has none to hold.
    private bool highScoreKnown;
    private readonly Dictionary<int, IDisposable> stageScoreSubscriptions = new();
    private bool sendingVote;
    // The verified run of each waiting vote whose run the service has taken, by the vote's key.
    private readonly Dictionary<string, long> verifiedRuns = new();
    private bool createIfSignInFails;
    private bool accountFlowWaits;
    // A list asked for before sign-in (a screen opened while the client was still being attached, or
    // with the service out of reach) is asked for again at sign-in, so that screen still gets the answer.
    // Kept across attachments: the first screen asks before the host's backend is attached.
    private Action<List<int>>? highScoreListBeforeSignIn;

    private RankingManager() { }

    public static RankingManager Inst => _inst.Value;

    /// <summary>The service's runs (the best runs of a stage, a run to watch); offline until attached.</summary>
    public IRunService Runs => backend.Runs;

    /// <summary>The signed-in account's id, or null.</summary>
    public string? UserId => user?.UserId;

    /// <summary>
    /// Connects the client to a world (store, credentials, log) and a backend, dropping whatever an
    /// earlier attachment to another world had subscribed, and starts the account flow once the
    /// backend is ready.
    /// </summary>
    public void Attach(World world, RankingBackend backend)
    {
        // A best score followed in this world before the service was attached (a play screen opened
        // while the client was still being made) follows the service from now on.
        bool sameWorld = this.world == null || ReferenceEquals(this.world, world);
        int followedStage = HighScoreEventStage;
        var follower = sameWorld ? HighScoreEventAct : null;
        // Votes cast in this world before the service was attached (a clear while the client was still
        // being made) wait in the backend's outbox from now on, like any other.
        if (sameWorld && ReferenceEquals(this.backend, RankingBackend.Offline) && !ReferenceEquals(backend.Votes, this.backend.Votes))
            foreach (var vote in this.backend.Votes.Items)
            {
                backend.Votes.Add(vote);
                this.backend.Votes.Remove(vote);
            }
        Detach();
        this.world = world;
        this.backend = backend;
        if (follower != null) SetHighScoreEvent(followedStage, follower);
        backend.Accounts.WhenReady(() =>
        {
            if (ReferenceEquals(this.backend, backend)) StartAccountFlow();
        });
    }

    private void Detach()
    {
        backend.Accounts.StateChanged -= AuthStateChanged;
        highScoreSubscription?.Dispose();
        highScoreSubscription = null;
        foreach (var subscription in stageScoreSubscriptions.Values) subscription.Dispose();
        stageScoreSubscriptions.Clear();
        user = null;
        HighScoreEventStage = 0;
        HighScoreThisStage = 0;
        HighScoreEventAct = null;
        StageScoresEventAct = null;
        HighScores.Clear();
        sendingVote = false;
        verifiedRuns.Clear();
        createIfSignInFails = false;
        accountFlowWaits = false;
        backend = RankingBackend.Offline;
        world = null;
    }

    private void Log(string line) => world?.Log.Info(line);
    private void LogError(string line) => world?.Log.Error(line);

    private void StartAccountFlow()
    {
        backend.Accounts.StateChanged += AuthStateChanged;
        AuthStateChanged(this, EventArgs.Empty);
        ContinueAccountFlow();
    }

    /// <summary>The saved values could not be read at the start and are read now: the account flow held back for them goes on.</summary>
    public void SavedProgressRead()
    {
        if (!accountFlowWaits) return;
        accountFlowWaits = false;
        ContinueAccountFlow();
    }

    // Signs in with the saved account, or makes one. Not while the saved values are out of reach: a new
    // account made then would take the place of the player's own.
    private void ContinueAccountFlow()
    {
        if (user != null || world == null) return;
        if (world.Store.Unread)
        {
            accountFlowWaits = true;
            return;
        }
        if (world.Store.GetString(SaveKeys.UserID).Length > 0)
        {
            createIfSignInFails = true;
            Auth(null);
            return;
        }
        var utc = world.Time.Clock.UtcNow;
        string email = utc.ToString("yyyyMMddHHmmss_ff", CultureInfo.InvariantCulture) + RandomFileName()[..3] + "@" + backend.MailDomain;
        world.Store.SetString(SaveKeys.UserID, email);
        world.Store.Flush();
        SavedPassword.Write(world, RandomFileName());
        UserCreate(email);
    }

    /// <summary>Eight characters, a full stop and three more, each a-z or 0-9 from a cryptographic source.</summary>
    internal static string RandomFileName()
    {
        Span<byte> bytes = stackalloc byte[11];
        RandomNumberGenerator.Fill(bytes);
        Span<char> name = stackalloc char[12];
        for (int i = 0, k = 0; i < name.Length; i++)
        {
            if (i == 8) { name[i] = '.'; continue; }
            int n = bytes[k++] % 36;
            name[i] = n < 26 ? (char)('a' + n) : (char)('0' + n - 26);
        }
        return new string(name);
    }

    /// <summary>Signs in with the stored e-mail and password; done runs after a successful sign-in.</summary>
    public void Auth(Action? done)
    {
        if (world == null) return;
        Log("Auth " + (user?.ToString() ?? "null"));
        backend.Accounts.SignIn(world.Store.GetString(SaveKeys.UserID), SavedPassword.Read(world), result =>
        {
            Log("OnAuth");
            bool create = createIfSignInFails;
            createIfSignInFails = false;
            if (result.Outcome == AuthOutcome.Canceled) Log("Canceled");
            else if (result.Outcome == AuthOutcome.Faulted)
            {
                Log("Faulted");
                // The account may never have been made (the service was out of reach when it was to be
                // created): make it now with the same address and password, or signing in fails for good.
                if (create) UserCreate(world.Store.GetString(SaveKeys.UserID));
            }
            else
            {
                Log("Completed");
                done?.Invoke();
            }
        });
    }

    /// <summary>Creates an account with that e-mail and the stored password; the service then signs it in.</summary>
    public void UserCreate(string email)
    {
        if (world == null) return;
        backend.Accounts.SignUp(email, SavedPassword.Read(world), result =>
        {
            Log("UserCreate completed");
            if (result.Outcome == AuthOutcome.Canceled) LogError("UserCreate was canceled");
            else if (result.Outcome == AuthOutcome.Faulted) LogError("UserCreate failed: " + result.Error);
        });
    }

    public void AuthStateChanged(object? sender, EventArgs e)
    {
        Log("AuthStateChanged");
        var current = backend.Accounts.CurrentUser;
        if (current != user)
        {
            if (current != null)
            {
                user = current;
                Log("Signed in " + user.UserId);
                var waiting = highScoreListBeforeSignIn;
                highScoreListBeforeSignIn = null;
                GetHighScoreList(waiting);
                SendVotes();
            }
            else
            {
                if (user != null) Log("Signed out " + user.UserId);
                user = null;
            }
        }
        Log("AuthStateChanged out");
    }

    private static string StagePath(int stage) => "score/" + StageNames.Of(stage);

    /// <summary>The stage node of that stage, limited to its last child: its best score.</summary>
    public TreeQuery GetHighScoreRef(int stage) => new(StagePath(stage), LimitToLast: 1);

    public TreeQuery GetStageScoreRef(int stage) => new(StagePath(stage));

    /// <summary>Follows the best score of one stage; the same stage again answers at once from the last value.</summary>
    public void SetHighScoreEvent(int stage, Action<int> callback)
    {
        if (stage != HighScoreEventStage)
        {
            ResetHighScoreEvent();
            HighScoreEventStage = stage;
            HighScoreEventAct = callback;
            highScoreKnown = false;
            highScoreSubscription = backend.Tree.Listen(GetHighScoreRef(stage), new TreeListener { ValueChanged = s => HighScoreEvent(this, s) });
        }
        else if (highScoreKnown) HighScoreEventAct?.Invoke(HighScoreThisStage);
    }

    public void ResetHighScoreEvent()
    {
        if (HighScoreEventAct == null) return;
        highScoreSubscription?.Dispose();
        highScoreSubscription = null;
        HighScoreEventAct = null;
        HighScoreEventStage = 0;
    }

    public void HighScoreEvent(object? sender, DataSnapshot snapshot)
    {
        if (HighScoreEventAct == null)
        {
            ResetHighScoreEvent();
            return;
        }
        HighScoreThisStage = 0;
        var children = snapshot.Children;
        // A stage nobody has cleared has no best score to hold; leave the receiver as it is.
        highScoreKnown = children.Count > 0;
        if (!highScoreKnown) return;
        _ = int.TryParse(children[0].Key, NumberStyles.None, CultureInfo.InvariantCulture, out HighScoreThisStage);
        HighScoreEventAct(HighScoreThisStage);
    }

    public List<int> GetHighScore() => HighScores;

    /// <summary>Reloads <see cref="HighScores"/>, then calls back with it (empty when the read failed).</summary>
    public void GetHighScoreList(Action<List<int>>? callback)
    {
        if (user == null && callback != null) highScoreListBeforeSignIn = callback;
        backend.Tree.Get("score", snapshot =>
        {
            HighScores.Clear();
            if (snapshot != null)
                foreach (var stageNode in snapshot.Children)
                {
                    if (stageNode.Value is not JsonObject entries) continue;
                    int best = 0;
                    foreach (var (key, _) in entries)
                        if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int score) && score > best) best = score;
                    HighScores.Add(best);
                }
            callback?.Invoke(HighScores);
            Log("GetHighScoreList Done");
        });
    }

    /// <summary>Starts the stage-score events of that stage: every entry as (score, count), then every new or changed one.</summary>
    public void GetStageScores(int stage, Action<int, int> callback)
    {
        StageScoresEventAct = callback;
        if (stageScoreSubscriptions.Remove(stage, out var earlier)) earlier.Dispose();
        stageScoreSubscriptions[stage] = backend.Tree.Listen(GetStageScoreRef(stage), new TreeListener
        {
            ChildAdded = s => GetStageScoreEvent(this, s),
            ChildChanged = s => GetStageScoreEvent(this, s),
        });
    }

    public void StopStageScores(int stage)
    {
        if (stageScoreSubscriptions.Remove(stage, out var subscription)) subscription.Dispose();
    }

    public void GetStageScoreEvent(object? sender, DataSnapshot snapshot)
    {
        int count = unchecked((int)ReadCount(snapshot.Value));
        _ = int.TryParse(snapshot.Key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int score);
        StageScoresEventAct?.Invoke(score, count);
    }

    /// <summary>
    /// Adds one vote for that final score on that stage, for the try's run (its text form). The vote is kept in the
    /// backend's outbox until the service has it, so a vote cast offline goes out later, once, in order: its run
    /// first, to be replayed, then the vote that names it.
    /// </summary>
    public void SetStageScore(int stage, int score, string run = "")
    {
        backend.Votes.Add(PendingVote.Format(stage, score, Guid.NewGuid().ToString("N"), run));
        SendVotes();
    }

    // One vote at a time, oldest first; stops at the first that cannot be delivered.
    private void SendVotes()
    {
        if (sendingVote) return;
        var waiting = backend.Votes.Items;
        if (waiting.Count == 0) return;
        string item = waiting[0];
        if (!PendingVote.TryParse(item, out int stage, out int score, out string key, out string run))
        {
            SetAside(item, "cannot be read");
            return;
        }
        long? runId = null;
        if (run.Length > 0)
        {
            if (!verifiedRuns.TryGetValue(key, out long verified))
            {
                SendRun(item, stage, score, key, run);
                return;
            }
            runId = verified;
        }
        sendingVote = true;
        var sentWith = backend;
        sentWith.Tree.RunTransaction(StagePath(stage) + "/" + score.ToString(CultureInfo.InvariantCulture), Vote, key, outcome =>
        {
            Log("trans end");
            if (!ReferenceEquals(sentWith, backend)) return;
            sendingVote = false;
            if (outcome == TransactionOutcome.Unreachable) return;
            verifiedRuns.Remove(key);
            if (outcome == TransactionOutcome.Refused)
            {
                SetAside(item, "was refused by the service");
                return;
            }
            backend.Votes.Remove(item);
            SendVotes();
        }, runId);
    }

    // The service keeps a run sent twice once, so a run whose answer was lost (or a restart) is simply sent again.
    private void SendRun(string item, int stage, int score, string key, string run)
    {
        sendingVote = true;
        var sentWith = backend;
        sentWith.Runs.Submit(StageNames.Of(stage), run, score, submission =>
        {
            if (!ReferenceEquals(sentWith, backend)) return;
            sendingVote = false;
            if (submission.Outcome == RunOutcome.Unreachable) return;
            if (submission.Outcome == RunOutcome.Refused) SetAside(item, "has a run the service refused (" + submission.Error + ")");
            else if (submission.RunId is not { } runId) SetAside(item, "has a run that does not clear its stage");
            else
            {
                verifiedRuns[key] = runId;
                SendVotes();
            }
        });
    }

    // A vote that can never go out must not hold up the ones behind it.
    private void SetAside(string item, string why)
    {
        LogError($"A waiting vote {why} and was set aside: {item}");
        backend.Votes.SetAside(item);
        SendVotes();
    }

    // Runs wherever the database runs it: it touches nothing but the entry and the log.
    private JsonNode? Vote(JsonNode? current)
    {
        Log("transaction");
        long count = 0;
        JsonObject entry;
        if (current is JsonObject existing)
        {
            entry = (JsonObject)existing.DeepClone();
            count = ReadCount(entry);
        }
        else
        {
            entry = new JsonObject { ["CreateTime"] = ServerValue.Timestamp() };
        }
        entry["Time"] = ServerValue.Timestamp();
        entry["Count"] = count + 1;
        return entry;
    }

    /// <summary>The entry's "Count" read as text and parsed; 0 when missing or not a whole number.</summary>
    private static long ReadCount(JsonNode? entry)
    {
        if (entry is not JsonObject map || map["Count"] is not JsonValue value) return 0;
        string text = value.TryGetValue(out string? s) ? s : value.ToJsonString();
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long count) ? count : 0;
    }

    internal bool HasSubscription => HighScoreEventAct != null;
}
