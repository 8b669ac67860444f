namespace VellumarAR.App;

/// <summary>The current user.</summary>
public sealed class Person
{
    /// <summary>In clear text.</summary>
    public string Email = "";
    public bool IsLogged;
    /// <summary>"1" when the user chose to stay logged in, "0" otherwise.</summary>
    public string IsPersistent = "0";
    public string Session = "";
}
