/*
 * Checks the statistics and error report endpoints: likes, views, timers and reports sent by the
 * app. The tests post forms through the shared server fixture and then count rows in its database,
 * so both the answer and what was stored are covered. One server serves all tests of a class, and
 * rows stay behind from test to test. For that reason most tests make up an email of their own and
 * count only the rows that carry it.
 */
using System.Net;
using System.Text;
using VellumarAR.App;
using VellumarAR.Platform;
using static VellumarAR.Server.Tests.ServerFixture;

namespace VellumarAR.Server.Tests;

public abstract class EngagementTests(ServerFixture f)
{
    /// <summary>
    /// Asks the server for the contents of an application and takes the first of the given type, so
    /// tests need not know the ids the seed gave out. It throws if the application has no content
    /// of that type.
    /// </summary>
    async Task<int> ContentIdAsync(int app, string tipo)
    {
        var contents = await f.PostJsonAsync<ResponseContent>("api/contenuti", [.. f.Credentials(app), ("piattaforma", B64("android")), ("categoria", "")]);
        return contents.Contents.First(c => c.Tipo == tipo).Id;
    }

    /// <summary>
    /// Posts to either like endpoint and returns the decoded state, "0" or "1". The like field is
    /// added only when given, since checklike does not need it. A failed status stops the test with
    /// the body as message, before the Base64 decoding could fail on an error text.
    /// </summary>
    async Task<string> LikeAsync(string path, string email, int content, string? like = null)
    {
        (string, string)[] fields = [.. f.Credentials(1, withApplicazione: false), ("email", B64(email)), ("content", B64(content.ToString()))];
        if (like is not null) fields = [.. fields, ("like", B64(like))];
        using var r = await f.PostAsync(path, fields);
        var body = await r.Content.ReadAsStringAsync();
        Assert.True(r.IsSuccessStatusCode, body);
        return Encoding.UTF8.GetString(Convert.FromBase64String(body));
    }

    /// <summary>
    /// The empty email stands for a user who is not logged in, and must work like a named one.
    /// </summary>
    [Theory]
    [InlineData("like-user@example.com")]
    [InlineData("")]
    public async Task Like_check_and_set_round_trip_as_Base64(string email)
    {
        var content = await ContentIdAsync(1, "immagine");
        // A random prefix keeps the named user apart from earlier runs. The empty email cannot be
        // made unique, so the first check below relies on no other test of this class liking with
        // an empty email.
        var user = email.Length == 0 ? "" : Guid.NewGuid().ToString("N")[..6] + email;

        Assert.Equal("0", await LikeAsync("api/statistics/checklike", user, content));
        Assert.Equal("1", await LikeAsync("api/statistics/like", user, content, "1"));
        Assert.Equal("1", await LikeAsync("api/statistics/checklike", user, content));
        Assert.Equal("0", await LikeAsync("api/statistics/like", user, content, "0"));
        Assert.Equal("0", await LikeAsync("api/statistics/checklike", user, content));
        // After liking and unliking there is still one row: the state is updated in place, not
        // added to and not deleted.
        Assert.Equal(1, await f.CountAsync("SELECT COUNT(*) FROM likes WHERE content_id = $c AND email = $e AND updated_at <> ''", ("$c", content), ("$e", user)));
    }

    /// <summary>
    /// One user likes, and the other must still read "0" for the same content.
    /// </summary>
    [Fact]
    public async Task Likes_are_kept_per_user()
    {
        var content = await ContentIdAsync(1, "video");
        var a = Guid.NewGuid().ToString("N") + "@a.example";
        var b = Guid.NewGuid().ToString("N") + "@b.example";
        await LikeAsync("api/statistics/like", a, content, "1");
        Assert.Equal("1", await LikeAsync("api/statistics/checklike", a, content));
        Assert.Equal("0", await LikeAsync("api/statistics/checklike", b, content));
    }

