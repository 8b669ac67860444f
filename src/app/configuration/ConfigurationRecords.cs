namespace VellumarAR.App;

/// <summary>Reply of the configuration server's "api/configuration".</summary>
public class ResponseConfiguration
{
    public List<ConfigurationObject> Configurations = new();
}

/// <summary>One application as the configuration server lists it.</summary>
public class ConfigurationObject
{
    public string Nome = "";
    /// <summary>Base64 of the button picture file; absent or empty when there is none.</summary>
    public string Image = "";
    public int Id;
    public bool Photo;
    public bool Video;
    public bool QRCode;
    public bool Multilingua;
    public string LinguaDefault = "";
    public List<string> Lingue = new();
    public bool Categorie;
    /// <summary>Application server address; ends with "/".</summary>
    public string Url = "";
    public string PublicKey = "";
    public int Applicazione;
    public string SecretKey = "";
    public string Salt = "";
    public bool Login;
    public bool Statistics;
    public bool Like;
}

/// <summary>Reply of the configuration server's "api/categories".</summary>
public class CategoriesResponse
{
    public List<CategoryObject> Categories = new();
}

public class CategoryObject
{
    public int id;
    /// <summary>The category's name, also its key in later requests.</summary>
    public string category = "";
    /// <summary>Base64 of a PNG or JPEG picture; empty when the category has none.</summary>
    public string image = "";
}
