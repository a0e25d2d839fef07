using System.Security.Cryptography;
using Tumble.Cloud;
using Tumble.Engine;
using Tumble.Platform;

namespace Tumble.Desktop;

/// <summary>
/// Gives the editor's upload and the community list a server: the upload address setting, else the
/// online service's address, with the pass from its setting or, when that is empty, the one kept in
/// the data folder (generated at first start; the service inside the game is started with the same pass). With no
/// address the offline stand-ins stay and the editor and the list say that they are off.
/// </summary>
public static class UploadWiring
{
    public const string PassFile = "upload-pass";
    private const int PassLength = 6;
    private const string PassAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The clients to dispose on quitting, or null when the upload stays off.</summary>
    public static IDisposable? Attach(World world, Settings settings, OnlineWiring.OnlineConnection? online) =>
        Attach(world, settings, online?.Service, online == null ? null : online.AccessTokenAsync);

    /// <param name="accessToken">The player's token for the online service; an upload server of its own gets none.</param>
    public static IDisposable? Attach(World world, Settings settings, Task<Uri>? onlineService, Func<Task<string?>>? accessToken = null)
    {
        Task<Uri>? server = onlineService;
        if (settings.UploadUrl.Length > 0)
        {
            if (!Uri.TryCreate(settings.UploadUrl, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            {
                world.Log.Error($"Upload: \"{settings.UploadUrl}\" is not an http or https address; uploading is off");
                return null;
            }
            server = Task.FromResult(address);
            accessToken = null;
        }
        if (server == null)
        {
            world.Log.Info("Upload: no upload address and no online service; uploading is off");
            return null;
        }
        string pass = Pass(settings);
        var upload = new StageUploadClient(server, pass) { AccessToken = accessToken };
        var community = new CommunityStagesClient(server) { AccessToken = accessToken };
        world.Services.Set<IStageUpload>(upload);
        world.Services.Set<ICommunityStages>(community);
        return new Clients(upload, community);
    }

    private sealed class Clients(StageUploadClient upload, CommunityStagesClient community) : IDisposable
    {
        public void Dispose()
        {
            upload.Dispose();
            community.Dispose();
        }
    }

    /// <summary>The upload pass: the setting, else the one kept in the data folder.</summary>
    public static string Pass(Settings settings) => settings.UploadPass.Length > 0 ? settings.UploadPass : KeptPass(settings.DataDir);

    /// <summary>The pass in the data folder, written there (readable by the owner only) the first time.</summary>
    public static string KeptPass(string dataDir)
    {
        string path = Path.Combine(dataDir, PassFile);
        if (File.Exists(path)) return File.ReadAllText(path).Trim();
        string pass = RandomNumberGenerator.GetString(PassAlphabet, PassLength);
        Directory.CreateDirectory(dataDir);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(path, System.Text.Encoding.ASCII, options)) file.Write(pass);
        return pass;
    }
}
