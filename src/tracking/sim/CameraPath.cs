/*
 * Turns a list of timed camera poses into a smooth motion that can be asked for at a chosen time.
 * Load reads a file and hands its text to Parse, which builds the poses and passes them to the
 * constructor. The constructor sorts them once, and At depends on that order to find the two poses
 * around a time and blend them.
 */
using System.Numerics;
using System.Text.Json;

namespace VellumarAR.Tracking;

/// <summary>Where the virtual camera is and what it looks at, in desk units (Y up, desk at Y = 0).</summary>
public readonly record struct CameraPose(Vector3 Eye, Vector3 Look);

/// <summary>
/// A scripted camera path: {"poses":[{"t":0,"eye":[x,y,z],"look":[x,y,z]},…]}, interpolated with
/// Catmull-Rom splines so the motion has no corners. Before the first and after the last pose it holds still.
/// </summary>
public sealed class CameraPath
{
    readonly (double T, CameraPose Pose)[] keys;

    public CameraPath(IEnumerable<(double T, CameraPose Pose)> poses)
    {
        // At needs ascending times. OrderBy is stable, so poses with equal times keep the order
        // they were given in.
        keys = poses.OrderBy(k => k.T).ToArray();
        if (keys.Length == 0) throw new ArgumentException("a camera path needs at least one pose");
    }

    public double Duration => keys[^1].T;

    public static CameraPath Load(string file)
    {
        try { return Parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"camera path '{file}' cannot be read: {e.Message}", e);
        }
    }

    public static CameraPath Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("poses", out var poses) || poses.ValueKind != JsonValueKind.Array)
            throw new FormatException("camera path: expected {\"poses\":[…]}");
        var list = new List<(double, CameraPose)>();
        foreach (var p in poses.EnumerateArray())
        {
            var t = p.GetProperty("t").GetDouble();
            list.Add((t, new CameraPose(Vec(p.GetProperty("eye")), Vec(p.GetProperty("look")))));
        }
        return new CameraPath(list);
    }

    static Vector3 Vec(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new FormatException("camera path: a point is [x,y,z]");
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }

    public CameraPose At(double t)
    {
        if (t <= keys[0].T) return keys[0].Pose;
        if (t >= keys[^1].T) return keys[^1].Pose;
        // The two returns above leave t strictly between the first and last times, so the scan
        // stops before i + 1 runs past the end. With keys at 0, 2 and 5 and t = 3, i is 1 and u is
        // (3 - 2) / 3, about 0.33.
        var i = 0;
        while (keys[i + 1].T < t) i++;
        var u = (float)((t - keys[i].T) / Math.Max(1e-9, keys[i + 1].T - keys[i].T));
        // The first and last segments lack an outer neighbour, so the end pose is used twice.
        var p0 = keys[Math.Max(0, i - 1)].Pose; var p1 = keys[i].Pose;
        var p2 = keys[i + 1].Pose; var p3 = keys[Math.Min(keys.Length - 1, i + 2)].Pose;
        return new CameraPose(CatmullRom(p0.Eye, p1.Eye, p2.Eye, p3.Eye, u), CatmullRom(p0.Look, p1.Look, p2.Look, p3.Look, u));
    }

    /// <summary>
    /// Gives p1 at u = 0 and p2 at u = 1; p0 and p3 only shape the tangents, which is why adjoining
    /// segments meet without a corner.
    /// </summary>
    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        var u2 = u * u; var u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }
}