    [Fact]
    public async Task A_content_of_another_application_is_404()
    {
        // The id is real but belongs to application 2, while the keys sent are those of
        // application 1. The answer is the one for a content that cannot be found.
        var foreign = await ContentIdAsync(2, "immagine");
        using var r = await f.PostAsync("api/statistics/checklike", [.. f.Credentials(1, false), ("email", ""), ("content", B64(foreign.ToString()))]);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public async Task Views_timers_and_error_reports_are_stored_with_time_stamps_and_shown_on_the_admin_page()
    {
        var content = await ContentIdAsync(1, "video");
        var email = Guid.NewGuid().ToString("N")[..8] + "@viewer.example";
        // The same user views the same content three times, and three rows are expected: views are
        // counted, not merged per user.
        for (var i = 0; i < 3; i++)
        {
            using var r = await f.PostAsync("api/statistics/counter", [.. f.Credentials(1, false), ("email", B64(email)), ("content", B64(content.ToString()))]);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        // The time stamp is stored as text, so a year such as 2024 is matched by its first two
        // digits.
        Assert.Equal(3, await f.CountAsync("SELECT COUNT(*) FROM views WHERE email = $e AND content_id = $c AND created_at LIKE '20%'", ("$e", email), ("$c", content)));

        // Two timers in one post. The second uses the next id, which must also be a content of
        // application 1, because a post naming a foreign content is refused whole.
        var timers = Json.ToJson(new List<CountTimer> { new() { item = content, time = 12.5f, active = false }, new() { item = content + 1, time = 3, active = true } });
        using (var r = await f.PostAsync("api/statistics/timer", [.. f.Credentials(1, false), ("email", B64(email)), ("counters", timers)]))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(2, await f.CountAsync("SELECT COUNT(*) FROM timers WHERE email = $e", ("$e", email)));
        // 12.5 has an exact binary form, so comparing for equality is sound here. A value such as
        // 0.1 could differ between float and double.
        Assert.Equal(1, await f.CountAsync("SELECT COUNT(*) FROM timers WHERE email = $e AND item = $i AND seconds = 12.5 AND active = 0", ("$e", email), ("$i", content)));

        // The email is put into the message so that this report can be found among others, both in
        // the table and on the admin page.
        var report = Json.ToJson(new ErrorMessage { Source = "RecordVideo : ToggleRecording", Message = "Registrazione non riuscita " + email, Stacktrace = "" });
        using (var r = await f.PostAsync("api/error", [.. f.Credentials(1), ("piattaforma", B64("android")), ("error", report)]))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(1, await f.CountAsync("SELECT COUNT(*) FROM error_reports WHERE source = 'RecordVideo : ToggleRecording' AND message LIKE $m AND piattaforma = 'android'",
            ("$m", "%" + email)));

        // Fetched last, so that the report, the timer and the viewer stored above can appear on
        // it.
        var admin = await f.AdminPageAsync();
        Assert.Contains("Registrazione non riuscita " + email, admin);
        Assert.Contains("12.5", admin);
        Assert.Contains(email, admin);
    }

    /// <summary>
    /// An empty object and an empty list are valid posts that store nothing, and a list may also
    /// come wrapped in CounterItems. The wrapped case names content 4, which must exist in
    /// application 1.
    /// </summary>
    [Theory]
    [InlineData("{}", 0)]
    [InlineData("[]", 0)]
    [InlineData("{\"CounterItems\":[{\"item\":4,\"time\":1.5,\"active\":true}]}", 1)]
    public async Task Timers_accept_the_shapes_the_engine_writer_makes(string counters, int stored)
    {
        var email = Guid.NewGuid().ToString("N")[..8] + "@timer.example";
        using var r = await f.PostAsync("api/statistics/timer", [.. f.Credentials(1, false), ("email", B64(email)), ("counters", counters)]);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(stored, await f.CountAsync("SELECT COUNT(*) FROM timers WHERE email = $e", ("$e", email)));
    }

    /// <summary>
    /// The first case has 201 items, one above the cap of 200. In the second a good item comes
    /// before the foreign one, so a server that wrote items while checking them would leave a row
    /// behind. FOREIGN is a marker replaced in the test, since the id is known only once a server
    /// runs.
    /// </summary>
    public static TheoryData<string, string> RefusedTimerPosts => new()
    {
        // what, counters; each refused whole, so no row is written
        { "more items than one post may carry", "[" + string.Join(",", Enumerable.Repeat("{\"item\":1,\"time\":1,\"active\":false}", 201)) + "]" },
        { "a content of the other application", "[{\"item\":1,\"time\":1,\"active\":false},{\"item\":FOREIGN,\"time\":1,\"active\":false}]" },
        { "a content that does not exist", "[{\"item\":99999,\"time\":1,\"active\":false}]" },
    };

    [Theory]
    [MemberData(nameof(RefusedTimerPosts))]
    public async Task A_timer_post_beyond_the_cap_or_naming_a_foreign_content_is_400_and_writes_nothing(string why, string counters)
    {
        var email = Guid.NewGuid().ToString("N")[..8] + "@cap.example";
        // Changes only the case that contains the marker, and the others pass through as they are.
        counters = counters.Replace("FOREIGN", (await ContentIdAsync(2, "immagine")).ToString());
        using var r = await f.PostAsync("api/statistics/timer", [.. f.Credentials(1, false), ("email", B64(email)), ("counters", counters)]);
        Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{why}: {(int)r.StatusCode}");
        // The message must name the field at fault, not just refuse the post.
        Assert.Contains("counters", await r.Content.ReadAsStringAsync());
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM timers WHERE email = $e", ("$e", email)));
    }

    [Fact]
    public async Task A_timer_post_of_exactly_the_cap_is_stored_whole()
    {
        var email = Guid.NewGuid().ToString("N")[..8] + "@cap.example";
        // The ids run 1 to 10 and start again (i = 9 gives 10, i = 10 gives 1), so each content
        // appears 20 times. Repeated items in one post are therefore allowed and each is stored.
        var counters = "[" + string.Join(",", Enumerable.Range(0, 200).Select(i => $"{{\"item\":{1 + i % 10},\"time\":1,\"active\":false}}")) + "]";
        using var r = await f.PostAsync("api/statistics/timer", [.. f.Credentials(1, false), ("email", B64(email)), ("counters", counters)]);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(200, await f.CountAsync("SELECT COUNT(*) FROM timers WHERE email = $e", ("$e", email)));
    }

    /// <summary>
    /// The public key is right and only the secret is wrong, so knowing the public key must not be
    /// enough to write or read anything.
    /// </summary>
    [Fact]
    public async Task Wrong_keys_record_nothing()
    {
        var content = await ContentIdAsync(1, "video");
        var email = Guid.NewGuid().ToString("N")[..8] + "@intruder.example";
        (string, string)[] bad = [("key", B64(f.Keys(1).PublicKey)), ("secretkey", B64("sbagliata")), ("email", B64(email)), ("content", B64(content.ToString()))];

        // Each endpoint gets the field it would need with good keys, so that 401 comes from the
        // keys and not from an incomplete form. The field x only fills the place where nothing
        // more is needed.
        foreach (var (path, extra) in new[] { ("api/statistics/counter", ("x", "")), ("api/statistics/like", ("like", B64("1"))), ("api/statistics/timer", ("counters", "[{\"item\":1,\"time\":1,\"active\":true}]")), ("api/statistics/checklike", ("x", "")) })
        {
            using var r = await f.PostAsync(path, [.. bad, extra]);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        }
        // The error endpoint takes an application id as well, and here both keys are wrong.
        using (var r = await f.PostAsync("api/error", ("key", B64("x")), ("secretkey", B64("y")), ("applicazione", B64("1")), ("error", "{\"Message\":\"" + email + "\"}")))
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);

        // The status alone would not show a row written before the refusal, so each table is
        // searched for the email. In error reports it is looked for inside the raw text.
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM views WHERE email = $e", ("$e", email)));
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM likes WHERE email = $e", ("$e", email)));
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM timers WHERE email = $e", ("$e", email)));
        Assert.Equal(0, await f.CountAsync("SELECT COUNT(*) FROM error_reports WHERE raw LIKE $e", ("$e", "%" + email + "%")));
    }
}

/// <summary>
/// The class fixture starts one SQLite server and shares it among the tests of this class.
/// </summary>
public sealed class EngagementTestsOnSqlite(SqliteServer f) : EngagementTests(f), IClassFixture<SqliteServer>;

[Trait("Engine", "postgres")]
public sealed class EngagementTestsOnPostgres(PostgresServer f) : EngagementTests(f), IClassFixture<PostgresServer>;
