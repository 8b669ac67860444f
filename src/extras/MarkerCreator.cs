using System.Numerics;
using VellumarAR.Platform;

namespace VellumarAR.App;

/// <summary>Makes a random point map of the chosen size, optionally black and white, and hands it to the display.</summary>
public sealed class MarkerCreator : Component
{
    public int mapWidth = 1;
    public int mapHeight = 1;
    public float percentage = 0.5f;
    public bool isThreshould = true;

    /// <summary>The grid last made, for saving and scoring.</summary>
    public float[,]? LastMap { get; private set; }

    /// <summary>Raised after a new grid is shown.</summary>
    public EngineEvent Generated { get; } = new();

    protected override void OnEnable()
    {
        if (mapWidth <= 0) mapWidth = 1;
        if (mapHeight <= 0) mapHeight = 1;
    }

    public void GenerateMap()
    {
        // A grid larger than a texture can hold would exhaust memory before it could be shown.
        if ((long)mapWidth * mapHeight > Texture2D.MaxPixels || mapWidth <= 0 || mapHeight <= 0)
        {
            Log.Error($"MarkerCreator: a {mapWidth}x{mapHeight} map is not possible (at most {Texture2D.MaxPixels} cells)");
            return;
        }
        var map = RandomMap.GeneratePointMap(mapWidth, mapHeight, 0, percentage, isThreshould);
        var display = SceneObject.FindObjectOfType<MarkerDisplay>();
        if (display == null)
        {
            Log.Error("Display non settato");
            return;
        }
        display.DrawRandomMap(map);
        LastMap = map;
        Generated.Invoke();
    }
}

/// <summary>Shows a grid as the texture of a plane scaled to the grid's proportions, one unit per cell.</summary>
public sealed class MarkerDisplay : Component
{
    public Renderer? textureRenderer;

    /// <summary>The texture last drawn.</summary>
    public Texture2D? Texture { get; private set; }

    public void DrawRandomMap(float[,] randomMap)
    {
        int width = randomMap.GetLength(0), height = randomMap.GetLength(1);
        var texture = new Texture2D(width, height) { Name = "RandomMap", PointFiltered = true };
        var px = texture.Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                byte v = (byte)MathF.Round(Math.Clamp(randomMap[x, y], 0, 1) * 255);
                int i = (y * width + x) * 4;
                px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = 255;
            }
        texture.Apply();
        Texture = texture;
        if (textureRenderer == null) { Log.Error("MarkerDisplay: no renderer to show the map on"); return; }
        textureRenderer.SharedMaterial ??= new Material();
        textureRenderer.SharedMaterial.MainTexture = texture;
        textureRenderer.Transform.LocalScale = new Vector3(width, 1, height);
    }
}
