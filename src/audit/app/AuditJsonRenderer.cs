using System.Text.Encodings.Web;
using System.Text.Json;
using VellumarAR.Platform;
using static KestrovaLib.AuditData;

namespace KestrovaLib.Audit;

/// <summary>Raised with the result text when the send button is pressed.</summary>
public sealed class OnSendPressedEvent : EngineEvent<string> { }

/// <summary>
/// The on-screen form of an audit document, on the content object of a scrolling panel: one block per note
/// and per question from templates, at most one answer per question, and the choices as a JSON result.
/// </summary>
public sealed class AuditJsonRenderer : Component
{
    public const string QuestionPath = "Prefabs/Question";
    public const string NotePath = "Prefabs/Note";
    public const string AnswerPath = "Prefabs/Answer";
    public const string SubmitPath = "Prefabs/Submit";

    public sealed class LookupEntry
    {
        public Text? question;
        public readonly List<(Toggle toggle, string answer)> toggles = new();
    }

    /// <summary>One line of the result; the field names are the JSON keys.</summary>
    public sealed class ResObj
    {
        public string q { get; set; } = "";
        public string a { get; set; } = "";
    }

    static readonly JsonSerializerOptions ResultJson = new()
    {
        // Quotes, backslashes and control characters are escaped; other text (accents) stays readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public readonly OnSendPressedEvent onSendPressed = new();
    public readonly List<LookupEntry> m_objLookup = new();
    Template? question, note, answer, submit;

    protected override void Awake()
    {
        var group = GetComponent<VerticalLayoutGroup>() ?? SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(5, 5, 5, 5);
        group.Spacing = 10;
        group.ChildAlignment = TextAnchor.UpperLeft;
        group.ChildControlWidth = true;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        group.ChildScaleWidth = false;
        group.ChildScaleHeight = false;
        var fitter = GetComponent<ContentSizeFitter>() ?? SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.Unconstrained;
        fitter.VerticalFit = FitMode.PreferredSize;
        LoadTemplates();
    }

    void LoadTemplates()
    {
        question ??= Resources.Load(QuestionPath);
        note ??= Resources.Load(NotePath);
        answer ??= Resources.Load(AnswerPath);
        submit ??= Resources.Load(SubmitPath);
    }

    public void RenderDocument(Document doc)
    {
        // A panel never shown yet has not woken its renderer.
        LoadTemplates();
        foreach (var child in Transform.Children.ToArray())
        {
            // Destruction lands at the end of the frame; hidden now, the old blocks take no room meanwhile.
            child.SceneObject.SetActive(false);
            SceneObject.Destroy(child.SceneObject);
        }
        m_objLookup.Clear();

        int questionNumber = 0;
        foreach (var item in doc.items)
        {
            switch (item)
            {
                case Note n:
                {
                    var block = Make(note, NotePath);
                    ChildText(block, "Text").Content = n.text;
                    break;
                }
                case Question q:
                {
                    questionNumber++;
                    var block = Make(question, QuestionPath);
                    block.Name = "Domanda " + questionNumber;
                    var entry = new LookupEntry { question = ChildText(block, "Text") };
                    entry.question.Content = q.text;
                    var groupObject = new SceneObject("ToggleGroup");
                    groupObject.Transform.SetParent(block.Transform, false);
                    // The group holds no pixels: keep it out of the block's layout.
                    groupObject.AddComponent<LayoutElement>(l => l.IgnoreLayout = true);
                    var group = groupObject.AddComponent<ToggleGroup>();
                    int answerNumber = 0;
                    foreach (var a in q.answers)
                    {
                        answerNumber++;
                        var row = SceneObject.Instantiate(answer ?? throw Missing(AnswerPath), block.Transform);
                        row.Name = $"Risposta {questionNumber}.{answerNumber}";
                        var toggle = row.GetComponentInChildren<Toggle>(true) ?? throw new InvalidOperationException(AnswerPath + " has no toggle");
                        toggle.SetIsOnWithoutNotify(false);
                        toggle.Group = group;
                        ChildText(row, "Label").Content = a.text;
                        entry.toggles.Add((toggle, a.text));
                    }
                    m_objLookup.Add(entry);
                    break;
                }
            }
        }

        var send = Make(submit, SubmitPath);
        var button = send.GetComponentInChildren<Button>(true) ?? throw new InvalidOperationException(SubmitPath + " has no button");
        button.OnClick.AddListener(() => onSendPressed.Invoke(GetResults()));
        Relayout();
    }

    public string GetResults()
    {
        var lines = new List<ResObj>(m_objLookup.Count);
        foreach (var entry in m_objLookup)
        {
            var line = new ResObj { q = entry.question?.Content ?? "", a = "" };
            foreach (var (toggle, text) in entry.toggles)
                if (toggle.IsOn) { line.a = text; break; }
            lines.Add(line);
        }
        return JsonSerializer.Serialize(lines, ResultJson);
    }

    /// <summary>
    /// Blocks size themselves and the list reads their sizes, so two passes settle it; run after rendering and
    /// whenever the panel's width changes.
    /// </summary>
    public void Relayout()
    {
        if (Transform is not RectTransform rt) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    SceneObject Make(Template? template, string path)
    {
        var o = SceneObject.Instantiate(template ?? throw Missing(path), Transform);
        o.Transform.SetAsLastSibling();
        return o;
    }

    static Exception Missing(string path) => new InvalidOperationException("Template not found: " + path);

    static Text ChildText(SceneObject block, string name) =>
        block.Transform.Find(name)?.SceneObject.GetComponent<Text>() ?? throw new InvalidOperationException($"{block.Name} has no child \"{name}\" with a text");
}
