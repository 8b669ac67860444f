namespace KestrovaLib.Audit;

/// <summary>Reply of "audit/schede": the user's documents in the service's order.</summary>
public class ResponseAudit
{
    /// <summary>Null when the key is missing; the list operation then fails.</summary>
    public List<ResponseAuditScheda>? schede;
}

/// <summary>One audit document as the service sends it.</summary>
public class ResponseAuditScheda
{
    public int id;
    public string title = "";
    /// <summary>A JSON text nested in the string: an array of <see cref="ResponseItem"/>. Null when missing.</summary>
    public string? content;
    /// <summary>Absolute addresses of the marker images that open the document. Null when missing.</summary>
    public List<string>? markers;
    public bool done;
}

/// <summary>One element of a document's content; keys are capitalised on the wire.</summary>
public class ResponseItem
{
    public string Text = "";
    /// <summary>"Domanda", "Risposta" or "Note".</summary>
    public string Type = "";
    public List<ResponseItem>? Items;
}
