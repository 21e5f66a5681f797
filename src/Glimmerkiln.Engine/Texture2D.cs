namespace Glimmerkiln.Engine;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel, hard edged: the ball's maps, read ring by ring.</summary>
    Point,

    /// <summary>A blend of the four nearest pixels.</summary>
    Bilinear,

    /// <summary>Bilinear, and blended between sizes too where the texture is drawn small.</summary>
    Trilinear,
}

/// <summary>What a texture shows outside 0..1: its edge pixels, or itself again.</summary>
public enum TextureWrapMode
{
    /// <summary>The edge pixels stretch on outward.</summary>
    Clamp,

    /// <summary>The texture tiles.</summary>
    Repeat,
}

/// <summary>
/// An RGBA 8-bit image held on the CPU. Row 0 is the bottom row (texture coordinate v = 0).
/// <see cref="Apply"/> marks it changed so the renderer uploads it again.
/// </summary>
public sealed class Texture2D
{
    private Color32[] pixelArray;

    // The PNG of the pixels as they were at content version version: bytes kept until the pixels change, or an
    // encode still running on a worker. Only the game's thread sets it; a worker only ever encodes a copy.
    private sealed record EncodedFile(int version, Task<byte[]> png);
    private EncodedFile? encoded;
    private int contentVersion;

