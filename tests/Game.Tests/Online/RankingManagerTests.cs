/*
 * Drives the process-wide RankingManager through FakeOnline and checks what it leaves behind in
 * the account requests, the tree, the world's stores and the log. A test usually prepares the
 * world, attaches a fake backend, which starts the account flow, and then votes or asks for
 * scores. The fakes answer on the calling thread, so the asserts follow without waiting. Because
 * the manager outlives a test, the class belongs to the process-wide collection, whose tests do
 * not run in parallel with each other, and Dispose replaces the backend.
 */
using System.Text.Json.Nodes;
using Tumble.Engine;
using Tumble.Game.Online;
using Tumble.Platform;

namespace Tumble.Game.Tests.Online;

/// <summary>The ranking client over a fake backend: the account flow, votes, best scores and stage scores.</summary>
[Collection(ProcessWideState.Name)]
public sealed class RankingManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so stores and log start fresh while
    /// the manager does not.
    /// </summary>
    private readonly World world = new();
    private readonly MemoryLogSink log = new();
    private static RankingManager Ranking => RankingManager.Inst;

    public RankingManagerTests() => world.Log.AddSink(log);

    /// <summary>
    /// Attaches an offline backend on an empty world, so the next test does not begin with this
    /// one's world or subscriptions.
    /// </summary>
    public void Dispose() => Ranking.Attach(new World(), RankingBackend.Offline);

    [Fact]
    public void AFirstStartMakesUpAnAccountStoresItAndSignsUp()
    {
        world.Time.Clock = new FixedClock(new DateTime(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc));
        var online = FakeOnline.Attach(world);

        string email = world.Store.GetString("UserID");
        // The fixed clock decides the first 17 characters: 20260304050607 for date and time, then
        // 89 from the 890 milliseconds. The three characters before the @ are left open.
        Assert.Matches(@"^20260304050607_89[a-z0-9]{3}@players\.tumble\.test$", email);
        string? password = world.Credentials.Get("UserPW");
        Assert.NotNull(password);
        Assert.Matches(@"^[a-z0-9]{8}\.[a-z0-9]{3}$", password);
        // The password belongs in the credential store; neither the plain store nor any log line
        // may hold it.
        Assert.False(world.Store.HasKey("UserPW"));
        Assert.Equal([$"signup {email}"], online.Accounts.Requests);
        Assert.Contains("Signed in " + online.Accounts.CurrentUser!.UserId, log.Lines);
        Assert.Contains("GetHighScoreList Done", log.Lines);
        Assert.DoesNotContain(log.Lines, line => line.Contains(password));
    }

    [Fact]
    public void ARestoredUserNeedsNoSignInAndNoNewAccount()
    {
        world.Store.SetString("UserID", "someone@players.tumble.test");
        // The user is set in the callback because the manager looks for a restored user while it
        // is being attached.
        var online = FakeOnline.Attach(world, o => o.Accounts.CurrentUser = new AccountUser("u1"));

        Assert.Empty(online.Accounts.Requests);
        // The exact list also fixes the nesting: the score list is read and finished before the
        // handling of the state change ends.
        Assert.Equal(["AuthStateChanged", "Signed in u1", "GetHighScoreList Done", "AuthStateChanged out"], log.Lines);
    }

    [Fact]
    public void AStoredAccountSignsInWithTheStoredPassword()
    {
        world.Store.SetString("UserID", "20260101000000_00abc@players.tumble.test");
        // An older installation left the password in the plain store.
        world.Store.SetString("UserPW", "abcdefgh.ijk");
        var online = FakeOnline.Attach(world, o => o.Accounts.Register("20260101000000_00abc@players.tumble.test", "abcdefgh.ijk"));

        Assert.Equal(["signin 20260101000000_00abc@players.tumble.test"], online.Accounts.Requests);
        // Signing in also moves the password: it is now in the credential store and gone from the
        // plain one.
        Assert.Equal("abcdefgh.ijk", world.Credentials.Get("UserPW"));
        Assert.False(world.Store.HasKey("UserPW"));
        Assert.Contains("Auth null", log.Lines);
        Assert.Equal(["OnAuth", "Completed"], log.Lines.SkipWhile(l => l != "OnAuth").Take(2));
    }

    [Fact]
    public void AnAccountThatCouldNotBeCreatedIsCreatedOnTheNextStartWithTheSameAddressAndPassword()
    {
        // With accounts offline the sign-up fails, but the address and password made up for it
        // stay stored for the next start.
        FakeOnline.Attach(world, o => o.Accounts.Online = false);
        string email = world.Store.GetString("UserID");
        string password = world.Credentials.Get("UserPW")!;
        Assert.Contains("UserCreate failed: offline", log.Lines);

        var later = FakeOnline.Attach(world);

        // A stored address is tried as a sign-in first. The second fake has no accounts and
        // refuses it, and that refusal leads to a sign-up with the same address.
        Assert.Equal([$"signin {email}", $"signup {email}"], later.Accounts.Requests);
        Assert.NotNull(later.Accounts.CurrentUser);
        Assert.Equal(password, world.Credentials.Get("UserPW"));
        Assert.Equal(["OnAuth", "Faulted", "UserCreate completed"], log.Lines.SkipWhile(l => l != "OnAuth").Take(3));
    }

    [Fact]
    public void NoAccountIsMadeWhileTheSavedValuesAreUnreadAndTheFlowGoesOnOnceTheyAreRead()
    {
        const string email = "20260101000000_00abc@players.tumble.test";
        var store = new MemoryKeyValueStore { Unread = true };
        world.Store = store;
        var online = FakeOnline.Attach(world, o => o.Accounts.Register(email, "abcdefgh.ijk"));
        // Making an account now could overwrite the saved one once it is read, so there must be
        // neither a request nor a stored address.
        Assert.Empty(online.Accounts.Requests);
        Assert.False(store.HasKey("UserID"));

        // What the held file had.
        store.Unread = false;
        store.SetString("UserID", email);
        world.Credentials.Set("UserPW", "abcdefgh.ijk");
        // Resumes the waiting account flow; the values have to be in the stores before this call,
        // since the sign-in uses them.
        Ranking.SavedProgressRead();

        Assert.Equal([$"signin {email}"], online.Accounts.Requests);
        Assert.NotNull(online.Accounts.CurrentUser);
    }

    [Fact]
    public void ASignInThatFailsIsNotRetriedBeyondThatOneCreation()
    {
        world.Store.SetString("UserID", "x@players.tumble.test");
        var online = FakeOnline.Attach(world, o => o.Accounts.Online = false);

        // Exactly two requests: the refused sign-in and one attempt to create the account. A retry
        // loop would show up as further entries.
        Assert.Equal(["signin x@players.tumble.test", "signup x@players.tumble.test"], online.Accounts.Requests);
    }

    [Fact]
    public void AVoteCreatesTheEntryOnceAndThenOnlyCounts()
    {
        var online = FakeOnline.Attach(world);

        Ranking.SetStageScore(3, 240);
        // Read returns a copy, so first still shows a count of 1 after the second vote has changed
        // the tree.
        var first = online.Tree.Read("score/s03/240")!.AsObject();
        Ranking.SetStageScore(3, 240);
        var second = online.Tree.Read("score/s03/240")!.AsObject();

        Assert.Equal(1, (long)first["Count"]!);
        Assert.Equal(2, (long)second["Count"]!);
        Assert.Equal((long)first["CreateTime"]!, (long)second["CreateTime"]!);
        // The fake clock ticks once per committed write, so a refreshed Time is larger while
        // CreateTime keeps the number from the first vote.
        Assert.True((long)second["Time"]! > (long)first["Time"]!);
        // Two votes on the same score are separate writes, so each needs its own key; a shared one
        // would make the second look like a repeat of the first.
        Assert.Equal(2, online.Tree.IdempotencyKeys.Distinct().Count());
        Assert.Equal(["transaction", "trans end", "transaction", "trans end"], log.Lines.Where(l => l.StartsWith("trans", StringComparison.Ordinal)));
    }

    [Fact]
    public void AVoteOnAnEntryWithAnUnreadableCountStartsFromNothingButKeepsTheEntry()
    {
        var online = FakeOnline.Attach(world);
        // The count is text, so it cannot be added to: the vote counts as the first, giving 1,
        // while CreateTime stays 7.
        online.Tree.Set("score/s01/50", new JsonObject { ["CreateTime"] = 7, ["Count"] = "many" });

        Ranking.SetStageScore(1, 50);

        var entry = online.Tree.Read("score/s01/50")!.AsObject();
        Assert.Equal(1, (long)entry["Count"]!);
        Assert.Equal(7, (int)entry["CreateTime"]!);
    }

    [Fact]
    public void TheBestScoreListFollowsTheKeyOrderOfTheStageNodes()
    {
        var online = FakeOnline.Attach(world);
        // Stage 1 has three entries and contributes its highest, 240; the other stages have one
        // each, so the expected list shows the stage order directly.
        foreach (var (stage, score) in new[] { (1, 95), (1, 240), (1, 120), (2, 7), (10, 10), (11, 11), (100, 100) })
            online.Tree.SetEntry(stage, score, 1);
        online.Tree.Set("score/s12", JsonValue.Create(5));

        List<int>? received = null;
        Ranking.GetHighScoreList(list => received = list);

        // s100 sorts between s10 and s11; a stage node that is not a map adds nothing.
        Assert.Equal([240, 7, 10, 100, 11], received);
        // The receiver gets the manager's own list, not a copy, so a test that compares successive
        // answers has to copy them.
        Assert.Same(Ranking.GetHighScore(), received);
    }

    [Fact]
    public void AListAskedForBeforeTheServiceIsAttachedIsAnsweredAgainAtSignIn()
    {
        var received = new List<List<int>>();
        Ranking.GetHighScoreList(list => received.Add([.. list]));
        FakeOnline.Attach(world, o => o.Tree.SetEntry(1, 10, 1));
        // A null receiver adds no answer: the two expected lists are the immediate empty one and
        // the one sent while the backend was attached.
        Ranking.GetHighScoreList(null);

        Assert.Equal([[], [10]], received);
    }

    [Fact]
    public void AFailedReadEmptiesTheListAndStillAnswers()
    {
        var online = FakeOnline.Attach(world);
        online.Tree.SetEntry(1, 10, 1);
        // Fills the list with 10 first, so that the empty result below shows a failed read
        // clearing it, not a list that never had anything.
        Ranking.GetHighScoreList(null);
        online.Tree.Online = false;

        List<int>? received = null;
        Ranking.GetHighScoreList(list => received = list);

        Assert.Empty(received!);
    }

    [Fact]
    public void TheBestScoreIsFollowedLiveAndASecondCallForTheSameStageAnswersFromTheCache()
    {
        var online = FakeOnline.Attach(world);
        foreach (int score in new[] { 95, 240, 120 }) online.Tree.SetEntry(3, score, 1);
        var seen = new List<int>();

        Ranking.SetHighScoreEvent(3, seen.Add);
        online.Tree.SetEntry(3, 300, 1);
        online.Tree.SetEntry(3, 10, 1);
        // The same stage again keeps the first receiver and calls it with the cached best, which
        // accounts for the second 300 in the expected list. The entry of 10 is below the best and
        // brings no call.
        Ranking.SetHighScoreEvent(3, _ => Assert.Fail("the second receiver is not stored"));

        Assert.Equal([240, 300, 300], seen);
        Assert.Equal(1, online.Tree.ListenCount);
        Ranking.ResetHighScoreEvent();
        Assert.Equal(0, online.Tree.ActiveSubscriptions);
        Assert.Equal(0, Ranking.HighScoreEventStage);
        // Nothing subscribed: nothing to end.
        Ranking.ResetHighScoreEvent();
    }

    [Fact]
    public void ABestScoreFollowedBeforeTheServiceIsAttachedIsFollowedOnTheServiceAndNotFromAnotherWorld()
    {
        // Following a stage while offline has to be remembered, because the next attach uses the
        // same world and takes it up on the real tree.
        Ranking.Attach(world, RankingBackend.Offline);
        var seen = new List<int>();
        Ranking.SetHighScoreEvent(2, seen.Add);
        var online = FakeOnline.Attach(world, o => o.Tree.SetEntry(2, 70, 1));
        online.Tree.SetEntry(2, 90, 1);
        Assert.Equal([70, 90], seen);

        // A different world drops the followed stage: 99 must not reach the old receiver, and the
        // stage number returns to 0.
        FakeOnline.Attach(new World(), o => o.Tree.SetEntry(2, 99, 1));
        Assert.Equal([70, 90], seen);
        Assert.Equal(0, Ranking.HighScoreEventStage);
    }

    [Fact]
    public void AStageNobodyClearedAnswersNothingAndAnotherStageEndsTheFirstSubscription()
    {
        var online = FakeOnline.Attach(world);
        var seen = new List<int>();

        Ranking.SetHighScoreEvent(5, seen.Add);
        // Nothing is cached for stage 5 yet, so asking again gives no answer either. Moving to
        // stage 6 ends that subscription, which is why the later 50 goes unheard and 60 arrives.
        Ranking.SetHighScoreEvent(5, seen.Add);
        Ranking.SetHighScoreEvent(6, seen.Add);
        online.Tree.SetEntry(5, 50, 1);
        online.Tree.SetEntry(6, 60, 1);

        Assert.Equal([60], seen);
        Assert.Equal(1, online.Tree.ActiveSubscriptions);
    }

    [Fact]
    public void StageScoresArriveForEveryEntryAndEveryChangeUntilStopped()
    {
        var online = FakeOnline.Attach(world);
        online.Tree.SetEntry(4, 120, 3);
        online.Tree.SetEntry(4, 240, 1);
        var seen = new List<(int, int)>();

        Ranking.GetStageScores(4, (score, count) => seen.Add((score, count)));
        // The vote raises the count of 120 from 3 to 4 and arrives as one change; the vote on 60
        // comes after the stop and is not reported.
        Ranking.SetStageScore(4, 120);
        Ranking.StopStageScores(4);
        Ranking.SetStageScore(4, 60);

        Assert.Equal([(120, 3), (240, 1), (120, 4)], seen);
        // Skips the six characters of "score/". Two digits are a minimum width, so stage 100 keeps
        // all three.
        Assert.Equal("s100", RankingManager.Inst.GetStageScoreRef(100).Path[6..]);
    }

    [Fact]
    public void VotesCastOfflineWaitOnDiskAndGoOutOnceInOrderWhenTheServiceIsBack()
    {
        string folder = Directory.CreateTempSubdirectory("tumble-votes").FullName;
        try
        {
            string file = Path.Combine(folder, "votes.txt");
            // Accounts stay online and the tree alone is down, so the player is signed in but the
            // votes cannot be delivered.
            var online = FakeOnline.Attach(world, o => o.Tree.Online = false, new FileOutbox(file, _ => { }));
            Ranking.SetStageScore(2, 30);
            Ranking.SetStageScore(2, 40);
            Ranking.SetStageScore(2, 30);
            Assert.Null(online.Tree.Read("score"));

            // The game quits; the next start finds the service up again.
            var restarted = FakeOnline.Attach(world, o => o.Tree = online.Tree, new FileOutbox(file, _ => { }));
            online.Tree.Online = true;
            var seen = new List<(int, int)>();
            Ranking.GetStageScores(2, (score, count) => seen.Add((score, count)));
            Ranking.SetStageScore(2, 50);

            // The waiting votes go out before the new one and in the order cast; the second vote
            // on 30 raises its count to 2, showing that equal votes are not merged.
            Assert.Equal([(30, 1), (40, 1), (30, 2), (50, 1)], seen);
            // Opening the file afresh shows that delivered votes were removed from disk too;
            // otherwise the next start would send them again.
            Assert.Empty(new FileOutbox(file, _ => { }).Items);
            // Four votes, four keys: the failed attempts left none in the fake, and the two votes
            // on 30 do not share one.
            Assert.Equal(4, online.Tree.IdempotencyKeys.Distinct().Count());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
