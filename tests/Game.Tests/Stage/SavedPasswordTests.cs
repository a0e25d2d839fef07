/*
 * Checks that the saved password ends up in the credential store and not in the plain key-value
 * store. Read also migrates: a value left under the plain key is moved over and the key removed,
 * after which later reads come from the credential store. Counting flushes shows when the plain
 * store was really written out.
 */
using Tumble.Game.Progress;
using Tumble.Engine;
using Tumble.Game.Board;
using Tumble.Stage;

namespace Tumble.Game.Tests.Stage;

public class SavedPasswordTests
{
    /// <summary>
    /// In the first two cases the plain value is the result, even where the credential store
    /// already holds another. In the third the credential store's value stands, and the plain key
    /// is removed all the same.
    /// </summary>
    [Theory]
    [InlineData("abcd1234.xyz", null, "abcd1234.xyz")]
    [InlineData("abcd1234.old", "efgh5678.new", "abcd1234.old")]
    [InlineData("", "efgh5678.new", "efgh5678.new")]
    public void APlainLeftoverIsMovedIntoTheCredentialStore(string plain, string? protectedValue, string expected)
    {
        var store = new MemoryKeyValueStore();
        var world = new World { Store = store };
        store.SetString("UserPW", plain);
        if (protectedValue != null) world.Credentials.Set("UserPW", protectedValue);

        Assert.Equal(expected, SavedPassword.Read(world));
        Assert.False(store.HasKey("UserPW"));
        // One flush makes the removal permanent; without it the plain value could return on the
        // next start.
        Assert.Equal(1, store.FlushCount);
        Assert.Equal(expected, world.Credentials.Get("UserPW"));
        // The plain key is gone by now, so this read can only be answered from the credential
        // store.
        Assert.Equal(expected, SavedPassword.Read(world));
    }

    [Fact]
    public void WithoutAnyPasswordReadsEmptyAndWritesNothing()
    {
        var store = new MemoryKeyValueStore();
        var world = new World { Store = store };
        Assert.Equal("", SavedPassword.Read(world));
        // Looking for a password must not create a key or cause a write.
        Assert.Equal((0, 0), (store.Snapshot().Count, store.FlushCount));
    }

    [Fact]
    public void WriteGoesToTheCredentialStoreOnly()
    {
        var store = new MemoryKeyValueStore();
        var world = new World { Store = store };
        SavedPassword.Write(world, "abcd1234.xyz");
        Assert.Equal("abcd1234.xyz", world.Credentials.Get("UserPW"));
        Assert.Empty(store.Snapshot());
    }
}
