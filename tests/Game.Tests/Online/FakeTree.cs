/*
 * Holds a JSON tree, user accounts and submitted runs in memory so that ranking tests need no
 * service. FakeOnline.Attach joins the three fakes and an outbox into one backend and hands it to
 * the process-wide ranking client. Committed transactions and direct Set calls both go through
 * FakeTree.Set, which refreshes the subscriptions, and each compares its new view with the one it
 * last saw. Callbacks run before the call that caused them returns, so a test can assert on the
 * next line. Each fake has its own Online switch, so one can fail while the others answer.
 */
using System.Text.Json.Nodes;
using Tumble.Platform;

namespace Tumble.Game.Tests.Online;

/// <summary>
/// A tree database in memory that answers at once on the calling thread. Server times become a
/// counter, so a test sees which write set them. Off line, reads fail and writes are unreachable.
/// </summary>
internal sealed class FakeTree : ITreeDatabase
{
    private readonly JsonObject root = new();
    private readonly List<Subscription> subscriptions = new();
    /// <summary>
    /// Goes up by one before each committed transaction is stored, so the first write is stamped
    /// 1001 and the next 1002.
    /// </summary>
    private long clock = 1000;

    public bool Online { get; set; } = true;
    /// <summary>
    /// Counts Listen calls and does not fall on Dispose, unlike ActiveSubscriptions; comparing the
    /// two tells a reused subscription from a replaced one.
    /// </summary>
    public int ListenCount { get; private set; }
    public List<string> IdempotencyKeys { get; } = new();
    /// <summary>The run each committed write named, in order (null for none).</summary>
    public List<long?> RunIds { get; } = new();
    public int ActiveSubscriptions => subscriptions.Count;

    /// <summary>
    /// Returns a deep copy, so a caller can edit the result or keep it as a record of that moment
    /// without touching the tree.
    /// </summary>
    public JsonNode? Read(string path) => Node(path)?.DeepClone();

    /// <summary>Writes a node as another player would, and tells the subscribers.</summary>
    public void Set(string path, JsonNode? value)
    {
        var segments = path.Split('/');
        JsonObject parent = root;
        foreach (var segment in segments[..^1])
        {
            // A missing or non-map node on the way is replaced by an empty map: setting
            // score/s03/240 in an empty tree creates score and s03 first.
            if (parent[segment] is not JsonObject next) parent[segment] = next = new JsonObject();
            parent = next;
        }
        parent[segments[^1]] = value;
        // Loops over a copy because a listener may subscribe or dispose during its callback, which
        // would break enumeration of the live list.
        foreach (var subscription in subscriptions.ToArray()) subscription.Refresh(this);
    }

    /// <summary>A score entry with that count, as the service keeps it.</summary>
    public void SetEntry(int stage, int score, long count) =>
        Set($"score/s{stage:D2}/{score}", new JsonObject { ["CreateTime"] = 1, ["Time"] = 1, ["Count"] = count });

    private JsonNode? Node(string path)
    {
        JsonNode? node = root;
        // Once a step meets something other than a map, node is null and stays null for the
        // remaining segments, so a path below a number reads as missing.
        foreach (var segment in path.Split('/')) node = node is JsonObject map ? map[segment] : null;
        return node;
    }

    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>
    /// A null snapshot means the read failed; a missing node still gives a snapshot, with a null
    /// value.
    /// </summary>
    public void Get(string path, Action<DataSnapshot?> done) => done(Online ? new DataSnapshot(LastSegment(path), Read(path)) : null);

    /// <summary>
    /// Calls update once, on a copy, with no retry on conflict. Offline it returns before update
    /// runs, so no key or run id is recorded for an attempt that did not commit.
    /// </summary>
    public void RunTransaction(string path, Func<JsonNode?, JsonNode?> update, string idempotencyKey, Action<TransactionOutcome> done, long? runId = null)
    {
        if (!Online)
        {
            done(TransactionOutcome.Unreachable);
            return;
        }
        IdempotencyKeys.Add(idempotencyKey);
        RunIds.Add(runId);
        var next = update(Read(path));
        clock++;
        // Subscribers hear of the write here, before done reports the commit.
        Set(path, FillServerTime(next));
        done(TransactionOutcome.Committed);
    }

    private JsonNode? FillServerTime(JsonNode? node)
    {
        if (node is not JsonObject map) return node;
        // A map whose single key is .sv is the placeholder for server time; placeholders in one
        // write get the same number.
        if (map.Count == 1 && map[".sv"] is JsonValue) return JsonValue.Create(clock);
        // The keys are copied because the map is assigned to inside the loop, and the child is
        // cloned because a JsonNode that already has a parent cannot be attached again.
        foreach (var key in map.Select(p => p.Key).ToArray()) map[key] = FillServerTime(map[key]?.DeepClone());
        return map;
    }

    public IDisposable Listen(TreeQuery query, TreeListener listener)
    {
        ListenCount++;
        var subscription = new Subscription(query, listener, subscriptions);
        subscriptions.Add(subscription);
        // Data already present is delivered here, before the caller has received the handle to
        // dispose.
        subscription.Refresh(this);
        return subscription;
    }

    private sealed class Subscription(TreeQuery query, TreeListener listener, List<Subscription> owner) : IDisposable
    {
        /// <summary>
        /// Null until the first refresh, which therefore reports even an empty view; after that an
        /// equal view is silent.
        /// </summary>
        private JsonObject? seen;

