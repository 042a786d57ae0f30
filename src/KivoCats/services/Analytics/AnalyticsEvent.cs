using System.Globalization;
using System.Text;
using KivoCats.Engine.Logging;

namespace KivoCats.Services.Analytics;

/// <summary>
/// One event being sent, made on the game thread without garbage: it comes from a small pool, keeps its values as
/// they are (texts, whole numbers, seconds to one decimal) and turns them into text only where it is read, on the
/// analytics writer's thread. Whoever ends up holding it (the client, or the sender when nothing is sent) gives it
/// back with <see cref="Release"/>.
/// </summary>
public sealed class AnalyticsEvent : ILogText
{
    private const int PoolSize = 16;
    private static readonly Stack<AnalyticsEvent> Pool = MakePool();

    private readonly List<Value> values = new(24);

    private AnalyticsEvent()
    {
    }

    public string Name { get; private set; } = "";

    /// <summary>An empty event from the pool (a new one when every pooled event is still on its way).</summary>
    public static AnalyticsEvent Rent(string name)
    {
        AnalyticsEvent? e;
        lock (Pool)
        {
            Pool.TryPop(out e);
        }
        e ??= new AnalyticsEvent();
        e.Name = name;
        return e;
    }

    /// <summary>Clears the event and gives it back to the pool; it must not be used afterwards.</summary>
    public void Release()
    {
        values.Clear();
        Name = "";
        lock (Pool)
        {
            if (Pool.Count < PoolSize)
            {
                Pool.Push(this);
            }
        }
    }

    public void Add(string name, string text) => values.Add(new Value(name, text, 0, ValueKind.Text));

    public void Add(string name, int number) => values.Add(new Value(name, "", number, ValueKind.Integer));

    /// <summary>Seconds written with one decimal ("12.5").</summary>
    public void AddTenths(string name, float seconds) => values.Add(new Value(name, "", seconds, ValueKind.Tenths));

    public void AddRange(List<KeyValuePair<string, string>> parameters)
    {
        foreach (var (name, text) in parameters)
        {
            Add(name, text);
        }
    }

    /// <summary>The parameters as the client takes them, every value as text.</summary>
    public List<AnalyticsParameter> ToParameters()
    {
        var list = new List<AnalyticsParameter>(values.Count);
        foreach (var v in values)
        {
            list.Add(AnalyticsParameter.Of(v.Name, v.Text()));
        }
        return list;
    }

    /// <summary>The log's line for the event: "LogEvent:" + name + ":", then one "name = value" line per parameter.</summary>
    public string LogText()
    {
        var text = new StringBuilder("LogEvent:").Append(Name).Append(':');
        foreach (var v in values)
        {
            text.Append('\n').Append(v.Name).Append(" = ").Append(v.Text());
        }
        return text.ToString();
    }

    /// <summary>The length of <see cref="LogText"/>, worked out without making it.</summary>
    public int Length
    {
        get
        {
            Span<char> number = stackalloc char[32];
            var n = "LogEvent:".Length + Name.Length + 1;
            foreach (var v in values)
            {
                n += 1 + v.Name.Length + 3 + (v.Kind == ValueKind.Text ? v.TextValue.Length : v.WriteTo(number));
            }
            return n;
        }
    }

    /// <summary>The text of <see cref="LogText"/> written into a span, for the log to copy without a string.</summary>
    public int WriteTo(Span<char> into)
    {
        var n = Put(into, 0, "LogEvent:");
        n = Put(into, n, Name);
        n = Put(into, n, ":");
        Span<char> number = stackalloc char[32];
        foreach (var v in values)
        {
            n = Put(into, n, "\n");
            n = Put(into, n, v.Name);
            n = Put(into, n, " = ");
            n = v.Kind == ValueKind.Text ? Put(into, n, v.TextValue) : Put(into, n, number[..v.WriteTo(number)]);
        }
        return n;
    }

    private static int Put(Span<char> into, int at, ReadOnlySpan<char> text)
    {
        var k = Math.Min(text.Length, into.Length - at);
        text[..k].CopyTo(into[at..]);
        return at + k;
    }

    private static Stack<AnalyticsEvent> MakePool()
    {
        var pool = new Stack<AnalyticsEvent>(PoolSize);
        for (var i = 0; i < PoolSize; i++)
        {
            pool.Push(new AnalyticsEvent());
        }
        return pool;
    }

    private enum ValueKind : byte
    {
        Text,
        Integer,
        Tenths,
    }

    private readonly record struct Value(string Name, string TextValue, double Number, ValueKind Kind)
    {
        public string Text() => Kind switch
        {
            ValueKind.Integer => ((long)Number).ToString(CultureInfo.InvariantCulture),
            ValueKind.Tenths => ((float)Number).ToString("0.0", CultureInfo.InvariantCulture),
            _ => TextValue,
        };

        /// <summary>The value as <see cref="Text"/> writes it, cut short where the span ends.</summary>
        public int WriteTo(Span<char> into)
        {
            int n;
            switch (Kind)
            {
                case ValueKind.Integer when ((long)Number).TryFormat(into, out n, default, CultureInfo.InvariantCulture):
                    return n;
                case ValueKind.Tenths when ((float)Number).TryFormat(into, out n, "0.0", CultureInfo.InvariantCulture):
                    return n;
                case ValueKind.Text:
                    return Put(into, 0, TextValue);
                default:
                    return Put(into, 0, Text());
            }
        }
    }
}
