using System.Numerics;
using CrystalSquad.Platform;
using Raylib_cs;

namespace CrystalSquad.Desktop.Drawing;

/// <summary>A picture's place in the atlas (texels) and where its top left lies from the point it is drawn at (pixels).</summary>
readonly record struct AtlasCell(int X, int Y, int W, int H, int Left, int Top)
{
    public float U0 => X / (float)UiAtlas.Width;
    public float V0 => Y / (float)UiAtlas.Height;
    public float U1 => (X + W) / (float)UiAtlas.Width;
    public float V1 => (Y + H) / (float)UiAtlas.Height;
}

/// <summary>
/// One texture for everything the UI draws: the font's glyphs, its outlined glyphs (grown copies, made on first use),
/// a white block for flat colours, and pictures of rounded rectangles and ellipses at the sizes on screen (drawn once,
/// anti-aliased, then reused by every bar and badge of that size). Sharing one texture lets the whole canvas go to GL
/// as one draw, and a shape costs two triangles however round it is.
/// </summary>
sealed unsafe class UiAtlas : IDisposable
{
    public const int Width = 2048, Height = 3072;
    /// <summary>Larger shapes are drawn as polygons: they are few, and would crowd the atlas.</summary>
    public const int MaxMaskSide = 256;
    public const int MaxOutlineTexels = 4;

    readonly Texture2D _texture;
    readonly byte[] _fontAlpha;
    readonly int _fontW, _fontH, _perRow;
    readonly bool[] _setTried = new bool[MaxOutlineTexels + 1];
    readonly bool[] _setReady = new bool[MaxOutlineTexels + 1];
    readonly ShelfPacker _masks;
    // PERF: sized up front for all the entries they may hold before everything starts over, so new pictures
    // mid-battle (numbers, bars at new fills) grow no table.
    readonly Dictionary<MaskKey, (int X, int Y)> _cells = new(1024);
    readonly Dictionary<RunKey, AtlasCell> _runs = new(MaxEntries);
    /// <summary>The last picture made of each text whatever its size (see <see cref="RunAtAnySize"/>), and that size.</summary>
    readonly Dictionary<RunKey, (AtlasCell Cell, float Size)> _runsAnySize = new(MaxEntries);
    /// <summary>Group pictures by hash: where their description lies in <see cref="_descs"/>, and their cell.</summary>
    readonly Dictionary<ulong, (int Start, int Length, AtlasCell Cell)> _pictures = new(MaxEntries);
    /// <summary>The descriptions of the group pictures kept, one after another; emptied with them.</summary>
    int[] _descs = new int[64 * 1024];
    int _descsUsed;
    readonly SteadyKeys<ulong> _steadyPictures = new(MaxPictureRendersPerFrame, 2048);
    /// <summary>New pictures of whole groups (a bar) made a frame at most.</summary>
    public const int MaxPictureRendersPerFrame = 16;
    readonly SteadyKeys<RunKey> _steady = new(MaxRunRendersPerFrame, 2048);
    /// <summary>New text pictures drawn a frame at most; the others wait a frame, drawn glyph by glyph meanwhile.</summary>
    public const int MaxRunRendersPerFrame = 12;
    readonly byte[]?[] _setAlpha = new byte[]?[MaxOutlineTexels + 1];
    readonly Func<int, byte[]?> _setAlphaOf;
    readonly UiQuads _runQuads = new();
    readonly List<int> _runLayers = new(512);
    // PERF: room for the largest picture kept (a side of MaxMaskSide and its blank edge), so a first large text
    // (a result panel's title) grows no buffer mid-game.
    float[] _runAccum = new float[MaxMaskSide * MaxMaskSide * 4];
    byte[] _runRgba = new byte[MaxMaskSide * MaxMaskSide * 4];
    Color[] _upload = new Color[(MaxMaskSide + 1) * (MaxMaskSide + 1)];
    byte[] _alpha = new byte[(MaxMaskSide + 1) * (MaxMaskSide + 1)];
    bool _disposed;

