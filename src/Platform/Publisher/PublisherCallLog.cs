using System.Globalization;
using System.Text;
using Platform.Logging;

namespace Platform.Publisher;

/// <summary>
/// The local service's record of the calls made to it: each one an information line ("Publisher: " and the
/// call as written) and an entry among the latest <see cref="Capacity"/>, oldest first.
/// </summary>
internal sealed class PublisherCallLog(int capacity)
{
    private readonly List<PublisherCall> calls = [];

    public int Capacity { get; } = capacity;

    public IReadOnlyList<PublisherCall> Calls => calls;

    public static string Bool(bool value) => value ? "true" : "false";

    public static string Quote(string? value) => value is null ? "null" : "\"" + value + "\"";

    public static string Callback(Delegate? callback) => callback is null ? "null" : "callback";

    public static string Properties(IReadOnlyDictionary<string, object>? properties)
    {
        if (properties is null)
        {
            return "null";
        }

        var text = new StringBuilder("{");
        foreach (var pair in properties)
        {
            if (text.Length > 1)
            {
                text.Append(", ");
            }

            text.Append(pair.Key).Append('=').Append(Convert.ToString(pair.Value, CultureInfo.InvariantCulture));
        }

        return text.Append('}').ToString();
    }

    public void Record(int frame, string operation, string text)
    {
        if (calls.Count == Capacity)
        {
            calls.RemoveAt(0);
        }

        calls.Add(new PublisherCall(frame, operation, text));
        Log.Info("Publisher: " + text);
    }
}
