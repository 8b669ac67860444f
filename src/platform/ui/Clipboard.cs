namespace VellumarAR.Platform;

/// <summary>The system clipboard; the desktop host plugs in the window's, headless runs keep it in memory.</summary>
public static class Clipboard
{
    static string memory = "";
    public static Func<string>? Get { get; set; }
    public static Action<string>? Set { get; set; }

    public static string Text
    {
        get
        {
            try { return Get?.Invoke() ?? memory; }
            catch (Exception e)
            {
                Log.Warning("Clipboard read failed: " + e.Message);
                Log.Debug(e.ToString());
                return "";
            }
        }
        set
        {
            memory = value ?? "";
            try { Set?.Invoke(memory); }
            catch (Exception e)
            {
                Log.Warning("Clipboard write failed: " + e.Message);
                Log.Debug(e.ToString());
            }
        }
    }
}