    /// <summary>
    /// A texture of <paramref name="width"/> by <paramref name="height"/> pixels, all transparent black; throws for a
    /// size below one pixel.
    /// </summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs at least one pixel.");
        this.width = width;
        this.height = height;
        pixelArray = new Color32[width * height];
    }

    /// <summary>Width in pixels.</summary>
    public int width { get; private set; }
    /// <summary>Height in pixels.</summary>
    public int height { get; private set; }
    /// <summary>How the renderer samples between pixels.</summary>
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>What the renderer shows outside 0..1.</summary>
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Rises on every <see cref="Apply"/>; the renderer uploads when it differs from what it has.</summary>
    public int version { get; private set; }

    /// <summary>The raw pixels, row by row from the bottom; for drawing and encoding.</summary>
    public ReadOnlySpan<Color32> pixels => pixelArray;

    /// <summary>
    /// The pixel at column <paramref name="x"/>, row <paramref name="y"/> (row 0 the bottom); throws outside the
    /// texture.
    /// </summary>
    public Color GetPixel(int x, int y) => pixelArray[Index(x, y)];

    /// <summary>Sets one pixel, rounded to 8 bits a channel; call <see cref="Apply"/> to show the change.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        pixelArray[Index(x, y)] = c;
        contentVersion++;
    }

    /// <summary>Every pixel, row by row from the bottom.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, width, height);

    /// <summary>A block of pixels, row by row from its bottom row.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        GetPixels(x, y, blockWidth, blockHeight, result);
        return result;
    }

    /// <summary>A block of pixels into <paramref name="destination"/>, row by row from its bottom row; allocates nothing.</summary>
    public void GetPixels(int x, int y, int blockWidth, int blockHeight, Span<Color> destination)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (destination.Length < blockWidth * blockHeight)
            throw new ArgumentException($"A {blockWidth}x{blockHeight} block needs room for {blockWidth * blockHeight} colours, got {destination.Length}.");
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                destination[j * blockWidth + i] = pixelArray[(y + j) * width + x + i];
    }

    /// <summary>Sets every pixel, row by row from the bottom; call <see cref="Apply"/> to show the change.</summary>
    public void SetPixels(Color[] colors) => SetPixels(0, 0, width, height, colors);

    /// <summary>
    /// Sets a block with its lower left corner at (<paramref name="x"/>, <paramref name="y"/>), row by row from its
    /// bottom; throws for a block outside the texture or too few colours.
    /// </summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors) =>
        SetPixels(x, y, blockWidth, blockHeight, (ReadOnlySpan<Color>)colors);

    /// <summary>
    /// Sets a block with its lower left corner at (<paramref name="x"/>, <paramref name="y"/>), row by row from its
    /// bottom; throws for a block outside the texture or too few colours.
    /// </summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color> colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"A {blockWidth}x{blockHeight} block needs {blockWidth * blockHeight} colours, got {colors.Length}.");
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                pixelArray[(y + j) * width + x + i] = colors[j * blockWidth + i];
        contentVersion++;
    }

    /// <summary>A copy of every pixel, row by row from the bottom.</summary>
    public Color32[] GetPixels32() => (Color32[])pixelArray.Clone();

    /// <summary>
    /// Sets every pixel from exactly one colour each, row by row from the bottom; call <see cref="Apply"/> to show
    /// the change.
    /// </summary>
    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != pixelArray.Length) throw new ArgumentException($"Expected {pixelArray.Length} pixels, got {colors.Length}.");
        colors.CopyTo(pixelArray, 0);
        contentVersion++;
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => version++;

    /// <summary>A new texture with the same size, pixels and filtering.</summary>
    public Texture2D Copy()
    {
        var t = new Texture2D(width, height) { filterMode = filterMode };
        pixelArray.CopyTo(t.pixelArray, 0);
        // Same pixels, same file: the encoded bytes are never handed out writable, so the copy may share them.
        if (encoded != null && encoded.version == contentVersion) t.encoded = encoded with { version = t.contentVersion };
        t.Apply();
        return t;
    }

    /// <summary>A complete PNG file of the pixels, all four channels.</summary>
    public byte[] EncodeToPng() => encodedPng.ToArray();

    /// <summary>
    /// The PNG file of the pixels, encoded when first asked for and kept until the pixels change, so a save
    /// that writes the same maps again costs a copy. After <see cref="LoadImage"/> it is the loaded file itself.
    /// </summary>
    public ReadOnlySpan<byte> encodedPng
    {
        get
        {
            // An encode already under way on a worker is waited for rather than done twice.
            if (encoded == null || encoded.version != contentVersion)
                encoded = new(contentVersion, Task.FromResult(Png.Encode(width, height, pixelArray)));
            return encoded.png.Result;
        }
    }

    /// <summary>
    /// The same PNG file as <see cref="encodedPng"/>, without waiting for it: the kept bytes, or else an encode
    /// of a copy of the pixels as they are now, run on a worker and kept in turn until the pixels change.
    /// </summary>
    public Task<byte[]> EncodedPngLater()
    {
        if (encoded == null || encoded.version != contentVersion)
        {
            var (w, h, copy) = (width, height, (Color32[])pixelArray.Clone());
            encoded = new(contentVersion, Task.Run(() => Png.Encode(w, h, copy)));
        }
        return encoded.png;
    }

    /// <summary>The most pixels <see cref="LoadImage"/> decodes unless told otherwise.</summary>
    public const long MaxImagePixels = 4096 * 4096;

    /// <summary>
    /// Replaces size and pixels with a decoded PNG; false, leaving the texture as it was, when the bytes are no
    /// well-formed PNG or hold more than <paramref name="maxPixels"/> pixels.
    /// </summary>
    public bool LoadImage(byte[] data, long maxPixels = MaxImagePixels) => Load(data, maxPixels, keepArray: false) == PngLoad.Loaded;

    /// <summary>
    /// <see cref="LoadImage"/> for bytes handed over: the texture keeps <paramref name="data"/> itself as its PNG,
    /// so the caller must never write to the array again (a save reader's freshly read map, say). Tells a
    /// well-formed PNG that is too large apart from bytes that are no PNG; either leaves the texture as it was.
    /// </summary>
    public PngLoad LoadPng(byte[] data, long maxPixels = MaxImagePixels) => Load(data, maxPixels, keepArray: true);

    private PngLoad Load(byte[] data, long maxPixels, bool keepArray)
    {
        var result = Png.Decode(data, maxPixels, pixelArray, out int w, out int h, out var decoded);
        if (result != PngLoad.Loaded) return result;
        width = w;
        height = h;
        pixelArray = decoded;
        contentVersion++;
        // The file just decoded is the PNG of these pixels; a later save writes it as it came.
        encoded = new(contentVersion, Task.FromResult(keepArray ? data : (byte[])data.Clone()));
        Apply();
        return result;
    }

    /// <summary>The width and height in a well-formed PNG's header, read without decoding; false for other bytes.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> data, out int width, out int height) =>
        Png.TryReadSize(data, out width, out height);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside a {width}x{height} texture.");
        return y * width + x;
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > width || y + h > height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block ({x}, {y}, {w}x{h}) is outside a {width}x{height} texture.");
    }
}

/// <summary>The image a camera renders into, shown by a UI image (the HUD's pattern view).</summary>
public sealed class RenderTexture(int width, int height)
{
    /// <summary>Width in pixels.</summary>
    public int width { get; } = width;
    /// <summary>Height in pixels.</summary>
    public int height { get; } = height;
}
