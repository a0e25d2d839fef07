namespace Tumble.Platform;

/// <summary>
/// The outcome of one stage upload: the transport's error text (null when the request went through,
/// so an empty text still counts as an error) or the server's answer as text.
/// </summary>
public sealed record StageUploadResult(string? Error, string Body)
{
    public static StageUploadResult Failed(string error) => new(error, "");
    public static StageUploadResult Answered(string body) => new(null, body);
}

/// <summary>What proves an upload to the service: the stage's title and the text form of the author's run that cleared it.</summary>
public sealed record UploadProof(string Title, string Run);

/// <summary>Sends a stage text to the upload server. The task never faults: every failure is an error text.</summary>
public interface IStageUpload
{
    Task<StageUploadResult> Upload(string stageText, UploadProof? proof = null, CancellationToken cancel = default);
}

/// <summary>Offline stand-in: nothing is sent and the editor is told so.</summary>
public sealed class NoStageUpload : IStageUpload
{
    public const string Message = "Upload is off: the game runs without the online service";

    public Task<StageUploadResult> Upload(string stageText, UploadProof? proof = null, CancellationToken cancel = default) =>
        Task.FromResult(StageUploadResult.Failed(Message));
}
