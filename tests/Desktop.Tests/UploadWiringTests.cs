/*
 * Checks how uploading is wired up from a data folder and the settings. One test covers the pass
 * kept on disk, the other which upload services a world receives for a given address.
 */
using Tumble.Cloud;
using Tumble.Engine;
using Tumble.Platform;

namespace Tumble.Desktop.Tests;

public sealed class UploadWiringTests
{
    [Fact]
    public void ThePassIsMadeOnceAndKeptForTheOwnerOnly()
    {
        using var temp = new TempFolder();
        string pass = UploadWiring.KeptPass(temp.Path);
        Assert.Matches("^[a-z0-9]{6}$", pass);
        // The second call must find the pass stored by the first; a newly made one would almost
        // surely differ.
        Assert.Equal(pass, UploadWiring.KeptPass(temp.Path));
        // File.GetUnixFileMode throws on Windows, so the owner-only check runs elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(temp.File(UploadWiring.PassFile)));
    }

    [Theory]
    [InlineData("", null)]                          // no address and no online service: the editor says uploading is off
    [InlineData("ftp://host.invalid/", null)]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/upload/upload.php")]
    public void TheUploadAddressSettingDecidesWhereStagesGo(string url, string? target)
    {
        using var temp = new TempFolder();
        var world = new World();
        var settings = new Settings { DataDir = temp.Path, UploadUrl = url, UploadPass = "abcdef" };
        // Attach returns null when the address is unusable, which a using declaration accepts.
        using var client = UploadWiring.Attach(world, settings, onlineService: null);
        Assert.Equal(target != null, client != null);
        // Without a client, the world must not hold the uploading implementation either.
        Assert.Equal(client != null, world.Services.Get<IStageUpload>() is StageUploadClient);
        Assert.Equal(client != null, world.Services.Get<ICommunityStages>() is CommunityStagesClient);
        if (target != null) Assert.Equal(target, StageUploadClient.UploadAddress(new Uri(url)).AbsoluteUri);
    }
}
