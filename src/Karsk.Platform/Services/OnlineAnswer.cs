using System.Text;
using System.Text.Json;

namespace Karsk.Platform;

/// <summary>
/// A server's answer: its status and its body, bounded in size. Every field read from it is untrusted text from the
/// network and is checked (<see cref="OnlineClient"/> never lets a malformed answer become anything but a failure).
/// </summary>
internal sealed class OnlineAnswer
{
    public OnlineAnswer(int status, byte[] body)
    {
        Status = status;
        Body = body;
    }

    public int Status { get; }

    public byte[] Body { get; }

    public bool IsServerTrouble => Status >= 500 || Status == 429;

    /// <summary>The body as JSON, or null when it is not JSON (or nests deeper than any answer of ours).</summary>
    public JsonDocument? Json()
    {
        if (Body.Length == 0) return null;
        try
        {
            return JsonDocument.Parse(Body, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The refusal's one-line reason (a problem's <c>detail</c>, a run's <c>reason</c>), made safe to show.</summary>
    public string Reason()
    {
        using var json = Json();
        if (json != null && json.RootElement.ValueKind == JsonValueKind.Object)
        {
            foreach (string name in (ReadOnlySpan<string>)["detail", "reason", "title"])
            {
                if (json.RootElement.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String)
                {
                    string text = OnlineText.Clean(value.GetString(), OnlineText.MaxReason);
                    if (text.Length > 0) return text;
                }
            }
        }
        return $"the server answered {Status}";
    }

    public override string ToString() => $"{Status}: {Encoding.UTF8.GetString(Body, 0, Math.Min(Body.Length, 200))}";
}
