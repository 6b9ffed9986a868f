using Raylib_cs;

namespace Stonefox.Desktop.Rendering;

/// <summary>
/// The CPU half of the window's font, made on a worker while the window opens: the glyphs rasterised,
/// packed into an atlas and its mipmaps built (mipmaps keep small text crisp when drawn from the large
/// atlas). Only the upload, which needs the window's GL context, is left for the main thread.
/// The atlas keeps the glyphs' coverage alone, one byte a texel: Raylib's own grey-and-alpha atlas holds a
/// grey that is always white, which doubles a texture the software GL keeps in the process's memory.
/// </summary>
internal sealed unsafe class FontAtlas
{
    public const int BaseSize = 96;
    internal const int Padding = 4;
    private const int HeightStep = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private int _count;

    public string Path { get; }

    /// <summary>Raylib sizes a font by its line height, the engine (and Skia) by its em; this converts.</summary>
    public float EmToLine { get; private set; } = 1f;

    private FontAtlas(string path) => Path = path;

    /// <summary>Finds the font and builds its atlas on a worker; null when there is no usable font.</summary>
    public static Task<FontAtlas?> Start() => Task.Run(() => FontFinder.Find() is { } path ? Build(path) : null);

    private static FontAtlas? Build(string path)
    {
        byte[] data;
        try
        {
            // Fonts run to a few megabytes; anything else in a font's place is no font.
            if (Stonefox.Engine.Store.RegularFile.Read(path, 64 << 20, out _) is not { } bytes) return null;
            data = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = Codepoints();
        var a = new FontAtlas(path) { _count = codepoints.Length };
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            a._glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cp, codepoints.Length, FontType.Default);
        if (a._glyphs == null) return null;
        a.Advances = LineAdvances(codepoints, FontMetrics.AdvancesPerLine(data, codepoints));
        Rectangle* recs;
        var packed = Raylib.GenImageFontAtlas(a._glyphs, &recs, a._count, BaseSize, Padding, 0);
        a._recs = recs;
        if (packed.Data == null)
        {
            a.Free();
            return null;
        }
        a._atlas = Coverage(packed, UsedHeight(recs, a._count));
        Raylib.UnloadImage(packed);
        // The atlas holds every glyph now. Raylib keeps each one's own image as well, only for drawing text
        // into images on the CPU, which the game never does: let them go (unloading the font skips them).
        for (int i = 0; i < a._count; i++)
        {
            Raylib.UnloadImage(a._glyphs[i].Image);
            a._glyphs[i].Image = default;
        }
        Raylib.ImageMipmaps(ref a._atlas);
        if (FontMetrics.LinePerEm(data) is { } line) a.EmToLine = line;
        return a;
    }

    /// <summary>
    /// Each code point's advance in line heights, or null when the font's tables could not be read (the
    /// window then draws with Raylib's own whole-pixel advances).
    /// </summary>
    public LineAdvances? Advances { get; private set; }

    private static LineAdvances? LineAdvances(int[] codepoints, float[]? perLine) =>
        perLine is null ? null : new LineAdvances(codepoints, perLine);

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x266A, 0x2713, 0x2717]);
        return list.ToArray();
    }

    /// <summary>
    /// The rows the packed glyphs reach, with the padding under the lowest (text is drawn from each glyph's
    /// rectangle grown by the padding), rounded up to a multiple of four so the two mipmap levels under the
    /// atlas, which most text is drawn from, halve it exactly. Raylib sizes the atlas in powers of two, which
    /// leaves a third of it empty here but for a white corner it adds for drawing shapes, unused by the game.
    /// </summary>
    internal static int UsedHeight(Rectangle* recs, int count)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        int rows = (int)MathF.Ceiling(bottom) + Padding;
        return (rows + HeightStep - 1) / HeightStep * HeightStep;
    }

    /// <summary>The alpha of a grey-and-alpha image's first rows as a one-channel image (grey is the white Raylib fills in).</summary>
    internal static Image Coverage(Image greyAlpha, int height)
    {
        height = Math.Min(height, greyAlpha.Height);
        int n = greyAlpha.Width * height;
        var src = (byte*)greyAlpha.Data;
        var dst = (byte*)Raylib.MemAlloc((uint)n);
        for (int i = 0; i < n; i++) dst[i] = src[2 * i + 1];
        return new Image { Data = dst, Width = greyAlpha.Width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>
    /// A coverage image, mipmaps and all, as Raylib's grey-and-alpha: white, the coverage as alpha. Each
    /// level of the one is the other's with the white put back, as Raylib resizes the two channels apart.
    /// </summary>
    internal static void ToGreyAlpha(ref Image coverage)
    {
        int n = 0;
        for (int level = 0, w = coverage.Width, h = coverage.Height; level < coverage.Mipmaps; level++, w = Math.Max(w / 2, 1), h = Math.Max(h / 2, 1))
            n += w * h;
        var src = (byte*)coverage.Data;
        var dst = (byte*)Raylib.MemAlloc((uint)(2 * n));
        for (int i = 0; i < n; i++)
        {
            dst[2 * i] = 255;
            dst[2 * i + 1] = src[i];
        }
        Raylib.MemFree(src);
        coverage.Data = dst;
        coverage.Format = PixelFormat.UncompressedGrayAlpha;
    }

    // Raylib's default fragment shader, as it draws a grey-and-alpha texture: white, the coverage as alpha,
    // times the tint and the vertex colour (in that order, so each pixel comes out as it did from that atlas).
    private static ReadOnlySpan<byte> TextFragmentShader => """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texelColor = vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).r);
            finalColor = texelColor*colDiffuse*fragColor;
        }
        """u8 + "\0"u8;

    /// <summary>
    /// Uploads the atlas into the current GL context; the font then owns the glyph data (free it with UnloadFont).
    /// Text is drawn from it through <paramref name="textShader"/>, which the caller then owns. When the shader
    /// cannot be made, the atlas goes up as Raylib's grey-and-alpha for the default shader, and it is null.
    /// </summary>
    public Font Upload(out Shader? textShader)
    {
        textShader = LoadTextShader();
        if (textShader is null) ToGreyAlpha(ref _atlas);
        var font = new Font
        {
            BaseSize = BaseSize, GlyphCount = _count, GlyphPadding = Padding, Glyphs = _glyphs, Recs = _recs,
            Texture = Raylib.LoadTextureFromImage(_atlas),
        };
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>The text shader, or null when it does not compile here (Raylib then hands back its default one).</summary>
    private static Shader? LoadTextShader()
    {
        Shader shader;
        fixed (byte* fs = TextFragmentShader) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        return shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() && shader.Locs != null ? shader : null;
    }

    private void Free()
    {
        if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count);
        if (_recs != null) Raylib.MemFree(_recs);
        if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}