    public readonly GlyphTable Glyphs;
    public uint TextureId => _texture.Id;
    /// <summary>Atlas coordinates of a texel inside the white block.</summary>
    public readonly float WhiteU, WhiteV;
    /// <summary>Called before the pictures (shapes, texts, groups) are dropped to make room, so quads already queued can be drawn first.</summary>
    public Action? BeforeEvict;
    /// <summary>How many times the pictures were dropped for room (a screen of ever new sizes and texts).</summary>
    public int Evictions { get; private set; }
    public int Masks => _cells.Count;
    public int Runs => _runs.Count;
    /// <summary>Text pictures drawn since the start (the same text again after a drop counts again).</summary>
    public int RunsDrawn { get; private set; }

    UiAtlas(Texture2D texture, byte[] fontAlpha, int fontW, int fontH, GlyphTable glyphs)
    {
        _texture = texture; _fontAlpha = fontAlpha; _fontW = fontW; _fontH = fontH; Glyphs = glyphs;
        _perRow = Math.Max(1, Width / (fontW + 2));
        int rows = (MaxOutlineTexels + 1 + _perRow - 1) / _perRow;
        int maskTop = Math.Min(Height - 8, rows * (fontH + 2));
        // A 4 x 4 white block under the glyphs; its middle samples pure white whatever the filtering.
        Fill(0, maskTop, 4, 4, 255);
        WhiteU = 2f / Width; WhiteV = (maskTop + 2f) / Height;
        _masks = new ShelfPacker(0, maskTop + 5, Width, Height - maskTop - 5);
        _setAlpha[0] = fontAlpha;
        _setAlphaOf = k => (uint)k < (uint)_setAlpha.Length ? _setAlpha[k] : null;
    }

    /// <summary>The atlas for the painter's font; null (logged) when the font's picture cannot be read or is too large.</summary>
    public static UiAtlas? Create(Font font)
    {
        if (font.GlyphCount <= 0 || font.Texture.Id == 0) { Log.Error("UI atlas: the font has no glyphs"); return null; }
        var image = Raylib.LoadImageFromTexture(font.Texture);
        int w = image.Width, h = image.Height;
        if (w <= 0 || h <= 0 || w + 2 > Width || h + 2 > Height / 3)
        {
            Raylib.UnloadImage(image);
            Log.Error($"UI atlas: the font's picture ({w}x{h}) does not fit");
            return null;
        }
        var alpha = new byte[w * h];
        var colors = Raylib.LoadImageColors(image);
        for (int i = 0; i < alpha.Length; i++) alpha[i] = colors[i].A;
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
        // raylib keeps a white block for its shapes in the picture's bottom-right corner: no glyph, so no outline.
        var outlineSource = (byte[])alpha.Clone();
        for (int y = Math.Max(0, h - 3); y < h; y++)
            for (int x = Math.Max(0, w - 3); x < w; x++) outlineSource[y * w + x] = 0;

        var glyphs = new GlyphTable.Glyph[font.GlyphCount];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new GlyphTable.Glyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
        }
        var blank = Raylib.GenImageColor(Width, Height, new Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        if (!Raylib.IsTextureValid(texture)) { Log.Error("UI atlas: the texture could not be made"); return null; }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var atlas = new UiAtlas(texture, outlineSource, w, h, new GlyphTable(font.BaseSize, font.GlyphPadding, glyphs));
        atlas.Upload(0, 0, w, h, alpha, w);
        atlas._setTried[0] = atlas._setReady[0] = true;
        // PERF: every outline width the padding allows, made now: a number's first new width mid-battle would
        // otherwise grow a copy of the whole font picture then.
        for (int t = 1; t <= Math.Min(MaxOutlineTexels, atlas.Glyphs.Padding); t++) atlas.GlyphSet(t, out _, out _);
        Log.Info($"UI atlas {Width}x{Height}: glyphs {w}x{h} ({font.GlyphCount}, padding {font.GlyphPadding}), shapes below row {atlas._masks.Top}");
        return atlas;
    }

