namespace VellumarAR.Platform;

/// <summary>The system clipboard of the current run; the desktop host plugs in the window's, headless runs keep it in memory.</summary>
public static class Clipboard
{
    public static Func<string>? Get { get => RunContext.Current.Clipboard.Get; set => RunContext.Current.Clipboard.Get = value; }
    public static Action<string>? Set { get => RunContext.Current.Clipboard.Set; set => RunContext.Current.Clipboard.Set = value; }

    public static string Text
    {
        get => RunContext.Current.Clipboard.Text;
        set => RunContext.Current.Clipboard.Text = value;
    }
}
