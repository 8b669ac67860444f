/*
 * Starts the web server from layered settings and hands back a handle that owns the running
 * application. StartAsync settles the data folder first, because one of the settings files lies in
 * it, then builds configuration, logging and services around one Database and one MediaStore. The
 * store is migrated and the demo content ensured before the server listens, so no request meets a
 * half-made store. Command line and typed options are turned into configuration keys, which lets
 * them compete with the files by plain layering. Disposing the handle stops the server.
 */
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;
using VellumarAR.Server.Accounts;
using VellumarAR.Server.Admin;
using VellumarAR.Server.Audit;
using VellumarAR.Server.Configuration;
using VellumarAR.Server.Contents;
using VellumarAR.Server.Data;
using VellumarAR.Server.Errors;
using VellumarAR.Server.Http;
using VellumarAR.Server.Markers;
using VellumarAR.Server.Media;
using VellumarAR.Server.Seed;
using VellumarAR.Server.Statistics;

namespace VellumarAR.Server;

/// <summary>How to start the server. Null values fall back to the settings files.</summary>
public sealed class DemoServerOptions
{
    /// <summary>Kestrel addresses, e.g. "http://127.0.0.2:5000".</summary>
    public string? Urls { get; set; }
    /// <summary>Folder of the SQLite file and the generated media; reused by later starts.</summary>
    public string? DataDir { get; set; }
    /// <summary>
    /// Null leaves the seed to the lower settings layers; when none names one, DemoSettings
    /// supplies 1.
    /// </summary>
    public int? Seed { get; set; }
    /// <summary>False skips the ffmpeg videos (slow); everything else is still generated.</summary>
    public bool GenerateVideos { get; set; } = true;
    /// <summary>Settings that win over every file, as configuration keys ("DemoServer:Admin:Password" …).</summary>
    public Dictionary<string, string?> Settings { get; set; } = new();
    /// <summary>Command-line arguments, read like the settings files.</summary>
    public string[] Args { get; set; } = [];
    /// <summary>Extra log output (tests read the request log through it).</summary>
    public ILoggerProvider? LoggerProvider { get; set; }
    /// <summary>
    /// Counts only for categories that no rule matches; a level in the "Logging" settings or one of
    /// the filters set in StartAsync takes precedence.
    /// </summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;
}

/// <summary>A running server; dispose to stop it.</summary>
public sealed class DemoServerHandle : IAsyncDisposable
{
    readonly WebApplication app;

    internal DemoServerHandle(WebApplication app, Uri baseAddress, DemoSettings settings, string dataDir, Database database)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Settings = settings;
        DataDir = dataDir;
        Database = database;
    }

    /// <summary>The application servers' address, ending with "/" (what the configurations carry as Url).</summary>
    public Uri BaseAddress { get; }
    /// <summary>
    /// The object the services read through IOptions. The throttle buckets were built from a
    /// separately bound copy, so changing Limits here does not reach them.
    /// </summary>
    public DemoSettings Settings { get; }
    public string DataDir { get; }
    /// <summary>The store the server uses (SQLite file or PostgreSQL database).</summary>
    public Database Database { get; }

    /// <summary>
    /// Completes once shutdown is triggered, for instance by Ctrl+C or SIGTERM; it does not dispose
    /// the application.
    /// </summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <summary>
    /// Stopping comes first so that requests in flight can finish while the services they use still
    /// exist.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

public static class DemoServer
{
    public const string Name = "VellumarAR demo server";
    public const string SettingsFile = "demoserver.settings.json";

    /// <summary>
    /// The informational version up to the first '+': "1.4.0+abc123" gives "1.4.0". An assembly
    /// without the attribute gives "0".
    /// </summary>
    public static string Version { get; } =
        (typeof(DemoServer).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0")
        .Split('+')[0];
    public const string DataSettingsFile = "server-settings.json";

    public static async Task<DemoServerHandle> StartAsync(DemoServerOptions options)
    {
        // Both values are fixed here so that neither the working directory nor another entry
        // assembly, such as a test runner, changes them.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(DemoServer).Assembly.GetName().Name,
        });

