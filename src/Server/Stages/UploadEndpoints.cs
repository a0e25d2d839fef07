/*
 * Takes stage texts from the editor's form and serves the stored ones as a paged list or one by
 * one. An upload passes its checks in order: size, form, pass, file, encoding and stage rules, and
 * only then reaches the store. Upload answers are a line of plain text, while the list and its
 * errors are JSON. LoadOrCreatePass supplies the pass at start-up, which UploadPass keeps as a
 * hash and compares with the one offered.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Tumble.Server.Http;
using Tumble.Server.Storage;
using Tumble.Stage;

namespace Tumble.Server.Stages;

/// <summary>
/// The editor's upload form ("pass" and the file "upload"), answered with one line of text, and the list of
/// uploaded stages for a community browser.
/// </summary>
public static class UploadEndpoints
{
    private const int MaxPage = 100;
    /// <summary>
    /// Throws on invalid bytes where Encoding.UTF8 would put replacement characters; the
    /// DecoderFallbackException catch in UploadAsync relies on this.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void MapStages(this WebApplication app)
    {
        app.MapPost("/upload/upload.php", UploadAsync);
        app.MapGet("/stages/v1", ListAsync);
        app.MapGet("/stages/v1/{id}", GetAsync);
    }

    /// <summary>The upload pass of the settings, or one generated into the data folder at first start.</summary>
    public static string LoadOrCreatePass(ServerOptions options)
    {
        if (!string.IsNullOrEmpty(options.UploadPass)) return options.UploadPass;
        string path = Path.Combine(options.DataDir, "upload-pass");
        // An existing file is reused, so the pass survives restarts. Trimming allows for a line
        // break left by editing the file by hand; a pass from the settings is taken exactly as
        // written.
        if (File.Exists(path)) return File.ReadAllText(path).Trim();
        const string alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";
        string pass = RandomNumberGenerator.GetString(alphabet, 6);
        Directory.CreateDirectory(options.DataDir);
        File.WriteAllText(path, pass);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return pass;
    }

    private static async Task<IResult> UploadAsync(HttpContext context, IOnlineStore store, ServerOptions options, UploadPass pass, TimeProvider clock)
    {
        // The form adds its field names and boundaries to the stage text itself.
        long limit = options.MaxUploadBytes + 4096;
        // A request without a Content-Length gets past this test; the limit set on the feature
        // below then stops it while the body is read.
        if (context.Request.ContentLength > limit) return Text(StatusCodes.Status413PayloadTooLarge, $"refused: the upload is larger than {options.MaxUploadBytes} bytes");
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Has to happen before the form is read, as the feature becomes read-only once reading of
        // the body has begun.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = limit;
        if (!context.Request.HasFormContentType) return Text(StatusCodes.Status400BadRequest, "refused: send a multipart form with pass and upload");

        IFormCollection form;
        try
        {
            // Broken multipart data and a body over the limit both surface here as exceptions and
            // get the same answer. A cancelled request is not caught and goes on to the error
            // middleware.
            form = await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception error) when (error is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Text(StatusCodes.Status400BadRequest, "refused: the form could not be read or is too large");
        }

        // The pass is itself a form field, so it can be checked only after the form has been read.
        if (!pass.Matches(form["pass"].ToString())) return Text(StatusCodes.Status403Forbidden, "refused: wrong pass");
        var file = form.Files.GetFile("upload");
        if (file is null) return Text(StatusCodes.Status400BadRequest, "refused: the form has no file named upload");
        // The earlier limit left 4096 bytes for the form's own parts, so the file is measured
        // again alone. With the default of 65536, a file of 66000 bytes can pass the first test
        // but not this one.
        if (file.Length > options.MaxUploadBytes) return Text(StatusCodes.Status413PayloadTooLarge, $"refused: the stage text is larger than {options.MaxUploadBytes} bytes");

        string stageText;
        try
        {
            using var reader = new StreamReader(file.OpenReadStream(), StrictUtf8);
            stageText = await reader.ReadToEndAsync(context.RequestAborted);
        }
        catch (DecoderFallbackException)
        {
            return Text(StatusCodes.Status400BadRequest, "refused: the stage text is not UTF-8");
        }
        // Parsing serves only as a check: its result is discarded and the text is stored as it was
        // sent.
        if (!StageText.Parse(stageText, TileRules.Lookup(), out _, out var problem))
            return Text(StatusCodes.Status400BadRequest, "refused: " + problem);

        long id = await store.AddStageAsync(stageText, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
        return Text(StatusCodes.Status200OK, string.Create(CultureInfo.InvariantCulture, $"uploaded as stage {id}"));
    }

    private static async Task<IResult> ListAsync(HttpRequest request, IOnlineStore store)
    {
        // Without the parameter the bound is the largest long, so in practice no stage is cut off.
        long before = long.MaxValue;
        int count = 20;
        // Digits only: a sign, a space or an empty value is answered with 400 instead of falling
        // back to the default.
        if (request.Query["before"] is { Count: > 0 } b && !long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out before))
            return Problem.Error(StatusCodes.Status400BadRequest, "before must be a stage id");
        if (request.Query["count"] is { Count: > 0 } c && (!int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out count) || count is < 1 or > MaxPage))
            return Problem.Error(StatusCodes.Status400BadRequest, $"count must be 1 to {MaxPage}");
        var stages = await store.ListStagesAsync(before, count, request.HttpContext.RequestAborted);
        // A full page gives its last id as "next", to be sent as "before" for the following page;
        // a shorter page gives null. If exactly 20 stages exist and count is 20, "next" is set and
        // the following page is empty.
        return Results.Json(new
        {
            stages = stages.Select(stage => new { id = stage.Id, createdAt = stage.CreatedAt, size = stage.Size }),
            next = stages.Count == count ? stages[^1].Id : (long?)null,
        });
    }

    private static async Task<IResult> GetAsync(string id, HttpRequest request, IOnlineStore store)
    {
        // The id is taken as text and parsed here, so that a bad one gets this message in the
        // service's own error form.
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long stageId))
            return Problem.Error(StatusCodes.Status400BadRequest, "a stage id is a whole number");
        var text = await store.GetStageAsync(stageId, request.HttpContext.RequestAborted);
        return text is null ? Problem.Error(StatusCodes.Status404NotFound, "no such stage") : Results.Text(text, "text/plain", Encoding.UTF8);
    }

    private static IResult Text(int status, string line) => Results.Text(line, "text/plain", Encoding.UTF8, status);
}

/// <summary>The upload pass, compared in constant time.</summary>
public sealed class UploadPass(string pass)
{
    /// <summary>
    /// Hashing brings both sides to 32 bytes. FixedTimeEquals returns at once when lengths differ,
    /// so comparing the passes directly would reveal the length.
    /// </summary>
    private readonly byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(pass));

    public bool Matches(string offered) =>
        CryptographicOperations.FixedTimeEquals(expected, SHA256.HashData(Encoding.UTF8.GetBytes(offered)));
}
