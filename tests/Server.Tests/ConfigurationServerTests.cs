/*
 * Checks the endpoints an app uses before it has chosen an application: the configuration list,
 * asked for with the configuration server's own keys, and the categories, asked for with the keys
 * of the chosen application. The replies are compared with the fixture's settings and seeded data,
 * and wrong, swapped or missing keys must give 401. The subclasses at the end run the same cases
 * on SQLite and on Postgres.
 */
using System.Net;
using VellumarAR.App;
using static VellumarAR.Server.Tests.ServerFixture;

namespace VellumarAR.Server.Tests;

public abstract class ConfigurationServerTests(ServerFixture f)
{
    (string, string)[] ConfigKeys => [("key", B64(f.Settings.ConfigurationServer.PublicKey)), ("secretkey", B64(f.Settings.ConfigurationServer.SecretKey))];

    [Fact]
    public async Task Configuration_lists_both_applications_with_their_switches_keys_and_this_servers_address()
    {
        var reply = await f.PostJsonAsync<ResponseConfiguration>("api/configuration", ConfigKeys);

        Assert.Equal(2, reply.Configurations.Count);
        var museo = reply.Configurations.Single(c => c.Applicazione == 1);
        var catalogo = reply.Configurations.Single(c => c.Applicazione == 2);
        Assert.Equal("Museo Demo", museo.Nome);
        // The property pattern checks all the switches at once, so a failure here does not tell
        // which one differs.
        Assert.True(museo is { Login: true, Like: true, Statistics: true, Multilingua: true, Photo: true, Video: true, QRCode: true, Categorie: false });
        Assert.Equal("it", museo.LinguaDefault);
        Assert.Equal(["it", "en"], museo.Lingue);
        Assert.True(catalogo is { Categorie: true, Login: false });

        foreach (var c in reply.Configurations)
        {
            // The address has to equal the fixture's base, with its closing slash, because paths
            // are appended to it directly.
            Assert.Equal(f.Base, c.Url);
            Assert.EndsWith(":5000/", c.Url);
            // These are the keys the app will use from then on, so they must be the ones the other
            // endpoints accept.
            Assert.Equal(f.Keys(c.Applicazione).PublicKey, c.PublicKey);
            Assert.Equal(f.Keys(c.Applicazione).SecretKey, c.SecretKey);
            Assert.NotEmpty(c.Salt);
        }
        // One button with a picture, one with its name.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, Convert.FromBase64String(museo.Image)[..4]);
        Assert.Equal("", catalogo.Image);
    }

    [Fact]
    public async Task Categories_are_found_from_the_selected_applications_own_keys()
    {
        // Without the application number, the keys alone decide whose categories come back.
        var reply = await f.PostJsonAsync<CategoriesResponse>("api/categories", f.Credentials(2, withApplicazione: false));

        Assert.Equal(["Arredamento", "Illuminazione", "Tessili"], reply.Categories.Select(c => c.category));
        // Exactly one category has a picture, and the next line expects it to be the first.
        Assert.Single(reply.Categories, c => c.image.Length > 0);
        Assert.Equal(0x89, Convert.FromBase64String(reply.Categories[0].image)[0]);

        // Application 1 has its categories switched off, and valid keys then give an empty list
        // and not a refusal.
        var none = await f.PostJsonAsync<CategoriesResponse>("api/categories", f.Credentials(1, withApplicazione: false));
        Assert.Empty(none.Categories);
    }

    /// <summary>
    /// Covers a wrong secret, blank keys and keys that are valid only for the other endpoint.
    /// </summary>
    public static TheoryData<string, string, string> WrongKeys => new()
    {
        { "api/configuration", "vellumar-demo-config", "wrong" },
        { "api/configuration", "", "" },
        { "api/categories", "catalogo-demo-public", "wrong" },
        // The configuration server's keys are not an application's.
        { "api/categories", "vellumar-demo-config", "cfg-9Jq4+Tz7/Wm2?Lr8" },
    };

    [Theory]
    [MemberData(nameof(WrongKeys))]
    public async Task Wrong_keys_are_refused_with_401(string path, string key, string secret)
    {
        using var r = await f.PostAsync(path, ("key", B64(key)), ("secretkey", B64(secret)));
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
    }

    [Fact]
    public async Task Missing_key_fields_are_refused_with_401()
    {
        // With no key field in the form at all, the answer is still 401 and not a complaint about
        // a malformed request.
        using var r = await f.PostAsync("api/configuration", ("other", "x"));
        Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
    }
}

public sealed class ConfigurationServerTestsOnSqlite(SqliteServer f) : ConfigurationServerTests(f), IClassFixture<SqliteServer>;

/// <summary>
/// Marks the Postgres cases so that a filter can select or skip them.
/// </summary>
[Trait("Engine", "postgres")]
public sealed class ConfigurationServerTestsOnPostgres(PostgresServer f) : ConfigurationServerTests(f), IClassFixture<PostgresServer>;
