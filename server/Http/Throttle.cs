using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace VellumarAR.Server.Http;

/// <summary>Too many requests: 429 with Retry-After, in the reply shape of the endpoint's group.</summary>
public sealed class TooManyRequestsException(TimeSpan retryAfter, string message) : Exception(message)
{
    public TimeSpan RetryAfter { get; } = retryAfter;

    public static string Text(TimeSpan wait) => $"Troppi tentativi: riprova tra {Seconds(wait)} secondi";

    public static int Seconds(TimeSpan wait) => Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
}

/// <summary>
/// Per-address buckets through ASP.NET Core's rate limiter (named policies on the endpoints), and per-account
/// buckets checked by the endpoints once they have read the form. Both are this instance's memory: behind a
/// load balancer each instance counts on its own.
/// </summary>
public static class Throttle
{
    public const string Accounts = "accounts", Admin = "admin", Timers = "timers";

    public static void AddThrottle(this IServiceCollection services, LimitSettings limits)
    {
        services.AddSingleton(new AccountLimits(limits));
        services.AddSingleton(new HashQueue(limits));
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(Accounts, ctx => PerAddress(ctx, limits, limits.AccountsPerAddress));
            o.AddPolicy(Admin, ctx => PerAddress(ctx, limits, limits.AdminPerAddress));
            o.AddPolicy(Timers, ctx => PerAddress(ctx, limits, limits.TimersPerAddress));
            o.OnRejected = async (context, token) =>
            {
                var wait = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var w) ? w : TimeSpan.FromSeconds(1);
                var http = context.HttpContext;
                http.Response.Headers.RetryAfter = TooManyRequestsException.Seconds(wait).ToString(CultureInfo.InvariantCulture);
                await RejectedReply(http.Request.Path, TooManyRequestsException.Text(wait)).ExecuteAsync(http);
            };
        });
    }

    /// <summary>The reply the app reads from that path whatever the status, so a 429 still parses.</summary>
    static IResult RejectedReply(PathString path, string message) => path.Value switch
    {
        "/api/login" or "/api/session" => Wire.Json(new Accounts.LoginReply("", false, message, "", "0"), StatusCodes.Status429TooManyRequests),
        "/api/registrazione" or "/api/check" => Wire.Json(new Accounts.CheckReply(false, message), StatusCodes.Status429TooManyRequests),
        "/api/recupera" => Wire.Json(new Accounts.RecuperaReply(message, false), StatusCodes.Status429TooManyRequests),
        "/admin" => Results.Text(message, "text/plain; charset=utf-8", statusCode: StatusCodes.Status429TooManyRequests),
        _ => Wire.Json(new ErrorReply(message), StatusCodes.Status429TooManyRequests),
    };

    static RateLimitPartition<string> PerAddress(HttpContext ctx, LimitSettings limits, Bucket bucket)
    {
        if (!limits.Enabled || bucket.Burst <= 0) return RateLimitPartition.GetNoLimiter("off");
        var ip = ctx.Connection.RemoteIpAddress;
        var key = ip is null ? "?" : (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
        return RateLimitPartition.GetTokenBucketLimiter(key, _ => Options(bucket));
    }

    internal static TokenBucketRateLimiterOptions Options(Bucket b)
    {
        // A whole token at a time: PerMinute 5 adds one every 12 s, PerMinute 600 adds ten every second.
        var perMinute = Math.Max(1, b.PerMinute);
        var period = perMinute >= 60 ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(60.0 / perMinute);
        var tokens = perMinute >= 60 ? Math.Max(1, perMinute / 60) : 1;
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, b.Burst), TokensPerPeriod = tokens, ReplenishmentPeriod = period,
            QueueLimit = 0, AutoReplenishment = true,
        };
    }
}

/// <summary>Buckets per account: refused logins and admin passwords, registrations and recoveries per e-mail.</summary>
public sealed class AccountLimits
{
    readonly LimitSettings limits;
    readonly PartitionedRateLimiter<string> failedLogins, failedAdmin, registrations, recoveries;

    public AccountLimits(LimitSettings limits)
    {
        this.limits = limits;
        failedLogins = Make(limits.FailedLoginsPerAccount);
        failedAdmin = Make(limits.FailedAdminPerAccount);
        registrations = Make(limits.RegistrationsPerAccount);
        recoveries = Make(limits.RecoveriesPerAccount);
    }

    PartitionedRateLimiter<string> Make(Bucket b) => PartitionedRateLimiter.Create<string, string>(key =>
        !limits.Enabled || b.Burst <= 0 ? RateLimitPartition.GetNoLimiter(key) : RateLimitPartition.GetTokenBucketLimiter(key, _ => Throttle.Options(b)));

    static string Key(int app, string account) => app.ToString(CultureInfo.InvariantCulture) + ":" + account.Trim().ToLowerInvariant();

    /// <summary>Throws when the account has used up its refused logins; checked before the password is.</summary>
    public void CheckLogin(int app, string account) => Peek(failedLogins, limits.FailedLoginsPerAccount, Key(app, account));
    public void LoginRefused(int app, string account) => failedLogins.AttemptAcquire(Key(app, account)).Dispose();

    public void CheckAdmin(string user) => Peek(failedAdmin, limits.FailedAdminPerAccount, Key(0, user));
    public void AdminRefused(string user) => failedAdmin.AttemptAcquire(Key(0, user)).Dispose();

    public void TakeRegistration(int app, string email) => Take(registrations, Key(app, email));
    public void TakeRecovery(int app, string email) => Take(recoveries, Key(app, email));

    /// <summary>Whether a token is left, without taking it (the wait is until the next token comes).</summary>
    static void Peek(PartitionedRateLimiter<string> limiter, Bucket bucket, string key)
    {
        if (limiter.GetStatistics(key) is { CurrentAvailablePermits: <= 0 })
        {
            var wait = Throttle.Options(bucket).ReplenishmentPeriod;
            throw new TooManyRequestsException(wait, TooManyRequestsException.Text(wait));
        }
    }

    static void Take(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (!lease.IsAcquired) Refuse(lease);
    }

    static void Refuse(RateLimitLease lease)
    {
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var w) ? w : TimeSpan.FromSeconds(60);
        throw new TooManyRequestsException(wait, TooManyRequestsException.Text(wait));
    }
}

/// <summary>
/// Password hashing (PBKDF2, tens of milliseconds of CPU each) a few at a time, the rest in a bounded queue,
/// so a crowd of logins cannot take every processor from the other requests.
/// </summary>
public sealed class HashQueue(LimitSettings limits)
{
    readonly ConcurrencyLimiter limiter = new(new ConcurrencyLimiterOptions
    {
        PermitLimit = limits.HashConcurrency > 0 ? limits.HashConcurrency : Math.Max(1, Environment.ProcessorCount / 2),
        QueueLimit = Math.Max(0, limits.HashQueue),
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
    });

    public async Task<T> RunAsync<T>(Func<T> work, CancellationToken cancel)
    {
        using var lease = await limiter.AcquireAsync(1, cancel);
        if (!lease.IsAcquired) throw new TooManyRequestsException(TimeSpan.FromSeconds(2), "Server occupato: riprova tra qualche secondo");
        return work();
    }
}