        // Settings, later sources winning: the shipped file, the data folder's file, environment, command line, options.
        var args = ArgsConfig(options.Args);
        // Only the options and --data-dir can move the folder: this runs before the settings files
        // and environment are read. A relative path is resolved against the current directory.
        var dataDir = Path.GetFullPath(options.DataDir ?? args.GetValue<string?>("data-dir") ?? DefaultDataDir());
        // Drops the sources CreateBuilder adds by default, so appsettings.json and environment
        // variables without the prefix below have no say.
        builder.Configuration.Sources.Clear();
        // Either file may be absent. In variable names "__" stands for ":", so
        // VELLUMAR_DemoServer__Seed=7 sets DemoServer:Seed.
        builder.Configuration
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, SettingsFile), optional: true)
            .AddJsonFile(Path.Combine(dataDir, DataSettingsFile), optional: true)
            .AddEnvironmentVariables("VELLUMAR_")
            .AddInMemoryCollection(FromArgs(args))
            .AddInMemoryCollection(FromOptions(options));

        // Removes the default log outputs, leaving the console below and the optional provider.
        builder.Logging.ClearProviders();
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        if (options.LoggerProvider is not null) builder.Logging.AddProvider(options.LoggerProvider);
        // Hosting's own request lines would carry query strings; ours do not.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);

        // The section is bound twice: here for services that take IOptions, and on the next line
        // for the values needed before the container exists.
        builder.Services.Configure<DemoSettings>(builder.Configuration.GetSection("DemoServer"));
        var settings = builder.Configuration.GetSection("DemoServer").Get<DemoSettings>() ?? new DemoSettings();
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        // The host's own start-up lines are replaced by the "Listening on" line at the end.
        builder.Services.Configure<Microsoft.Extensions.Hosting.ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);

        // Must precede the database and the media store, which are both given paths inside this
        // folder.
        DataFolder.Prepare(dataDir);
        var db = OpenDatabase(builder.Configuration, dataDir);
        var media = new MediaStore(Path.Combine(dataDir, "media"));
        // Registered as ready instances, so the endpoints use the same objects as the migration
        // and seeding below.
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(media);
        builder.Services.AddSingleton<Credentials>();
        builder.Services.AddSingleton<PublicAddress>();
        builder.Services.AddThrottle(settings.Limits);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("VellumarAR.Server");

        DataFolder.Report(dataDir, db, log);
        // Seeding needs the current tables, so migrations come first.
        var applied = await db.MigrateAsync();
        if (applied.Count > 0) log.LogInformation("Database ({Provider}): applied migrations {Versions}", db.Provider, string.Join(", ", applied));
        // Awaited before listening: a start that has videos to generate answers no requests until
        // they are done.
        await DemoContent.EnsureAsync(db, media, dataDir, settings, options.GenerateVideos, log);

        // With an empty list the middleware is left out, and X-Forwarded-For does not affect the
        // address the throttles count.
        if (settings.TrustedProxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // The defaults accept loopback senders; clearing both lists leaves just the configured
            // addresses.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var p in settings.TrustedProxies) forwarded.KnownProxies.Add(System.Net.IPAddress.Parse(p));
            app.UseForwardedHeaders(forwarded);
        }
        // The order matters: forwarded headers come before the rate limiter, which partitions by
        // remote address, and the request log wraps the limiter so that its 429 replies are logged
        // too.
        app.UseMiddleware<RequestLog>();
        // WebApplication places routing ahead of this, so the limiter already knows which
        // endpoint's named policy applies.
        app.UseRateLimiter();
        app.MapConfiguration();
        app.MapAccounts();
        app.MapErrors();
        app.MapMarkers();
        app.MapContents();
        app.MapStatistics();
        app.MapAudit();
        app.MapMedia();
        app.MapAdmin();
        app.MapGet("/", () => Results.Text(Name, "text/plain; charset=utf-8"));
        // What run.sh asks to tell this server from anything else on its port.
        app.MapGet("/api/version", () => Wire.Json(new VersionReply(Name, Version)));

        await app.StartAsync();
        // Read only after StartAsync, because a port given as 0 gets its real number when Kestrel
        // binds. Without a request to supply a local address, a wildcard bind stays a wildcard in
        // BaseAddress.
        var address = app.Services.GetRequiredService<PublicAddress>().Base();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        log.LogInformation("Listening on {Addresses}; data in {DataDir}", string.Join(", ", bound), dataDir);
        return new DemoServerHandle(app, new Uri(address), app.Services.GetRequiredService<IOptions<DemoSettings>>().Value, dataDir, db);
    }

    /// <summary>"Database:Provider" (sqlite, the default, or postgres) and "Database:ConnectionString".</summary>
    static Database OpenDatabase(IConfiguration config, string dataDir)
    {
        var provider = Database.ParseProvider(config["Database:Provider"]);
        var connection = config["Database:ConnectionString"];
        if (provider == DatabaseProvider.Postgres)
        {
            // Ends the start with a clear message; SQLite can fall back to a file, PostgreSQL has
            // no such default.
            if (string.IsNullOrWhiteSpace(connection))
                throw new InvalidOperationException("Database:Provider is postgres but Database:ConnectionString is empty");
            return new Database(provider, connection);
        }
        // An explicit SQLite connection string replaces demo.db, which is then not created.
        if (!string.IsNullOrWhiteSpace(connection)) return new Database(provider, connection);
        var path = Path.Combine(dataDir, "demo.db");
        DataFolder.CreatePrivateFile(path);
        return new Database(path);
    }

    /// <summary>The user's data folder (XDG data home on Linux).</summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "VellumarAR", "server");

    /// <summary>
    /// Parsed apart from the main configuration because the data folder is needed before that can
    /// be built.
    /// </summary>
    static IConfiguration ArgsConfig(string[] args) => new ConfigurationBuilder().AddCommandLine(args).Build();

    /// <summary>
    /// Full keys pass through unchanged, then the short names are mapped over them:
    /// "--DemoServer:Seed 3 --seed 7" ends as 7.
    /// </summary>
    static Dictionary<string, string?> FromArgs(IConfiguration args)
    {
        var d = new Dictionary<string, string?>();
        // Parent sections are listed too, with a null value ("DemoServer" above
        // "DemoServer:Seed"); they are skipped.
        foreach (var kv in args.AsEnumerable()) if (kv.Value is not null) d[kv.Key] = kv.Value;
        if (args["urls"] is { } urls) d["DemoServer:Urls"] = urls;
        if (args["seed"] is { } seed) d["DemoServer:Seed"] = seed;
        if (args["public-url"] is { } pub) d["DemoServer:PublicUrl"] = pub;
        return d;
    }

    /// <summary>
    /// Works on a copy, leaving the caller's dictionary untouched. Urls and Seed are written last
    /// and so beat the same keys in Settings; null ones add nothing.
    /// </summary>
    static Dictionary<string, string?> FromOptions(DemoServerOptions o)
    {
        var d = new Dictionary<string, string?>(o.Settings);
        if (o.Urls is not null) d["DemoServer:Urls"] = o.Urls;
        if (o.Seed is not null) d["DemoServer:Seed"] = o.Seed.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return d;
    }
}

/// <summary>
/// Body of GET /api/version; Version has already lost its '+' suffix.
/// </summary>
public sealed record VersionReply(string Name, string Version);
