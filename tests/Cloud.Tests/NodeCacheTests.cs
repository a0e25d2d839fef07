/*
 * Feeds hand-made put and patch events to a NodeCache and checks what each one reports. Apply
 * merges the event into the cached node and returns the added and changed children with the whole
 * new value, or null when the event altered nothing. The order of the calls matters, since each
 * result is the difference from what the earlier events left.
 */
using System.Text.Json.Nodes;

namespace Tumble.Cloud.Tests;

/// <summary>The client's copy of a followed node: events derived from put and patch, none repeated.</summary>
public class NodeCacheTests
{
    /// <summary>
    /// The text "null" parses to a null node, which is how the tests express a missing or deleted
    /// value.
    /// </summary>
    private static JsonNode Event(string path, string data) => new JsonObject { ["path"] = path, ["data"] = JsonNode.Parse(data) };

    /// <summary>
    /// Keeps the order given, so comparing the joined text checks order as well as content.
    /// </summary>
    private static string Keys(IEnumerable<Tumble.Platform.DataSnapshot> children) => string.Join(" ", children.Select(c => c.Key));

    [Fact]
    public void AWholePutAddsEveryChildInKeyOrderAndPatchesAddOrChangeOne()
    {
        var cache = new NodeCache("s03");

        // The keys arrive as 240, 95, 120 and are expected as 95, 120, 240. Plain text order would
        // put 95 last, so numeric keys have to sort by value.
        var first = cache.Apply("put", Event("/", """{"240": {"Count": 1}, "95": {"Count": 2}, "120": {"Count": 3}}"""))!;
        var added = cache.Apply("patch", Event("/", """{"60": {"Count": 1}}"""))!;
        var changed = cache.Apply("patch", Event("/", """{"120": {"Count": 4}}"""))!;
        // A put below a child counts as a change of that child: the path /95/Count is reported as
        // 95.
        var deeper = cache.Apply("put", Event("/95/Count", "5"))!;

        Assert.Equal("95 120 240", Keys(first.Added));
        Assert.Equal("s03", first.Value.Key);
        Assert.Equal("60", Keys(added.Added));
        Assert.Empty(added.Changed);
        Assert.Equal("120", Keys(changed.Changed));
        Assert.Equal(4, (int)changed.Changed[0].Child("Count").Value!);
        Assert.Equal("95", Keys(deeper.Changed));
        Assert.Equal("60 95 120 240", Keys(deeper.Value.Children));
    }

    [Fact]
    public void AWholePutAfterAReconnectRepeatsNothingAndBringsOnlyWhatWasMissed()
    {
        var cache = new NodeCache("s01");
        cache.Apply("put", Event("/", """{"10": {"Count": 1}}"""));

        Assert.Null(cache.Apply("put", Event("/", """{"10": {"Count": 1}}""")));
        // Against the cached state 10 has gone from 1 to 2 and 20 is new, so each lands in a
        // different list.
        var missed = cache.Apply("put", Event("/", """{"10": {"Count": 2}, "20": {"Count": 1}}"""))!;

        Assert.Equal("20", Keys(missed.Added));
        Assert.Equal("10", Keys(missed.Changed));
    }

    [Fact]
    public void AMissingNodeIsReportedOnceAsEmptyAndNullDeletes()
    {
        var cache = new NodeCache("s09");

        // The first null is still an event, so a follower learns that the node is empty; the same
        // news again gives null.
        var none = cache.Apply("put", Event("/", "null"))!;
        Assert.False(none.Value.Exists);
        Assert.Null(cache.Apply("put", Event("/", "null")));

        cache.Apply("patch", Event("/", """{"5": {"Count": 1}, "6": {"Count": 1}}"""));
        var deleted = cache.Apply("patch", Event("/", """{"5": null}"""))!;
        Assert.Equal("6", Keys(deleted.Value.Children));
    }

    /// <summary>
    /// In order: no path, an array in place of the message, a patch whose data is not a map, and an
    /// unknown kind of event.
    /// </summary>
    [Theory]
    [InlineData("put", """{"data": 1}""")]
    [InlineData("put", """[1, 2]""")]
    [InlineData("patch", """{"path": "/", "data": 3}""")]
    [InlineData("remove", """{"path": "/", "data": null}""")]
    public void AnEventOfTheWrongShapeIsAFormatErrorAndChangesNothing(string kind, string message)
    {
        var cache = new NodeCache("s01");
        cache.Apply("put", Event("/", """{"10": {"Count": 1}}"""));

        Assert.Throws<FormatException>(() => cache.Apply(kind, JsonNode.Parse(message)));
        // Null for the same put again shows that the refused event left the cached node as it was.
        Assert.Null(cache.Apply("put", Event("/", """{"10": {"Count": 1}}""")));
    }

    [Fact]
    public void AMapWithARepeatedKeyIsRefusedWhereItIsReadNotLater()
    {
        // Parsing does not complain, because JsonNode builds its map of keys only on first use.
        // Checked has to bring the error out at once, before the data is passed on.
        var parsed = JsonNode.Parse("""{"path": "/", "data": {"10": 1, "10": 2}}""");

        Assert.ThrowsAny<ArgumentException>(() => ServiceConnection.Checked(parsed));
    }
}
