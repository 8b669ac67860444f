namespace VellumarAR.App;

/// <summary>One viewing timer; the "counters" field of "api/statistics/timer" carries a JSON array of these.</summary>
public class CountTimer
{
    public int item;
    public float time;
    public bool active;
}

/// <summary>The quiz file "quiz.json".</summary>
public class QuizDataModel
{
    public string Titolo = "";
    public int NumDomande;
    /// <summary>The questions (the key says answers, the file holds questions).</summary>
    public List<DomandaModel> Risposte = new();
}

public class DomandaModel
{
    public string Domanda = "";
    public List<RispostaModel> lstRisposte = new();
}

public class RispostaModel
{
    public string Risposta = "";
    public bool Corretta;
}
