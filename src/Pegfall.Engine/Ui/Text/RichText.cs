using System.Globalization;
using System.Text;
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Ui.Text;

/// <summary>Style of a stretch of text. A null colour means the label's own colour.</summary>
public readonly record struct TextStyle(float Size, bool Bold, Color? Color = null);

public enum TextSpanKind
{
    Text,
    Sprite,
    LineBreak,
}

/// <summary>One piece of parsed text: a run of characters, an inline icon or a line break.</summary>
public readonly record struct TextSpan(TextSpanKind Kind, string Text, TextStyle Style, int SpriteIndex = -1)
{
    public static TextSpan Break(TextStyle style) => new(TextSpanKind.LineBreak, "", style);
}

/// <summary>
/// The rich-text subset labels understand: <c>&lt;color=#RRGGBB&gt;</c>, <c>#RRGGBBAA</c>, short hex or a name
/// … <c>&lt;/color&gt;</c>; <c>&lt;size=N&gt;</c> (local units, N%, +N/−N, Nem) … <c>&lt;/size&gt;</c>;
/// <c>&lt;b&gt;</c> … <c>&lt;/b&gt;</c>; <c>&lt;sprite=N&gt;</c> (also <c>&lt;sprite index=N&gt;</c>); <c>&lt;br&gt;</c>,
/// real line breaks and the two characters backslash-n. Tag names are case-insensitive. A tag that is not
/// understood, or whose value cannot be read, stays in the text as typed; a closing tag with nothing open is dropped.
/// </summary>
public static class RichText
{
    /// <summary>Splits <paramref name="text"/> into spans; with <paramref name="rich"/> false only line breaks are special.</summary>
    public static List<TextSpan> Parse(string? text, TextStyle baseStyle, bool rich = true)
    {
        var spans = new List<TextSpan>();
        if (string.IsNullOrEmpty(text)) return spans;

        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var bold = 0;
        var sb = new StringBuilder();

        TextStyle Current() => new(
            sizes.Count > 0 ? sizes.Peek() : baseStyle.Size,
            baseStyle.Bold || bold > 0,
            colors.Count > 0 ? colors.Peek() : baseStyle.Color);

        void Flush()
        {
            if (sb.Length == 0) return;
            var style = Current();
            var s = sb.ToString();
            sb.Clear();
            // Neighbouring pieces of the same style join, so "X" + "2" draws as "X2".
            if (spans.Count > 0 && spans[^1].Kind == TextSpanKind.Text && spans[^1].Style == style)
                spans[^1] = spans[^1] with { Text = spans[^1].Text + s };
            else
                spans.Add(new TextSpan(TextSpanKind.Text, s, style));
        }

        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\r') continue;
            if (ch == '\n')
            {
                Flush();
                spans.Add(TextSpan.Break(Current()));
                continue;
            }
            if (rich && ch == '\\' && i + 1 < text.Length && text[i + 1] == 'n')
            {
                Flush();
                spans.Add(TextSpan.Break(Current()));
                i++;
                continue;
            }
            if (rich && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                var nextOpen = text.IndexOf('<', i + 1);
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    // Pending characters take the style in force before the tag; an unknown tag
                    // rejoins them below since same-style pieces merge.
                    Flush();
                    var before = Current();
                    if (ApplyTag(text.Substring(i + 1, close - i - 1), baseStyle, colors, sizes, ref bold, out var special))
                    {
                        if (special is { } sp)
                            spans.Add(sp.Kind == TextSpanKind.LineBreak ? TextSpan.Break(before) : sp with { Style = before });
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(ch);
        }
        Flush();
        return spans;
    }

    /// <summary>The text as shown, without tags; line breaks become '\n' and icons leave nothing.</summary>
    public static string ToPlainText(IReadOnlyList<TextSpan> spans)
    {
        var sb = new StringBuilder();
        foreach (var s in spans)
        {
            if (s.Kind == TextSpanKind.Text) sb.Append(s.Text);
            else if (s.Kind == TextSpanKind.LineBreak) sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Plain text of a rich string (tags removed, known breaks as '\n').</summary>
    public static string StripTags(string? text) => ToPlainText(Parse(text, new TextStyle(1f, false)));

    /// <summary>True when the tag was understood and consumed; sprites and breaks come back in <paramref name="special"/>.</summary>
    private static bool ApplyTag(string body, TextStyle baseStyle, Stack<Color> colors, Stack<float> sizes, ref int bold, out TextSpan? special)
    {
        special = null;
        var tag = body.Trim();
        if (tag.Length == 0) return false;

        if (tag[0] == '/')
        {
            switch (tag[1..].Trim().ToLowerInvariant())
            {
                case "color": if (colors.Count > 0) colors.Pop(); return true;
                case "size": if (sizes.Count > 0) sizes.Pop(); return true;
                case "b": if (bold > 0) bold--; return true;
                default: return false;
            }
        }

        string name;
        string? value = null;
        var eq = tag.IndexOf('=');
        var sp = tag.IndexOf(' ');
        if (eq >= 0 && (sp < 0 || eq < sp))
        {
            name = tag[..eq].Trim();
            value = Unquote(tag[(eq + 1)..].Trim());
        }
        else if (sp >= 0)
        {
            // Attribute form, e.g. <sprite index=1>.
            name = tag[..sp].Trim();
            var attr = tag[(sp + 1)..].Trim();
            var aeq = attr.IndexOf('=');
            if (aeq < 0 || !attr[..aeq].Trim().Equals("index", StringComparison.OrdinalIgnoreCase)) return false;
            if (!name.Equals("sprite", StringComparison.OrdinalIgnoreCase)) return false;
            value = Unquote(attr[(aeq + 1)..].Trim());
        }
        else
        {
            name = tag;
        }

        switch (name.ToLowerInvariant())
        {
            case "color":
                if (value == null || !UiColor.TryParse(value, out var c)) return false;
                colors.Push(c);
                return true;
            case "size":
                if (value == null || !TryReadSize(value, baseStyle.Size, sizes.Count > 0 ? sizes.Peek() : baseStyle.Size, out var size)) return false;
                sizes.Push(size);
                return true;
            case "b":
                if (value != null) return false;
                bold++;
                return true;
            case "br":
            case "br/":
                if (value != null) return false;
                special = TextSpan.Break(baseStyle);
                return true;
            case "sprite":
                if (value == null || !int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || index < 0) return false;
                special = new TextSpan(TextSpanKind.Sprite, "", baseStyle, index);
                return true;
            default:
                return false;
        }
    }

    private static string Unquote(string v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryReadSize(string value, float baseSize, float current, out float size)
    {
        size = 0;
        var v = value.Trim();
        var relative = 0;
        if (v.StartsWith('+')) { relative = 1; v = v[1..]; }
        else if (v.StartsWith('-')) { relative = -1; v = v[1..]; }
        var factor = 0f;
        if (v.EndsWith('%')) { factor = 0.01f * baseSize; v = v[..^1]; }
        else if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { factor = baseSize; v = v[..^2]; }
        else if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) { factor = 1f; v = v[..^2]; }
        else factor = 1f;
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n) || n < 0) return false;
        var amount = n * factor;
        size = relative == 0 ? amount : current + relative * amount;
        return size > 0 && float.IsFinite(size);
    }
}
