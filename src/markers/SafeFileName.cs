using System.Text;

namespace VellumarAR.App;

/// <summary>
/// File names built from outside input (a server's asset address, an application's name, a category):
/// reduced to one plain name so that no path built from them can leave its folder.
/// </summary>
public static class SafeFileName
{
    const int MaxLength = 120;
    static readonly HashSet<char> invalid = new(Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\', ':', '*', '?', '"', '<', '>', '|' }));

    /// <summary>
    /// Every separator or character a file name cannot hold becomes "_"; a name that is empty or only
    /// dots (".", "..") becomes <paramref name="fallback"/>. Ordinary names pass unchanged.
    /// </summary>
    public static string From(string? name, string fallback = "_")
    {
        var sb = new StringBuilder(name?.Length ?? 0);
        foreach (var ch in name ?? "")
            sb.Append(invalid.Contains(ch) || char.IsControl(ch) ? '_' : ch);
        var s = sb.ToString();
        if (s.Length > MaxLength) s = s[..MaxLength];
        if (s.Trim('.', ' ').Length == 0) return fallback;
        return s;
    }

    /// <summary><paramref name="folder"/> joined with a reduced <paramref name="name"/>; checked to stay inside it.</summary>
    public static string Inside(string folder, string? name, string suffix = "")
    {
        var path = Path.GetFullPath(Path.Combine(folder, From(name) + suffix));
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        if (!path.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"File name {name} leaves its folder");
        return path;
    }
}
