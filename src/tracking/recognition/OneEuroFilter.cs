namespace VellumarAR.Tracking;

/// <summary>
/// One-Euro filter (Casiez et al.): a low-pass whose cut-off rises with speed, so a still picture stops
/// trembling while a moving one is followed without visible lag.
/// </summary>
public sealed class OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
{
    double x, dx;
    bool primed;

    public double MinCutoff { get; set; } = minCutoff;
    public double Beta { get; set; } = beta;

    public double Filter(double value, double dt)
    {
        if (!primed || dt <= 0)
        {
            x = value; dx = 0; primed = true;
            return value;
        }
        var rawDx = (value - x) / dt;
        dx += Alpha(derivativeCutoff, dt) * (rawDx - dx);
        var cutoff = MinCutoff + Beta * Math.Abs(dx);
        x += Alpha(cutoff, dt) * (value - x);
        return x;
    }

    public void Reset() => primed = false;

    static double Alpha(double cutoff, double dt)
    {
        var tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + tau / dt);
    }
}
