namespace VellumarAR.App;

/// <summary>Grids of random values in [0, 1] (0 black, 1 white), indexed [x, y].</summary>
public static class RandomMap
{
    /// <summary>Draws the values (thread-safe by default); set it to repeat a grid.</summary>
    public static Random Random { get; set; } = Random.Shared;

    /// <param name="percentage">Not used.</param>
    /// <param name="threshould">With <paramref name="activeThreshould"/>, values below it become 0, the others 1.</param>
    public static float[,] GeneratePointMap(int mapWidth, int mapHeight, float percentage, float threshould, bool activeThreshould)
    {
        _ = percentage;
        var map = new float[mapWidth, mapHeight];
        for (int y = 0; y < mapHeight; y++)
            for (int x = 0; x < mapWidth; x++)
            {
                float value = (float)Random.NextDouble();
                if (activeThreshould) value = ThreshouldMap(value, threshould);
                map[x, y] = value;
            }
        return map;
    }

    public static float ThreshouldMap(float val, float threshould) => val < threshould ? 0 : 1;
}
