/*
 * Follows votes from RankingManager.SetStageScore through an outbox to the fake online tree, and
 * checks what stays on disk when a step fails. The votes wait in a FileOutbox; opening a second
 * one on the same path shows what was really written. Tests hold votes back through the fake's
 * Online and Refusal settings, then set another score or attach again, since both send what is
 * waiting.
 */
using Tumble.Engine;
using Tumble.Game.Online;
using Tumble.Platform;
using Tumble.Rules;

namespace Tumble.Game.Tests.Online;

/// <summary>
/// Waiting votes in the face of a file that cannot be written, lines that can never be sent, a clear before the
/// service is attached, and the runs that votes are for.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class VoteQueueTests : IDisposable
{
    private readonly World world = new();
    private readonly MemoryLogSink log = new();
    private readonly string folder = Directory.CreateTempSubdirectory("tumble-vote-queue").FullName;
    private static RankingManager Ranking => RankingManager.Inst;

    public VoteQueueTests() => world.Log.AddSink(log);

    public void Dispose()
    {
        // The manager is shared by the process, so it lets go of this test's outbox before the
        // folder under it is deleted.
        Ranking.Attach(new World(), RankingBackend.Offline);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Hides System.IO.File inside this class, so calls to the real one are spelled out in full.
    /// </summary>
    private string File(string name) => Path.Combine(folder, name);

    [Fact]
    public void AnOutboxThatCannotBeWrittenKeepsItsItemsLogsOnceAndWritesThemAllOnceItCan()
    {
        string path = File("votes.txt");
        // A directory in the file's place makes the writes fail until it is deleted.
        Directory.CreateDirectory(path);
        var errors = new List<string>();
        var outbox = new FileOutbox(path, errors.Add);

        outbox.Add("1 10 a");
        outbox.Add("1 20 b");
        outbox.Remove("1 10 a");
        outbox.Add("1 30 c");

        Assert.Equal(["1 20 b", "1 30 c"], outbox.Items);
        // Three adds and a remove all failed to write, yet they gave one message between them.
        Assert.Single(errors);
        Directory.Delete(path);
        // This write carries the whole list, not just the new item: b and c, held only in memory
        // until now, reach the disk with d.
        outbox.Add("1 40 d");
        Assert.Equal(["1 20 b", "1 30 c", "1 40 d"], new FileOutbox(path, errors.Add).Items);
        Assert.Single(errors);
    }

    [Fact]
    public void AClearWhileTheVoteFileCannotBeWrittenFailsNothingAndItsVoteGoesOut()
    {
        string path = File("votes.txt");
        Directory.CreateDirectory(path);
        var online = FakeOnline.Attach(world, o => o.Tree.Online = false, new FileOutbox(path, world.Log.Error));

        Ranking.SetStageScore(2, 30);
        Ranking.SetStageScore(2, 40);
        Assert.Single(log.Lines, line => line.StartsWith("Outbox ", StringComparison.Ordinal));

        online.Tree.Online = true;
        // A new score also sends the votes still waiting. The count of 1 for 30, 40 and 50 shows
        // that none was lost or sent twice.
        Ranking.SetStageScore(2, 50);
        foreach (var score in new[] { 30, 40, 50 }) Assert.Equal(1, (long)online.Tree.Read($"score/s02/{score}")!["Count"]!);
    }

    [Fact]
    public void AWaitingLineThatCanNeverBeSentIsSetAsideAndTheRestGoOut()
    {
        string path = File("votes.txt");
        // A line reads stage, points, key and, optionally, a run. These have a key with a letter
        // outside ASCII, no key, points beyond a 32-bit integer, and "words" where a run's text
        // belongs.
        string[] bad = ["2 60 schlüssel", "2 70", "2 99999999999 k3", "2 80 two words"];
        // Good lines stand before and after the bad ones, so a bad line that blocked the queue
        // would keep "2 90 k2" from going out.
        System.IO.File.WriteAllLines(path, ["2 50 k1", .. bad, "2 90 k2"]);
        var outbox = new FileOutbox(path, world.Log.Error);

        // Attaching is enough to send the queue; this test sets no score.
        var online = FakeOnline.Attach(world, votes: outbox);

        Assert.Equal(1, (long)online.Tree.Read("score/s02/50")!["Count"]!);
        Assert.Equal(1, (long)online.Tree.Read("score/s02/90")!["Count"]!);
        Assert.Empty(new FileOutbox(path, _ => { }).Items);
        Assert.Equal(bad, System.IO.File.ReadAllLines(outbox.SetAsidePath));
        foreach (var line in bad) Assert.Contains(log.Lines, l => l.StartsWith("A waiting vote cannot be read and was set aside: ", StringComparison.Ordinal) && l.EndsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void AClearBeforeTheServiceIsAttachedWaitsInItsQueue()
    {
        // The stand-in's queue lasts the process: start it empty.
        foreach (var left in RankingBackend.Offline.Votes.Items) RankingBackend.Offline.Votes.Remove(left);
        Ranking.Attach(world, RankingBackend.Offline);
        Ranking.SetStageScore(3, 120);

        // Attaching moves the vote from the offline backend's queue into the new outbox, even
        // though the tree cannot be reached yet.
        var online = FakeOnline.Attach(world, o => o.Tree.Online = false, new FileOutbox(File("votes.txt"), world.Log.Error));
        // Compares six characters, "3 120 ", because the key that follows is not known in advance.
        Assert.Equal(["3 120 "], new FileOutbox(File("votes.txt"), _ => { }).Items.Select(item => item[..6]));
        Assert.Empty(RankingBackend.Offline.Votes.Items);

        online.Tree.Online = true;
        Ranking.SetStageScore(3, 130);
        Assert.Equal(1, (long)online.Tree.Read("score/s03/120")!["Count"]!);
    }

    /// <summary>
    /// A run of one flick with a made-up hash of the right length. Only the power differs, so it
    /// tells the runs apart.
    /// </summary>
    private static string RunText(float power) => new Run(new string('a', StageHash.Length), 0, [new Flick(0, RollDirection.PlusZ, power)]).ToText();

    [Fact]
    public void RunsWaitOnDiskWithTheirVotesAndGoOutFirstInOrderEachOnce()
    {
        string path = File("votes.txt");
        var offline = FakeOnline.Attach(world, o => o.Runs.Online = false, new FileOutbox(path, world.Log.Error));
        Ranking.SetStageScore(1, 12, RunText(5f));
        Ranking.SetStageScore(1, 9, RunText(3.2f));
        // The tree itself is online here; the votes are held back because their runs could not be
        // handed in first.
        Assert.Empty(offline.Tree.IdempotencyKeys);
        // Splitting into at most four parts keeps any spaces inside the run's text.
        Assert.Equal([RunText(5f), RunText(3.2f)], new FileOutbox(path, _ => { }).Items.Select(item => item.Split(' ', 4)[3]));

        // The next start: the runs go out, each before its vote, and every vote names its own run.
        var online = FakeOnline.Attach(world, votes: new FileOutbox(path, world.Log.Error));
        Assert.Equal([("s01", RunText(5f), 12L), ("s01", RunText(3.2f), 9L)], online.Runs.Kept.Select(k => (k.Stage, k.Run, k.Shown)));
        Assert.Equal(online.Runs.Kept.Select(k => (long?)k.Id), online.Tree.RunIds);
        Assert.Equal(1, (long)online.Tree.Read("score/s01/12")!["Count"]!);
        Assert.Equal(1, (long)online.Tree.Read("score/s01/9")!["Count"]!);
        Assert.Empty(new FileOutbox(path, _ => { }).Items);
    }

    [Fact]
    public void AVoteWhoseRunIsRefusedIsSetAsideAndTheNextGoesOut()
    {
        var outbox = new FileOutbox(File("votes.txt"), world.Log.Error);
        // Unlike a service that is offline, a refusal is final: the vote leaves the queue instead
        // of waiting for another attempt.
        var online = FakeOnline.Attach(world, o => o.Runs.Refusal = "the run was played on another version of this stage", outbox);
        Ranking.SetStageScore(1, 12, RunText(5f));
        Assert.Null(online.Tree.Read("score/s01/12"));
        Assert.Contains(log.Lines, line => line.Contains("has a run the service refused (the run was played on another version", StringComparison.Ordinal));

        online.Runs.Refusal = null;
        // A vote from before votes carried runs goes out as it always did.
        Ranking.SetStageScore(1, 7);
        Ranking.SetStageScore(1, 9, RunText(3.2f));
        // The vote of 7 carries no run and so names none; 100 is the id the fake gave the run
        // behind the vote of 9.
        Assert.Equal([null, 100L], online.Tree.RunIds);
        Assert.Single(System.IO.File.ReadAllLines(outbox.SetAsidePath), line => line.EndsWith(RunText(5f), StringComparison.Ordinal));
    }
}
