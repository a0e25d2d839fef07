/*
 * Takes a posted stage through a chain of checks, each ending the request with its own status and
 * line of text, and stores the stage only once the last has passed. Size and form come first, then
 * the caller (account, pass, upload limits), then the stage text, title and run. The board parsed
 * from the text serves twice: the run is replayed on it, and its size is stored with the stage.
 * The guard's counts go through the store, so they outlast a request that is refused further on.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Tumble.Server.Accounts;
using Tumble.Rules;
using Tumble.Server.Http;
using Tumble.Server.Runs;
using Tumble.Server.Storage;
using Tumble.Stage;

namespace Tumble.Server.Stages;

/// <summary>
/// The editor's upload form ("pass", the file "upload", and for a proven upload "title" and "run"), answered with
/// one line of text. A proven upload needs a signed-in account and that account's run which clears this very
/// text, replayed here; the pass is checked only when the UploadPass setting is set.
/// </summary>
public static class UploadEndpoints
{
    public const int MaxTitle = 40;
    private static readonly Func<int, TileRule?> Tiles = TileRules.Lookup();
    /// <summary>
    /// Throws on bytes that are not UTF-8. The default decoder would put replacement characters in
    /// their place, and the stage stored would differ from the one sent.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void MapUpload(this WebApplication app) => app.MapPost("/upload/upload.php", UploadAsync);

    private static async Task<IResult> UploadAsync(HttpContext context, IOnlineStore store, ServerOptions options, UploadPass pass, UploadGuard guard,
        TokenService tokens, ParWorker par, TimeProvider clock)
    {
        // The form adds its field names and boundaries to the stage text itself.
        long limit = options.MaxUploadBytes + 4096;
        // A request without a Content-Length compares as false here and goes on; the body limit
        // set next then stops it while it is read.
        if (context.Request.ContentLength > limit) return Text(StatusCodes.Status413PayloadTooLarge, $"refused: the upload is larger than {options.MaxUploadBytes} bytes");
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Must happen before the body is read, since the limit becomes read-only once reading has
        // begun.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = limit;
        if (!context.Request.HasFormContentType) return Text(StatusCodes.Status400BadRequest, "refused: send a multipart form with pass and upload");

        IFormCollection form;
        try
        {
            form = await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception error) when (error is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Text(StatusCodes.Status400BadRequest, "refused: the form could not be read or is too large");
        }

        var cancel = context.RequestAborted;
        string address = AddressCounter.Of(context.Connection.RemoteIpAddress).ToString();
        string? author = AccountEndpoints.CallerOf(context.Request, tokens);
        if (options.RequireProvenUploads && author is null) return Text(StatusCodes.Status401Unauthorized, "refused: sign in to upload a stage");
        if (options.UploadPass.Length > 0)
        {
            // The attempt is counted before the pass is compared, so guesses sent in parallel
            // cannot outrun the limit; a right pass takes its own count back below.
            if (!await guard.TryPassAsync(address, cancel)) return Text(StatusCodes.Status429TooManyRequests, "refused: too many wrong passes; try again later");
            if (!pass.Matches(form["pass"].ToString())) return Text(StatusCodes.Status403Forbidden, "refused: wrong pass");
            await guard.PassRightAsync(address, cancel);
        }
        // Counted before the file is looked at, so an upload refused below for its text, title or
        // run still uses up allowance.
        if (author is not null && !await guard.TryUploadAsync(author, address, cancel))
            return Text(StatusCodes.Status429TooManyRequests, "refused: too many uploads; try again later");

        var file = form.Files.GetFile("upload");
        if (file is null) return Text(StatusCodes.Status400BadRequest, "refused: the form has no file named upload");
        // The request limit leaves 4096 bytes for the form, so a file 1000 bytes over
        // MaxUploadBytes can get past it and is refused only here.
        if (file.Length > options.MaxUploadBytes) return Text(StatusCodes.Status413PayloadTooLarge, $"refused: the stage text is larger than {options.MaxUploadBytes} bytes");
        string stageText;
        try
        {
            using var reader = new StreamReader(file.OpenReadStream(), StrictUtf8);
            stageText = await reader.ReadToEndAsync(cancel);
        }
        catch (DecoderFallbackException)
        {
            return Text(StatusCodes.Status400BadRequest, "refused: the stage text is not UTF-8");
        }
        if (!StageBoard.TryRead(stageText, Tiles, out var board, out var problem)) return Text(StatusCodes.Status400BadRequest, "refused: " + problem);

        string title = form["title"].ToString().Trim(), run = form["run"].ToString();
        if (options.RequireProvenUploads && run.Length == 0)
            return Text(StatusCodes.Status400BadRequest, "refused: the upload has no run; clear the stage in test play first");
        // Where proof is not required, an empty title is accepted and stored as empty, but one
        // that is given must still be valid.
        if ((options.RequireProvenUploads || title.Length > 0) && TitleProblem(title) is { } wrongTitle)
            return Text(StatusCodes.Status400BadRequest, "refused: " + wrongTitle);
        if (options.RequireProvenUploads)
        {
            if (!RunVerifier.TryVerify(board!, run, out var result, out var why))
                return Text(StatusCodes.Status422UnprocessableEntity, "refused: the run does not replay on this stage: " + why);
            // A run can replay without fault and still not reach a clear, so the result is checked
            // separately.
            if (!result!.Cleared) return Text(StatusCodes.Status422UnprocessableEntity, "refused: the run does not clear the stage");
        }

        long id = await store.AddStageAsync(new NewStage(stageText, title, author ?? "", board!.Width, board.Height), clock.GetUtcNow().ToUnixTimeMilliseconds(), cancel);
        // Comes after the stage is stored, so that a worker woken now can find it.
        par.Wake();
        return Text(StatusCodes.Status200OK, string.Create(CultureInfo.InvariantCulture, $"uploaded as stage {id}"));
    }

    /// <summary>What is wrong with a title (1 to 40 characters as a reader counts them, no control characters), or null.</summary>
    public static string? TitleProblem(string title)
    {
        // Counts text elements, not chars: an "e" followed by a combining accent is 1 here but 2
        // in Length, so a valid title may hold more than 40 chars.
        int length = new StringInfo(title).LengthInTextElements;
        if (length is < 1 or > MaxTitle) return $"the title must have 1 to {MaxTitle} characters";
        if (title.Any(char.IsControl)) return "the title must not hold control characters";
        return null;
    }

    private static IResult Text(int status, string line) => Results.Text(line, "text/plain", Encoding.UTF8, status);
}

/// <summary>The upload pass, compared in constant time.</summary>
public sealed class UploadPass(string pass)
{
    /// <summary>
    /// Hashing makes both sides 32 bytes whatever was typed. FixedTimeEquals returns at once on
    /// unequal lengths, which would otherwise give away the length of the pass.
    /// </summary>
    private readonly byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(pass));

    public bool Matches(string offered) =>
        CryptographicOperations.FixedTimeEquals(expected, SHA256.HashData(Encoding.UTF8.GetBytes(offered)));
}
