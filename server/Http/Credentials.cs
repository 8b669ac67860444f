using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using VellumarAR.Server.Data;

namespace VellumarAR.Server.Http;

/// <summary>
/// Checks the "key"/"secretkey" pair of a request against the settings. The keys are compared in fixed time;
/// a wrong or missing pair is a 401 before anything is read or written.
/// </summary>
public sealed class Credentials(IOptions<DemoSettings> settings, Database db)
{
    DemoSettings S => settings.Value;

    /// <summary>The configuration server's own keys.</summary>
    public void RequireConfigurationServer(Fields f)
    {
        var (key, secret) = Keys(f);
        if (!Matches(S.ConfigurationServer, key, secret)) throw new WrongKeysException();
    }

    /// <summary>"key", "secretkey" and "applicazione": the application named by its number, with its keys.</summary>
    public async Task<ApplicationEntity> RequireApplicationAsync(Fields f)
    {
        var (key, secret) = Keys(f);
        if (!f.Has("applicazione")) throw new WrongKeysException();
        var number = f.Base64Int("applicazione");
        var keys = S.KeysOf(number);
        if (keys is null || !Matches(keys, key, secret)) throw new WrongKeysException();
        return await LoadAsync(number) ?? throw new WrongKeysException();
    }

    /// <summary>"key" and "secretkey" only (likes, statistics, categories): the application is found from its keys.</summary>
    public async Task<ApplicationEntity> RequireApplicationByKeysAsync(Fields f)
    {
        var (key, secret) = Keys(f);
        int? found = null;
        foreach (var (number, keys) in S.Applications)
        {
            // Every entry is compared, so the time taken does not tell which one matched.
            if (Matches(keys, key, secret) && int.TryParse(number, out var n)) found ??= n;
        }
        if (found is null) throw new WrongKeysException();
        return await LoadAsync(found.Value) ?? throw new WrongKeysException();
    }

    static (string Key, string Secret) Keys(Fields f)
    {
        if (!f.Has("key") || !f.Has("secretkey")) throw new WrongKeysException();
        return (f.Base64("key", 512), f.Base64("secretkey", 512));
    }

    static bool Matches(KeyPair expected, string key, string secret)
    {
        if (expected.PublicKey.Length == 0 || expected.SecretKey.Length == 0) return false;
        var a = FixedTimeEquals(expected.PublicKey, key);
        var b = FixedTimeEquals(expected.SecretKey, secret);
        return a & b;
    }

    static bool FixedTimeEquals(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)), SHA256.HashData(Encoding.UTF8.GetBytes(given)));

    async Task<ApplicationEntity?> LoadAsync(int id) =>
        (await db.QueryAsync($"SELECT {ApplicationEntity.Columns} FROM applications WHERE id = $id", ApplicationEntity.Read, ("$id", id)))
        .FirstOrDefault();
}
