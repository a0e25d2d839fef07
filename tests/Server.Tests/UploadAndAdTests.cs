/*
 * Runs a real service in process for each test and drives it over HTTP, checking the stage upload
 * form, the stage listing and the house ad endpoints. Each test starts its own service with the
 * limits it needs, then sends requests whose order matters, because stage ids, the banner rotation
 * and impression totals build up from one request to the next. Expected numbers therefore hold
 * only for a fresh store. One check bypasses HTTP and counts table rows directly in SQLite or
 * PostgreSQL, to show that reading offers writes nothing.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Tumble.Server.Tests.Support;

namespace Tumble.Server.Tests;

public sealed class UploadAndAdTests
{
    /// <summary>
    /// The first number of the first line is the flick count, which the "too many flicks" case
    /// replaces by cutting off this one-character "3" with Stage[1..]. A longer first number would
    /// break that case.
    /// </summary>
    private const string Stage = "3 1 2\n00 00 00 00\n00 01 03 00\n00 00 00 00\n";
    // Every shipped kind of tile: switches, blocks of both kinds, the three stars, a coin, one-shot switches.
    private const string EveryKind = "9 1 2\n00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00\n" +
        "00 01 02 03 04 10 11 12 13 14 15 16 17 18 19 20 21 00\n00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00\n";

    [Fact]
    public async Task UploadsAreCheckedStoredAndListedNewestFirst()
    {
        // The form as clients that predate runs send it.
        await using var service = await TestService.StartAsync(TestService.Sqlite, options =>
        {
            options.MaxUploadBytes = 1000;
            // The form built below carries only a pass and a file, so the proof requirement has to
            // be off for the good cases to be accepted.
            options.RequireProvenUploads = false;
        });
        // Cases run top to bottom against one store, so the three accepted uploads must get ids 1,
        // 2 and 3; an identical stage gets a new id instead of being merged. Two size limits are
        // told apart by their answers: Stage is 42 bytes, so 2,042 bytes reaches the check on the
        // stage text, while 20,042 bytes is stopped by the check on the whole upload.
        var cases = new (string Case, string Pass, string? Text, HttpStatusCode Status, string Answer)[]
        {
            ("a good stage", "pass42", Stage, HttpStatusCode.OK, "uploaded as stage 1"),
            ("the same stage again", "pass42", Stage, HttpStatusCode.OK, "uploaded as stage 2"),
            ("every kind of tile", "pass42", EveryKind, HttpStatusCode.OK, "uploaded as stage 3"),
            ("a wrong pass", "pass43", Stage, HttpStatusCode.Forbidden, "refused: wrong pass"),
            ("an empty pass", "", Stage, HttpStatusCode.Forbidden, "refused: wrong pass"),
            ("no file", "pass42", null, HttpStatusCode.BadRequest, "refused: the form has no file named upload"),
            ("a bad stage", "pass42", "3 1 2\n00 zz\n", HttpStatusCode.BadRequest, "refused: line 2, column"),
            ("too many flicks", "pass42", "2147483647" + Stage[1..], HttpStatusCode.BadRequest, "refused: line 1, column 1"),
            ("an oversized stage", "pass42", Stage + new string('0', 2000), HttpStatusCode.RequestEntityTooLarge, "refused: the stage text is larger than 1000 bytes"),
            ("an oversized form", "pass42", Stage + new string('0', 20_000), HttpStatusCode.RequestEntityTooLarge, "refused: the upload is larger than 1000 bytes"),
        };
        foreach (var (name, pass, text, status, answer) in cases)
        {
            var form = new MultipartFormDataContent { { new StringContent(pass), "pass" } };
            if (text is not null)
            {
                var file = new ByteArrayContent(new UTF8Encoding(false).GetBytes(text));
                // The file part is labelled multipart/form-data although it holds plain stage
                // text, so the service has to accept a part whose type does not describe its
                // content.
                file.Headers.ContentType = new MediaTypeHeaderValue("multipart/form-data");
                form.Add(file, "upload", "sample.txt");
            }
            var response = await service.Http.PostAsync("upload/upload.php", form);
            string body = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == status && body.StartsWith(answer, StringComparison.Ordinal), $"{name}: {(int)response.StatusCode} {body}");
            Assert.DoesNotContain('\n', body);
        }
        // StringContent goes out as text/plain, so the right pass in the body does not help: a
        // request that is not a form gets 400.
        var plain = await service.Http.PostAsync("upload/upload.php", new StringContent("pass=pass42"));
        Assert.Equal(HttpStatusCode.BadRequest, plain.StatusCode);

        // The newest id being 3 also shows that no refused upload after it was stored. Passing the
        // returned next value as before then gives stage 2, so pages neither repeat nor skip a
        // stage.
        var list = JsonNode.Parse(await service.Http.GetStringAsync("stages/v1?count=1"))!;
        Assert.Equal(3, (long)list["stages"]![0]!["id"]!);
        var older = JsonNode.Parse(await service.Http.GetStringAsync($"stages/v1?count=1&before={(long)list["next"]!}"))!;
        Assert.Equal(2, (long)older["stages"]![0]!["id"]!);
        Assert.Equal(Stage, await service.Http.GetStringAsync("stages/v1/2"));
        Assert.Equal(HttpStatusCode.NotFound, (await service.Http.GetAsync("stages/v1/99")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await service.Http.GetAsync("stages/v1/abc")).StatusCode);
    }

    [Fact]
    public async Task HouseAdsAreReadyForKnownSlotsAndCountImpressions()
    {
        await using var service = await TestService.StartAsync(TestService.Sqlite);
        var kinds = new List<string>();
        // Four requests to a fresh service must walk through the four kinds in the fixed order
        // asserted below, so an extra banner request before this loop would shift the list.
        for (int i = 0; i < 4; i++)
        {
            var offer = JsonNode.Parse(await service.Http.GetStringAsync("ads/v1/banners/banner"))!;
            Assert.True((bool)offer["ready"]!);
            kinds.Add((string)offer["creative"]!["kind"]!);
            Assert.InRange((int)offer["creative"]!["design"]!, 1, 18);
        }
        Assert.Equal(["shop", "daily", "design", "editor"], kinds);
        foreach (var placement in new[] { "rewardedVideo", "video" })
            Assert.True((bool)JsonNode.Parse(await service.Http.GetStringAsync($"ads/v1/placements/{placement}"))!["ready"]!);
        // GetStringAsync throws on an error status, so an unknown slot must still answer with
        // success and ready set to false. Posting an impression for one gives 404 instead.
        Assert.False((bool)JsonNode.Parse(await service.Http.GetStringAsync("ads/v1/placements/interstitial"))!["ready"]!);
        Assert.False((bool)JsonNode.Parse(await service.Http.GetStringAsync("ads/v1/banners/other"))!["ready"]!);

        await service.Http.PostAsync("ads/v1/placements/rewardedVideo/impressions", null);
        var second = await service.Http.PostAsync("ads/v1/placements/rewardedVideo/impressions", null);
        Assert.Equal(2, (long)JsonNode.Parse(await second.Content.ReadAsStringAsync())!["impressions"]!);
        Assert.Equal(HttpStatusCode.NotFound, (await service.Http.PostAsync("ads/v1/banners/other/impressions", null)).StatusCode);
    }

    [SkippableTheory]
    [InlineData(TestService.Sqlite)]
    [InlineData(TestService.Postgres)]
    public async Task OffersOnlyReadAndImpressionsAreLimitedPerAccountOrAddressAndSmall(string store)
    {
        await using var service = await TestService.StartAsync(store, options => options.ImpressionsPerHour = 3);
        for (int i = 0; i < 20; i++)
        {
            await service.Http.GetStringAsync("ads/v1/banners/banner");
            await service.Http.GetStringAsync("ads/v1/placements/video");
        }
        Assert.Equal(0, await RowsAsync(service, "impressions"));

        var tooLarge = await service.Http.PostAsync("ads/v1/banners/banner/impressions", new ByteArrayContent(new byte[16 * 1024]));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
        Assert.Contains("\"error\"", await tooLarge.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        var unsized = new StreamContent(new MemoryStream(new byte[4096]));
        // With the length cleared the request declares no Content-Length, so the size limit has to
        // hold for the bytes actually read and not just for the header.
        unsized.Headers.ContentLength = null;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await service.Http.PostAsync("ads/v1/banners/banner/impressions", unsized)).StatusCode);

        var anonymous = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++) anonymous.Add((await service.Http.PostAsync("ads/v1/banners/banner/impressions", null)).StatusCode);
        // Three successes show that the two oversized posts above used up none of the allowance of
        // 3.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], anonymous);

        // A signed-in player counts on the account, not on the address the anonymous ones used up.
        var player = await service.SignUpAsync();
        var request = new HttpRequestMessage(HttpMethod.Post, "ads/v1/banners/banner/impressions");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.AccessToken);
        var counted = await service.Http.SendAsync(request);
        // The total is 3 anonymous impressions plus this one; the posts refused for size or rate
        // are not in it.
        Assert.Equal(4, (long)JsonNode.Parse(await counted.Content.ReadAsStringAsync())!["impressions"]!);
    }

    /// <summary>
    /// Counts rows straight from the store the service was configured with. The table name is
    /// written into the SQL because identifiers cannot be bound as parameters, so pass only
    /// literals.
    /// </summary>
    private static async Task<long> RowsAsync(TestService service, string table)
    {
        string sql = $"SELECT COUNT(*) FROM {table}";
        if (service.Options.Db.StartsWith("postgres:", StringComparison.Ordinal))
        {
            await using var postgres = new Npgsql.NpgsqlConnection(service.Options.Db["postgres:".Length..]);
            await postgres.OpenAsync();
            await using var command = new Npgsql.NpgsqlCommand(sql, postgres);
            return (long)(await command.ExecuteScalarAsync())!;
        }
        // Without pooling, disposing the connection closes the database file instead of keeping a
        // handle open in the pool.
        await using var sqlite = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(service.Options.DataDir, "online.db")};Pooling=false");
        await sqlite.OpenAsync();
        await using var query = new Microsoft.Data.Sqlite.SqliteCommand(sql, sqlite);
        // COUNT(*) comes back as a boxed long from both providers, and unboxing needs that exact
        // type: a direct cast to int would throw.
        return (long)(await query.ExecuteScalarAsync())!;
    }
}
