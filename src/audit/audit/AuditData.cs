using KestrovaLib.Audit;

namespace KestrovaLib;

/// <summary>The in-memory audit document model, converted once from the service's reply and never changed after.</summary>
public static class AuditData
{
    public abstract class Item
    {
        public readonly string text;

        protected Item(string text) => this.text = text;

        /// <summary>The model element for one content element, or null for a type it does not know.</summary>
        public static Item? FromResponse(ResponseItem r)
        {
            switch (r.Type)
            {
                case "Note": return new Note(r.Text ?? "");
                case "Risposta": return new Answer(r.Text ?? "");
                case "Domanda":
                    var answers = new List<Answer>();
                    foreach (var sub in r.Items ?? new List<ResponseItem>())
                        if (sub != null && sub.Type == "Risposta") answers.Add(new Answer(sub.Text ?? ""));
                    return new Question(r.Text ?? "", answers);
                default: return null;
            }
        }
    }

    public sealed class Note : Item
    {
        public Note(string text) : base(text) { }
    }

    public sealed class Answer : Item
    {
        public Answer(string text) : base(text) { }
    }

    public sealed class Question : Item
    {
        public readonly List<Answer> answers;

        public Question(string text, List<Answer> answers) : base(text) => this.answers = answers;
    }

    public sealed class Document
    {
        public int id;
        public string title = "";
        public List<Item> items = new();
        public List<string> markers = new();
        public bool done;

        /// <summary>Reads the nested content in a second pass; a missing content or marker list fails the conversion.</summary>
        public static Document FromResponseScheda(ResponseAuditScheda obj)
        {
            var doc = new Document { id = obj.id, title = obj.title ?? "" };
            if (obj.content == null) throw new InvalidDataException($"Scheda {obj.id}: \"content\" is missing");
            var content = WireJson.Read<List<ResponseItem>>(obj.content, $"Scheda {obj.id}: content");
            foreach (var r in content)
            {
                if (r == null) continue;
                if (Item.FromResponse(r) is { } item) doc.items.Add(item);
            }
            if (obj.markers == null) throw new InvalidDataException($"Scheda {obj.id}: \"markers\" is missing");
            doc.markers = new List<string>(obj.markers);
            doc.done = obj.done;
            return doc;
        }
    }
}
