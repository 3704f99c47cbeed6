namespace Karsk.Desktop;

/// <summary>A text as cut to fit: what it was made from (the widget's own string), at what size and width, and the result.</summary>
internal sealed record ClippedText(string Source, float Size, float Width, string Text);