    /// <summary>
    /// Where the glyphs grown by <paramref name="outlineTexels"/> texels sit (0: the plain glyphs); false when that
    /// copy cannot be had (wider than the glyphs' padding, or beyond the largest kept).
    /// </summary>
    public bool GlyphSet(int outlineTexels, out float x, out float y)
    {
        x = y = 0;
        if (outlineTexels < 0 || outlineTexels > MaxOutlineTexels) return false;
        // Grown glyphs must stay inside their padding, or they would take in pieces of their neighbours.
        if (outlineTexels > 0 && outlineTexels > Glyphs.Padding) return false;
        x = outlineTexels % _perRow * (_fontW + 2);
        y = outlineTexels / _perRow * (_fontH + 2);
        if (_setTried[outlineTexels]) return _setReady[outlineTexels];
        _setTried[outlineTexels] = true;
        var grown = TextPainter.Dilate(_fontAlpha, _fontW, _fontH, outlineTexels);
        Upload((int)x, (int)y, _fontW, _fontH, grown, _fontW);
        _setAlpha[outlineTexels] = grown;
        _setReady[outlineTexels] = true;
        return true;
    }

    /// <summary>
    /// The atlas rectangle (in atlas coordinates, 0 to 1) of <paramref name="key"/>'s picture, drawn on first use;
    /// false when it is too large or there is no room even after dropping the others.
    /// </summary>
    public bool Mask(in MaskKey key, out float u0, out float v0, out float u1, out float v1)
    {
        u0 = v0 = u1 = v1 = 0;
        int cw = key.CellWidth, ch = key.CellHeight;
        if (cw > MaxMaskSide || ch > MaxMaskSide || cw <= 0 || ch <= 0) return false;
        if (!_cells.TryGetValue(key, out var at))
        {
            if (!Pack(cw, ch, out at.X, out at.Y)) return false;
            // The free pixel right of and below the picture goes up with it, blank, so nothing older shows there.
            int w = cw + 1, h = ch + 1;
            if (_alpha.Length < w * h) _alpha = new byte[Math.Max(w * h, _alpha.Length * 2)];
            var a = _alpha.AsSpan(0, w * h);
            a.Clear();
            UiMasks.Render(key, a, w);
            Upload(at.X, at.Y, w, h, _alpha, w);
            _cells[key] = at;
        }
        u0 = at.X / (float)Width; v0 = at.Y / (float)Height; u1 = (at.X + cw) / (float)Width; v1 = (at.Y + ch) / (float)Height;
        return true;
    }

    /// <summary>Room for a picture; when there is none, every shape and text picture is dropped (drawn again as needed).</summary>
    bool Pack(int w, int h, out int x, out int y)
    {
        if (_masks.TryPack(w, h, out x, out y)) return true;
        Evict();
        return _masks.TryPack(w, h, out x, out y);
    }

    void Evict()
    {
        BeforeEvict?.Invoke();
        _masks.Clear();
        _cells.Clear();
        _runs.Clear();
        _runsAnySize.Clear();
        _pictures.Clear();
        _descsUsed = 0;
        Evictions++;
    }

    /// <summary>Entries that hold no picture (refused ones) take no room; past this many, everything starts over.</summary>
    const int MaxEntries = 16384;

    void Remember()
    {
        if (_runs.Count + _pictures.Count >= MaxEntries) Evict();
    }

    /// <summary>Starts a frame: texts asked for in the last one may now get their pictures.</summary>
    public void BeginFrame() { _steady.BeginFrame(); _steadyPictures.BeginFrame(); }

