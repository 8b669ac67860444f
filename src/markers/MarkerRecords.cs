namespace VellumarAR.App;

/// <summary>Reply of "api/marker".</summary>
public class MarkerResponseContent
{
    public List<MarkerResponseObject> Markers = new();
}

/// <summary>One marker image of the catalogue.</summary>
public class MarkerResponseObject
{
    public int Id;
    /// <summary>The image's file name; the target is named after it without directory and last extension.</summary>
    public string Nome = "";
    public string Database = "";
    /// <summary>Absolute address of the image.</summary>
    public string Url = "";
    public long Length;
}

/// <summary>Reply of "api/download": only <see cref="url"/> is used.</summary>
public class DownloadPdfFile
{
    public string file = "";
    public string pdf = "";
    public string url = "";
}
