using System.Globalization;
using System.Numerics;
using Stonefox.Engine.Rendering;
using Stonefox.Engine.Ui;
using EColor = Stonefox.Engine.Rendering.Color;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// The one place a draw list becomes drawing calls: what each kind of item looks like (the screen's
/// backdrop colour, a slider's track, fill and knob, outlined text laid out line by line) lives here,
/// and a back end only carries the calls out through <see cref="ICanvas"/>.
/// </summary>
internal sealed class DrawListPainter
{
    public static readonly EColor Background = new(0x1E / 255f, 0x24 / 255f, 0x2C / 255f);
    public static readonly EColor SliderTrack = new(0.1f, 0.1f, 0.12f, 0.6f);
    public static readonly EColor SliderKnob = EColor.White;

    private readonly ICanvas _target;
    private readonly SvgArt _art;
    private readonly List<Layout.TextLine> _lines = new();
    private readonly Func<string, float> _measure;
    private float _measureEm;

    public DrawListPainter(ICanvas target, SvgArt art)
    {
        _target = target;
        _art = art;
        _measure = s => _target.MeasureText(s, _measureEm);
    }

    /// <summary>Clears to the backdrop colour and draws every item.</summary>
    public void Paint(IReadOnlyList<DrawItem> items, int screenH)
    {
        _target.Clear(Background);
        Paint(items, 0, items.Count, screenH);
    }

    /// <summary>Draws items [<paramref name="from"/>, <paramref name="to"/>) over what is there.</summary>
    public void Paint(IReadOnlyList<DrawItem> items, int from, int to, int screenH)
    {
        for (int i = from; i < to; i++)
        {
            var it = items[i];
            switch (it.Kind)
            {
                case DrawKind.Sprite when it.Sprite is not null:
                    Sprite(it, it.Sprite.Name, screenH);
                    break;
                case DrawKind.Text:
                    Text(it, screenH);
                    break;
                case DrawKind.Slider:
                    Slider(it, screenH);
                    break;
            }
        }
    }

    private void Sprite(in DrawItem it, string name, int screenH)
    {
        if (it.W == 0 || it.H == 0 || it.Color.A <= 0) return;
        var q = Layout.SpriteQuad(it, screenH);
        // A plain fill (the veil behind a panel) is a rectangle: no picture of screen size to rasterise or filter.
        // Its hover glow too: a veil is a button, and its lit copy as a picture would be a screen-sized raster kept for the run.
        if (q.Rotation == 0 && _art.PlainFill(name) is { } fill)
        {
            var tint = new EColor(fill.R * it.Color.R, fill.G * it.Color.G, fill.B * it.Color.B, fill.A * it.Color.A);
            _target.FillRect(new Vector4(q.DestPos.X - q.Origin.X, q.DestPos.Y - q.Origin.Y, q.DestSize.X, q.DestSize.Y), tint, it.Additive);
            return;
        }
        _target.DrawPicture(name, q, it.Color, it.Additive);
    }

    private void Text(in DrawItem it, int screenH)
    {
        if (string.IsNullOrEmpty(it.Text) || it.FontPx <= 0.5f) return;
        var fit = it.ShrinkToFit && it.W > 0 ? Fitted(it) : it;
        float em = fit.FontPx;
        _measureEm = em;
        Layout.LayoutText(fit, _measure, _lines);
        var anchor = new Vector2(it.X, screenH - it.Y);
        float rot = -it.Rotation;
        if (it.Outline is { A: > 0 } oc)
        {
            float d = Layout.OutlineWidth(em);
            foreach (var dir in Layout.OutlineDirections)
                foreach (var l in _lines)
                    if (l.Text.Length > 0)
                        _target.DrawTextLine(l.Text, anchor + dir * d, new Vector2(l.Dx, l.Dy), rot, em, oc);
        }
        foreach (var l in _lines)
            if (l.Text.Length > 0)
                _target.DrawTextLine(l.Text, anchor, new Vector2(l.Dx, l.Dy), rot, em, it.Color);
    }

    /// <summary>
    /// The item made to fit its box: drawn smaller until its widest line fits, never below the floor; a line still
    /// too wide at the floor (a long name in the smallest window) ends in an ellipsis where it would leave the box.
    /// </summary>
    private DrawItem Fitted(in DrawItem it)
    {
        // The same text in the same box fits the same way every frame: worked out once, not measured anew each frame.
        var key = (it.Text!, it.FontPx, it.W);
        if (!_fits.TryGetValue(key, out var fit))
        {
            if (_fits.Count >= MaxFits) _fits.Clear();
            fit = Fit(it.Text!, it.FontPx, it.W);
            _fits[key] = fit;
        }
        return it with { FontPx = fit.Em, Text = fit.Text };
    }

    private const int MaxFits = 256;
    private readonly Dictionary<(string Text, float Em, float W), (float Em, string Text)> _fits = new();

    private (float Em, string Text) Fit(string text, float em, float w)
    {
        var lines = text.Replace("\r", "").Split('\n');
        float floor = MathF.Min(em, TextFloor.MinPixels);
        // A font's widths are not quite proportional to its size (hinted advances round to whole pixels): each further
        // look takes off what the last one left, and at least a quarter pixel.
        float widest = Widest(lines, em);
        for (int pass = 0; pass < 8 && widest > w && em > floor; pass++)
        {
            em = MathF.Max(floor, MathF.Min(em * w / widest * 0.99f, em - 0.25f));
            widest = Widest(lines, em);
        }
        if (widest <= w) return (em, text);
        for (int i = 0; i < lines.Length; i++) lines[i] = Cut(lines[i], em, w);
        return (em, string.Join('\n', lines));
    }

    private float Widest(string[] lines, float em)
    {
        float widest = 0;
        foreach (var line in lines)
            if (line.Length > 0) widest = MathF.Max(widest, _target.MeasureText(line, em));
        return widest;
    }

    /// <summary>The longest start of <paramref name="line"/> that fits in <paramref name="w"/> with an ellipsis after it; a letter and its accents stay whole.</summary>
    private string Cut(string line, float em, float w)
    {
        if (_target.MeasureText(line, em) <= w) return line;
        var starts = StringInfo.ParseCombiningCharacters(line);
        for (int n = starts.Length - 1; n > 0; n--)
        {
            string shorter = line[..starts[n]].TrimEnd() + "\u2026";
            if (_target.MeasureText(shorter, em) <= w) return shorter;
        }
        return "\u2026";
    }

    private void Slider(in DrawItem it, int screenH)
    {
        var p = Layout.Slider(it, screenH);
        float a = it.Color.A;
        if (it.Sprite is { } track)
            Sprite(it with { Kind = DrawKind.Sprite, PivotX = 0.5f, PivotY = 0.5f, Rotation = 0 }, track.Name, screenH);
        else
            _target.FillCapsule(p.Track, SliderTrack with { A = SliderTrack.A * a });
        if (p.Filled.Z > 0) _target.FillCapsule(p.Filled, it.Fill with { A = it.Fill.A * a });
        if (it.Knob is { } knob)
        {
            Sprite(it with
            {
                Kind = DrawKind.Sprite,
                X = p.KnobCentre.X,
                Y = screenH - p.KnobCentre.Y,
                W = p.KnobSize,
                H = p.KnobSize,
                PivotX = 0.5f,
                PivotY = 0.5f,
                Rotation = 0,
            }, knob.Name, screenH);
        }
        else
            _target.FillCircle(p.KnobCentre, p.KnobSize * 0.5f, SliderKnob with { A = a });
    }
}