    /// <summary>
    /// The picture of a text, for a quad at its origin plus (<paramref name="left"/>, <paramref name="top"/>),
    /// <paramref name="w"/> by <paramref name="h"/> pixels. A text gets one once it is asked for in two frames in a row
    /// (a number still growing changes size every frame: it is drawn glyph by glyph meanwhile), a few new ones a frame.
    /// </summary>
    public bool Run(in RunKey key, float spacingPerSize, out AtlasCell cell)
    {
        if (!_runs.TryGetValue(key, out cell))
        {
            if (!_steady.TakeTurn(key)) return false;
            RunsDrawn++;
            // Before anything is placed: starting over afterwards would free what was just placed.
            Remember();
            if (!RenderText(key, spacingPerSize, out int left, out int top, out int w, out int h) || !Pack(w, h, out int x, out int y))
            {
                // Not to be had (too large, nothing visible): remembered, so it is not tried every frame.
                _runs[key] = default;
                return false;
            }
            UploadRgba(x, y, w, h, _runRgba);
            _runs[key] = cell = new AtlasCell(x, y, w, h, left, top);
            _runsAnySize[AnySize(key)] = (cell, key.Size4 / 4f);
        }
        return cell.W > 0;
    }

    /// <summary>
    /// The last picture made of <paramref name="key"/>'s text, colours, outline and weight at any size, and the size
    /// it was drawn at (its outline was as many pixels wide then); false when there is none.
    /// </summary>
    public bool RunAtAnySize(in RunKey key, out AtlasCell cell, out float size)
    {
        cell = default; size = 0;
        if (!_runsAnySize.TryGetValue(AnySize(key), out var found)) return false;
        cell = found.Cell; size = found.Size;
        return size > 0;
    }

    /// <summary>The key with its size left out: grown outlines of any width count as one (their width follows the size).</summary>
    internal static RunKey AnySize(in RunKey key) =>
        key with { Size4 = 0, OutlineTexels = key.OutlineTexels is 0 or RunKey.Copies ? key.OutlineTexels : (byte)1 };

    /// <summary>The last text drawn by <see cref="RenderText"/>: straight-alpha R, G, B, A bytes, row by row.</summary>
    public byte[] TextPixels => _runRgba;

    /// <summary>
    /// Draws <paramref name="key"/>'s text with its origin at (0, 0) into <see cref="TextPixels"/>; the picture's top
    /// left is (<paramref name="left"/>, <paramref name="top"/>) from the origin.
    /// </summary>
    public bool RenderText(in RunKey key, float spacingPerSize, out int left, out int top, out int w, out int h)
    {
        left = top = w = h = 0;
        float size = key.Size4 / 4f, spacing = size * spacingPerSize;
        Span<UiTextRuns.Layer> layers = stackalloc UiTextRuns.Layer[11];
        int n = 0;
        var fill = Unpack(key.Fill, 1f);
        if (key.Outline != 0 || key.OutlineTexels != 0)
        {
            var oc = Unpack(key.Outline, (key.Outline >> 24) / 255f);
            if (key.OutlineTexels == RunKey.Copies)
            {
                float o = key.Outline4 / 4f;
                for (int dx = -1; dx <= 1; dx++)
                    for (int dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) layers[n++] = new UiTextRuns.Layer(0, new Vector2(dx * o, dy * o), oc, 1);
            }
            else if (key.OutlineTexels > 0)
            {
                if (!GlyphSet(key.OutlineTexels, out _, out _)) return false;
                layers[n++] = new UiTextRuns.Layer(key.OutlineTexels, Vector2.Zero, oc, key.OutlineTexels + 1);
            }
        }
        layers[n++] = new UiTextRuns.Layer(0, Vector2.Zero, fill, 1);
        if (key.Bold) layers[n++] = new UiTextRuns.Layer(0, new Vector2(MathF.Max(1, size / 40), 0), fill, 1);
        return UiTextRuns.Render(Glyphs, _setAlphaOf, _fontW, _fontH, key.Text, size, spacing, layers[..n], _runQuads, _runLayers,
                                 ref _runAccum, ref _runRgba, MaxMaskSide, out left, out top, out w, out h);
    }

    /// <summary>
    /// A picture of a group of items described by <paramref name="desc"/> (hashed to <paramref name="hash"/>):
    /// 1 when there is one, 0 when there is none yet, -1 when there cannot be (refused before, or another group has
    /// the hash).
    /// </summary>
    public int FindPicture(ulong hash, ReadOnlySpan<int> desc, out AtlasCell cell)
    {
        cell = default;
        if (!_pictures.TryGetValue(hash, out var p)) return 0;
        if (!desc.SequenceEqual(_descs.AsSpan(p.Start, p.Length))) return -1;
        cell = p.Cell;
        return cell.W > 0 ? 1 : -1;
    }

