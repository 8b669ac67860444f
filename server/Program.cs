/*
 * Starts the demo server, prints its addresses and demo login, and runs until shutdown; --no-video
 * is read here and kept out of the arguments passed on.
 */
using VellumarAR.Server;

// dotnet run --project server [--urls http://127.0.0.1:5000] [--data-dir DIR] [--seed N] [--no-video]
var options = new DemoServerOptions { Args = args.Where(a => a != "--no-video").ToArray(), GenerateVideos = !args.Contains("--no-video") };
await using var server = await DemoServer.StartAsync(options);
var s = server.Settings;
Console.WriteLine($"""

    VellumarAR demo server at {server.BaseAddress}
      configuration server: {server.BaseAddress}api/configuration
      admin page:           {server.BaseAddress}admin  (user "{s.Admin.User}", password from the settings)
      demo user:            {s.DemoUser.Email} / {s.DemoUser.Password}
      data folder:          {server.DataDir}  (printable markers in print/)
    Ctrl+C stops it.

    """);
// Without this wait the program would end at once and dispose the server.
await server.WaitForShutdownAsync();
