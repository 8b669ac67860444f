using System.Diagnostics;

namespace VellumarAR.Platform;

/// <summary>Where the key that seals protected settings is kept, when not in a file beside them.</summary>
public interface ISecretStore
{
    /// <summary>A readable name for the log.</summary>
    string Name { get; }
    /// <summary>The secret stored under <paramref name="id"/>; null when there is none (or the store cannot answer).</summary>
    string? Lookup(string id);
    /// <summary>Stores <paramref name="secret"/> under <paramref name="id"/>; false when the store refused or is absent.</summary>
    bool Store(string id, string secret);
}

/// <summary>
/// The desktop's secret store (the freedesktop Secret Service, over D-Bus) through the secret-tool command,
/// run with an argument list and the secret on its standard input, never on a command line.
/// Unavailable without a session bus or without secret-tool.
/// </summary>
public sealed class SecretToolStore : ISecretStore
{
    const string Attribute = "vellumar-settings";
    static readonly TimeSpan limit = TimeSpan.FromSeconds(3);
    readonly string tool;

    SecretToolStore(string tool) => this.tool = tool;

    public string Name => "the desktop's secret store";

    /// <summary>The store when this session has a bus and the tool; null otherwise.</summary>
    public static SecretToolStore? TryCreate()
    {
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "secret-tool");
            if (File.Exists(candidate)) return new SecretToolStore(candidate);
        }
        return null;
    }

    public string? Lookup(string id)
    {
        var (code, output) = Run(null, "lookup", Attribute, id);
        return code == 0 && output.Length > 0 ? output.TrimEnd('\n') : null;
    }

    public bool Store(string id, string secret) => Run(secret, "store", "--label=VellumarAR settings key", Attribute, id).Code == 0;

    (int Code, string Output) Run(string? input, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p == null) return (-1, "");
            if (input != null) p.StandardInput.Write(input);
            p.StandardInput.Close();
            // Read once at start-up; a store that does not answer in time counts as absent.
            if (!p.WaitForExit(limit))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                Log.Warning("StoredSettings: the desktop's secret store did not answer in time");
                return (-1, "");
            }
            // The tool has ended, so its few bytes of output are all in the pipe.
            return (p.ExitCode, p.StandardOutput.ReadToEnd());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Debug("StoredSettings: secret-tool not usable: " + e.Message);
            return (-1, "");
        }
    }
}