    /// <summary>Whether a missing picture may be made now: asked for in two frames running, and turns left.</summary>
    public bool TakePictureTurn(ulong hash) => _steadyPictures.TakeTurn(hash);

    /// <summary>Keeps the picture (straight-alpha R, G, B, A bytes); false, and remembered as refused, when there is no room.</summary>
    public bool AddPicture(ulong hash, ReadOnlySpan<int> desc, byte[] rgba, int w, int h, int left, int top, out AtlasCell cell)
    {
        cell = default;
        Remember();
        if (w <= 0 || h <= 0 || w > MaxMaskSide || h > MaxMaskSide || !Pack(w, h, out int x, out int y))
        {
            RefusePicture(hash, desc);
            return false;
        }
        UploadRgba(x, y, w, h, rgba);
        cell = new AtlasCell(x, y, w, h, left, top);
        Keep(hash, desc, cell);
        PicturesDrawn++;
        return true;
    }

    /// <summary>Remembers that this group is drawn item by item.</summary>
    public void RefusePicture(ulong hash, ReadOnlySpan<int> desc)
    {
        Remember();
        Keep(hash, desc, default);
    }

    void Keep(ulong hash, ReadOnlySpan<int> desc, AtlasCell cell)
    {
        // A hash seen again (a refusal made good) keeps the description already stored.
        if (_pictures.TryGetValue(hash, out var had) && desc.SequenceEqual(_descs.AsSpan(had.Start, had.Length)))
        {
            _pictures[hash] = (had.Start, had.Length, cell);
            return;
        }
        if (_descsUsed + desc.Length > _descs.Length) Array.Resize(ref _descs, Math.Max(_descs.Length * 2, _descsUsed + desc.Length));
        desc.CopyTo(_descs.AsSpan(_descsUsed));
        _pictures[hash] = (_descsUsed, desc.Length, cell);
        _descsUsed += desc.Length;
    }

    public int Pictures => _pictures.Count;
    public int PicturesDrawn { get; private set; }

    static Vector4 Unpack(uint rgb, float alpha) =>
        new((rgb & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb >> 16 & 0xFF) / 255f, alpha);

    /// <summary>A coloured picture (R, G, B, A bytes, row by row) into the texture, with a blank pixel right of and below it.</summary>
    void UploadRgba(int x, int y, int w, int h, byte[] rgba)
    {
        int W = w + 1, H = h + 1;
        if (_upload.Length < W * H) _upload = new Color[Math.Max(W * H, _upload.Length * 2)];
        var up = _upload.AsSpan(0, W * H);
        up.Clear();
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int k = (j * w + i) * 4;
                up[j * W + i] = new Color(rgba[k], rgba[k + 1], rgba[k + 2], rgba[k + 3]);
            }
        fixed (Color* p = _upload) Raylib.UpdateTextureRec(_texture, new Rectangle(x, y, W, H), p);
    }

    void Fill(int x, int y, int w, int h, byte alpha)
    {
        if (_alpha.Length < w * h) _alpha = new byte[w * h];
        _alpha.AsSpan(0, w * h).Fill(alpha);
        Upload(x, y, w, h, _alpha, w);
    }

    /// <summary>White texels of the given coverage into the texture, row by row.</summary>
    void Upload(int x, int y, int w, int h, byte[] alpha, int stride)
    {
        if (_upload.Length < w * h) _upload = new Color[Math.Max(w * h, _upload.Length * 2)];
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                _upload[j * w + i] = new Color((byte)255, (byte)255, (byte)255, alpha[j * stride + i]);
        fixed (Color* p = _upload) Raylib.UpdateTextureRec(_texture, new Rectangle(x, y, w, h), p);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadTexture(_texture);
    }
}
