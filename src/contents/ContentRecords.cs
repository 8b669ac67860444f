namespace VellumarAR.App;

/// <summary>Reply of "api/contenuti".</summary>
public class ResponseContent
{
    public List<ResponseObject> Contents = new();
}

/// <summary>One content attached to the marker named by <see cref="Marker"/>.</summary>
public class ResponseObject
{
    public int Id;
    public string Database = "";
    /// <summary>Lower-case name of the marker image.</summary>
    public string Marker = "";
    public string Lingua = "";
    /// <summary>The payload address: video, page, picture, document or 3D asset.</summary>
    public string Content = "";
    /// <summary>"video", "link", "immagine", "testo" or "asset".</summary>
    public string Tipo = "";
    public bool IsChromakey;
    public string Versioning = "";
}