        public void Refresh(FakeTree tree)
        {
            var now = View(tree.Read(query.Path));
            if (seen != null && JsonNode.DeepEquals(seen, now)) return;
            var snapshot = new DataSnapshot(LastSegment(query.Path), now.Count > 0 ? now : null);
            foreach (var child in snapshot.Children)
            {
                if (seen == null || !seen.ContainsKey(child.Key)) listener.ChildAdded?.Invoke(child);
                else if (!JsonNode.DeepEquals(seen[child.Key], child.Value)) listener.ChildChanged?.Invoke(child);
            }
            // Moved forward before ValueChanged, so a write made inside that callback is compared
            // with the current view.
            seen = now;
            listener.ValueChanged?.Invoke(snapshot);
        }

        private JsonObject View(JsonNode? node)
        {
            var children = new DataSnapshot("", node).Children;
            // Keeps the last children: three with a limit of 1 skip two, three with a limit of 5
            // skip none, and a limit of zero or less keeps the whole list.
            int skip = query.LimitToLast > 0 ? Math.Max(0, children.Count - query.LimitToLast) : 0;
            var view = new JsonObject();
            foreach (var child in children.Skip(skip)) view[child.Key] = child.Value?.DeepClone();
            return view;
        }

        public void Dispose() => owner.Remove(this);
    }
}

/// <summary>Accounts in memory: a sign-up or sign-in succeeds (unless Online is off) and signs the user in.</summary>
internal sealed class FakeAccounts : IAccounts
{
    private readonly Dictionary<string, string> passwords = new();

    public AccountUser? CurrentUser { get; set; }
    public bool Online { get; set; } = true;
    public List<string> Requests { get; } = new();
    public event EventHandler? StateChanged;

    public void WhenReady(Action ready) => ready();

    public void Register(string email, string password) => passwords[email] = password;

    public void SignUp(string email, string password, Action<AuthResult> done)
    {
        Requests.Add($"signup {email}");
        if (!Online || passwords.ContainsKey(email))
        {
            done(new AuthResult(AuthOutcome.Faulted, Online ? "the address is taken" : "offline"));
            return;
        }
        passwords[email] = password;
        SignedIn(email, done);
    }

    public void SignIn(string email, string password, Action<AuthResult> done)
    {
        Requests.Add($"signin {email}");
        if (!Online || !passwords.TryGetValue(email, out var known) || known != password)
        {
            done(new AuthResult(AuthOutcome.Faulted, "refused"));
            return;
        }
        SignedIn(email, done);
    }

    private void SignedIn(string email, Action<AuthResult> done)
    {
        // The id takes the first six characters of the address, so 20260101000000_00abc@...
        // becomes user-202601 and addresses with the same start share an id.
        CurrentUser = new AccountUser("user-" + email[..6]);
        // The caller's callback runs before StateChanged, with CurrentUser already set for both;
        // the log order in the tests depends on this.
        done(new AuthResult(AuthOutcome.Completed));
        StateChanged?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>A fresh fake backend attached to the process-wide ranking client.</summary>
internal sealed class FakeOnline
{
    public const string MailDomain = "players.tumble.test";

    public FakeTree Tree { get; set; } = new();
    public FakeAccounts Accounts { get; } = new();
    public IOutbox Votes { get; init; } = new MemoryOutbox();
    public FakeRuns Runs { get; } = new();

    public static FakeOnline Attach(Tumble.Engine.World world, Action<FakeOnline>? before = null, IOutbox? votes = null)
    {
        var online = new FakeOnline { Votes = votes ?? new MemoryOutbox() };
        // Runs before the client is attached, because attaching may sign in and read scores at
        // once; accounts, entries or an offline switch set later would miss that.
        before?.Invoke(online);
        Tumble.Game.Online.RankingManager.Inst.Attach(world, new Tumble.Game.Online.RankingBackend(online.Tree, online.Accounts, online.Votes, MailDomain) { Runs = online.Runs });
        return online;
    }
}

/// <summary>The service's runs in memory: every run sent is kept with a new id, unless the fake is offline or refuses.</summary>
internal sealed class FakeRuns : IRunService
{
    public bool Online { get; set; } = true;
    /// <summary>Set: every run is refused with this reason.</summary>
    public string? Refusal { get; set; }
    public List<(string Stage, string Run, long Shown, long Id)> Kept { get; } = new();
    public List<BestRun> Best { get; } = new();

    public void Submit(string stage, string run, long shownFinalScore, Action<RunSubmission> done)
    {
        // Being offline wins over a set Refusal. Accepted runs get 100, 101 and so on, from the
        // number already kept.
        if (!Online) done(new RunSubmission(RunOutcome.Unreachable, null));
        else if (Refusal != null) done(new RunSubmission(RunOutcome.Refused, null, Refusal));
        else
        {
            long id = 100 + Kept.Count;
            Kept.Add((stage, run, shownFinalScore, id));
            done(new RunSubmission(RunOutcome.Verified, id));
        }
    }

    /// <summary>
    /// Ignores stage and top and hands out the Best list as the test filled it; null means offline.
    /// </summary>
    public void LoadBest(string stage, int top, Action<BestRunsPage?> done) => done(Online ? new BestRunsPage(Best, null) : null);

    public void LoadRun(long runId, Action<WatchedRun?> done)
    {
        var kept = Kept.Where(k => k.Id == runId).ToList();
        done(Online && kept.Count == 1 ? new WatchedRun(runId, kept[0].Stage, "Player" + runId, kept[0].Run, kept[0].Shown) : null);
    }
}
