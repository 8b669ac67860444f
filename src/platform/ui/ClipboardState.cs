/*
 * Routes text reads and writes through optional host delegates, keeping a copy of the last written
 * text for when the host supplies none.
 */
namespace VellumarAR.Platform;

/// <summary>One run's clipboard: the host's, or text kept in memory.</summary>
public sealed class ClipboardState
{
    string memory = "";
    public Func<string>? Get { get; set; }
    public Action<string>? Set { get; set; }

    public string Text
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
            // Stored before the host call, so a throwing or missing Set still leaves the text in
            // memory, and null becomes empty.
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
