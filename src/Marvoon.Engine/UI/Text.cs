using System.Numerics;
using Marvoon.Engine.Rendering;

namespace Marvoon.Engine.UI;

/// <summary>
/// A text label drawn inside its rect transform from a glyph-atlas font (the interface font unless
/// <see cref="font"/> is set): size in canvas units, colour, alignment, line spacing, letter spacing
/// and word wrapping at the rectangle's width. Lines are laid out again only when something changed.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private Font? _font;
    private readonly List<(int start, int length, float width)> _lines = new();
    // The lines as strings, made once per layout for fonts without an atlas (drawn as whole strings).
    private readonly List<string> _lineTexts = new();
    private string? _laidText;
    private Font? _laidFont;
    private float _laidSize = -1, _laidWidth = -1, _laidSpacing, _laidHeight = -1, _laidMin, _laidDrawSize;
    private bool _laidWrap, _laidFit;

    public Text()
    {
        raycastTarget = false;
    }

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The font; null uses the engine's interface font.</summary>
    public Font? font
    {
        get => _font;
        set => _font = value;
    }

    public float fontSize { get; set; } = 32f;

    /// <summary>Shrink the text (down to <see cref="resizeTextMinSize"/>) until it fits the rectangle; <see cref="fontSize"/> is then the largest size.</summary>
    public bool resizeTextForBestFit { get; set; }

    public float resizeTextMinSize { get; set; } = 10f;

    /// <summary>The size the text is drawn at: <see cref="fontSize"/>, or the best fit.</summary>
    public float drawnFontSize
    {
        get
        {
            Layout(EffectiveFont, RectWidth());
            return _laidDrawSize;
        }
    }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Line height as a multiple of the font's.</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>Extra canvas units between letters.</summary>
    public float characterSpacing { get; set; }

    /// <summary>Wrap words at the rectangle's width (true) or let lines run past it.</summary>
    public bool wrap { get; set; } = true;

    /// <summary>The font in use (the interface font when none is set).</summary>
    public Font EffectiveFont => _font ?? (gameObject.TryGetEngine(out var e) ? e.Assets.DefaultFont : Font.Fallback);

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float preferredWidth => EffectiveFont.Measure(_text, fontSize, characterSpacing).X;

    /// <summary>Height of the text laid out at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var f = EffectiveFont;
            Layout(f, RectWidth());
            return _lines.Count * f.LineHeightAt(_laidDrawSize) * lineSpacing;
        }
    }

    /// <summary>The laid-out lines (for tests and hit tests): start index, length, width.</summary>
    public int lineCount
    {
        get
        {
            Layout(EffectiveFont, RectWidth());
            return _lines.Count;
        }
    }

    private float RectWidth() => transform is RectTransform rt ? rt.rect.width : float.PositiveInfinity;

    internal override void Draw(UIDrawContext ctx, float groupAlpha)
    {
        if (_text.Length == 0) return;
        var c = DrawColor(groupAlpha);
        if (c.a <= 0f) return;
        var font = EffectiveFont;
        var rt = rectTransform;
        var r = rt.rect;
        Layout(font, r.width);
        var size = _laidDrawSize;
        var m = rt.localToWorldMatrix;
        var face = font.FaceFor(size);
        var scale = size / face.Size;
        var lineHeight = face.LineHeight * scale * lineSpacing;
        var total = _lines.Count * lineHeight;
        var v = (int)alignment / 3;
        var h = (int)alignment % 3;
        var top = v switch { 0 => r.yMax, 1 => r.y + (r.height + total) * 0.5f, _ => r.yMin + total };
        var span = _text.AsSpan();
        for (var li = 0; li < _lines.Count; li++)
        {
            var (start, length, width) = _lines[li];
            var x = h switch { 0 => r.xMin, 1 => r.x + (r.width - width) * 0.5f, _ => r.xMax - width };
            var lineTop = top - li * lineHeight;
            if (face.Atlas is null)
            {
                var p = ctx.ToScreen(Vector3.Transform(new Vector3(x, lineTop, 0), m));
                var pixelSize = size * MathF.Abs(m.M22);
                ctx.List.AddText(LineText(li), p, pixelSize, characterSpacing * MathF.Abs(m.M11), c);
                continue;
            }
            var pen = x;
            var prev = -1;
            var line = span.Slice(start, length);
            for (var i = 0; i < line.Length; i++)
            {
                var cp = Font.ReadCodepoint(line, ref i);
                if (prev >= 0) pen += face.Kerning(prev, cp, scale) + characterSpacing;
                prev = cp;
                if (!face.TryGetGlyph(cp, out var g)) continue;
                if (g.Width > 0 && g.Height > 0)
                {
                    var gx = pen + g.OffsetX * scale;
                    var gy = lineTop - g.OffsetY * scale;
                    ctx.LocalQuad(m, gx, gy - g.Height * scale, gx + g.Width * scale, gy, face.Atlas.Id, new Rect(g.X, g.Y, g.Width, g.Height), c);
                }
                pen += g.Advance * scale;
            }
        }
    }

    private string LineText(int line)
    {
        if (_lineTexts.Count != _lines.Count)
        {
            _lineTexts.Clear();
            foreach (var (start, length, _) in _lines)
                _lineTexts.Add(start == 0 && length == _text.Length ? _text : _text.Substring(start, length));
        }
        return _lineTexts[line];
    }

    /// <summary>Breaks the text into lines: at "\n", and at spaces when wrapping at <paramref name="maxWidth"/>.</summary>
    private void Layout(Font font, float maxWidth)
    {
        var wrapAt = wrap ? maxWidth : float.PositiveInfinity;
        var height = resizeTextForBestFit && transform is RectTransform rt ? rt.rect.height : -1f;
        if (ReferenceEquals(_laidText, _text) && ReferenceEquals(_laidFont, font) && _laidSize == fontSize
            && _laidWidth == wrapAt && _laidSpacing == characterSpacing && _laidWrap == wrap
            && _laidFit == resizeTextForBestFit && _laidHeight == height && _laidMin == resizeTextMinSize) return;
        _laidText = _text;
        _laidFont = font;
        _laidSize = fontSize;
        _laidWidth = wrapAt;
        _laidSpacing = characterSpacing;
        _laidWrap = wrap;
        _laidFit = resizeTextForBestFit;
        _laidHeight = height;
        _laidMin = resizeTextMinSize;
        var size = fontSize;
        BreakLines(font, size, wrapAt);
        if (!resizeTextForBestFit) return;
        // Largest size, whole units down to the minimum, at which every line fits in width and all fit in height.
        var min = MathF.Min(resizeTextMinSize, fontSize);
        while (size > min && !Fits(font, size, maxWidth, height))
        {
            size = MathF.Max(min, MathF.Ceiling(size) - 1f);
            BreakLines(font, size, wrapAt);
        }
        _laidDrawSize = size;
    }

    private bool Fits(Font font, float size, float maxWidth, float maxHeight)
    {
        if (_lines.Count * font.LineHeightAt(size) * lineSpacing > maxHeight + 0.01f) return false;
        foreach (var (_, _, w) in _lines)
            if (w > maxWidth + 0.01f) return false;
        return true;
    }

    private void BreakLines(Font font, float size, float wrapAt)
    {
        _laidDrawSize = size;
        _lines.Clear();
        _lineTexts.Clear();
        var s = _text.AsSpan();
        var lineStart = 0;
        for (var i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            WrapParagraph(font, s, lineStart, i - lineStart, wrapAt, size);
            lineStart = i + 1;
        }
    }

    private void WrapParagraph(Font font, ReadOnlySpan<char> s, int start, int length, float maxWidth, float size)
    {
        var end = start + length;
        while (true)
        {
            var width = font.MeasureLine(s.Slice(start, end - start), size, characterSpacing);
            if (width <= maxWidth + 0.01f || end - start <= 1)
            {
                _lines.Add((start, end - start, width));
                return;
            }
            // The longest prefix that fits, broken after a space when there is one.
            var fit = start + 1;
            var lastSpace = -1;
            for (var i = start + 1; i <= end; i++)
            {
                if (font.MeasureLine(s.Slice(start, i - start), size, characterSpacing) > maxWidth + 0.01f) break;
                fit = i;
                if (i < end && s[i] == ' ') lastSpace = i;
            }
            var cut = lastSpace > start ? lastSpace : fit;
            var lineLen = cut - start;
            _lines.Add((start, lineLen, font.MeasureLine(s.Slice(start, lineLen), size, characterSpacing)));
            start = cut;
            while (start < end && s[start] == ' ') start++;
            if (start >= end) return;
        }
    }
}
