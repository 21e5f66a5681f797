using System.Numerics;
using GlassClasses;
using Glimmerkiln.Engine;
using Color = Glimmerkiln.Engine.Color;

namespace Glimmerkiln.Glass;

/// <summary>
/// The molten ball being worked. Its colour map says which colour sits on each ring, its shape map how far each
/// ring is pressed in; a row of either one-pixel-wide map is a ring around the ball's local z axis.
/// </summary>
public sealed class GlassBall : SingleInstanceComponent<GlassBall>
{
    public const float paintRingHeightPercentage = 0.075f;
    public const float shapeSpeed = 0.3f;
    public const float minThickness = 0.125f;

    public static List<ColorMaterial> CurrentColors = new();
    public static bool ShapingOn;
    public static int PaintTextureResolution = 32;
    public static int ShapeTextureResolution = 64;
    public static float ShapeMatchFrequency = 4.0f;

    public int paintRingHeight;
    public Texture2D shapeMap = null!;
    public Texture2D colorMap = null!;
    public MeshRenderer mr = null!;
    public Texture2D? patternToMatch;
    public GameObject tongs = null!;
    public Transform tongTopCastPos = null!;
    public MeshRenderer patternBall = null!;
    public MeshRenderer patternCurrenctShapeBall = null!;
    public GameObject patternShapeGuide = null!;
    public GameObject patternCam = null!;
    public Vector3 lastCamPoint;
    public Vector3 lastPos;
    public Vector3 lastLastPos;
    public bool holding;

    /// <summary>Whether a probe of the tongs met the ball in the last physics step of shaping: the tongs are at the glass.</summary>
    public bool TongsOnBall { get; internal set; }

    private readonly BallHandling handling;

    public GlassBall()
    {
        handling = new BallHandling(this);
    }

    protected override void Start()
    {
        ResetBall();
        patternShapeGuide.transform.localPosition = Vector3.Zero;
    }

    protected override void FixedUpdate() => handling.Step();

    internal static void ResetStatics()
    {
        instance = null;
        CurrentColors = new List<ColorMaterial>();
        ShapingOn = false;
        PaintTextureResolution = 32;
        ShapeTextureResolution = 64;
        ShapeMatchFrequency = 4.0f;
    }

    public void ResetBall()
    {
        mr = gameObject.GetComponent<MeshRenderer>()!;
        // A fresh list: the previous one may already belong to a sculpture.
        CurrentColors = new List<ColorMaterial>();
        paintRingHeight = (int)MathF.Ceiling(PaintTextureResolution * paintRingHeightPercentage);

        colorMap = new Texture2D(1, PaintTextureResolution) { filterMode = FilterMode.Point };
        colorMap.Apply();
        mr.material.SetTexture("_MainTexture", colorMap);

        shapeMap = new Texture2D(1, ShapeTextureResolution);
        var white = new Color[ShapeTextureResolution];
        Array.Fill(white, Color.White);
        shapeMap.SetPixels(white);
        shapeMap.filterMode = FilterMode.Bilinear;
        shapeMap.Apply();
        mr.material.SetTexture("_ShapeMap", shapeMap);

        patternCurrenctShapeBall.material.SetTexture("_ShapeMap", shapeMap);
        patternCurrenctShapeBall.material.SetColor("_MainTextureTint", Color.Black);
        patternCurrenctShapeBall.material.SetFloat("_Alpha", 0.5f);
    }

    /// <summary>
    /// Paints the drop's ring, three rows from the row at v. Near the top the block is cut to the rows that
    /// exist, and v = 1 counts as the last row; the drop still counts either way.
    /// </summary>
    public void PaintMap(Vector2 location, ColorMaterial color)
    {
        int row = RowOf(location.Y, colorMap.height);
        int rows = Math.Min(paintRingHeight, colorMap.height - row);
        Span<Color> block = rows <= 16 ? stackalloc Color[rows] : new Color[rows];
        block.Fill(color.color);
        colorMap.SetPixels(0, row, 1, rows, block);
        colorMap.Apply();
        CurrentColors.Add(color);
        Vibrator.PlayTransient(0.5f, 0.8f);
        Sound.Play(SoundCues.DropChime, SoundCues.ChimePitch(color.value, ColorMaterialDatabase.HighestValueMaterial));
    }

    /// <summary>Thins the three rings around v to the given thickness; true if any became thinner.</summary>
    public bool PaintShapeMap(Vector2 location, float thickness, bool singlePixel)
    {
        int row = (int)MathF.Floor(location.Y * shapeMap.height);
        if (row < 3 || row >= ShapeTextureResolution - 3) return false;

        int start = singlePixel ? row : row - 1;
        int height = singlePixel ? 1 : 3;
        // Compare in the map's own 8-bit steps, so pressing to the same depth twice changes nothing.
        Color32 stored = new Color(MathF.Max(thickness, minThickness), 0, 0, 1);
        float t = stored.r / 255f;
        Span<Color> pixels = stackalloc Color[3];
        pixels = pixels[..height];
        shapeMap.GetPixels(0, start, 1, height, pixels);
        bool changed = false;
        for (int i = 0; i < pixels.Length; i++)
        {
            if (pixels[i].r > t)
            {
                pixels[i] = new Color(t, t, t, 1);
                changed = true;
            }
        }
        shapeMap.SetPixels(0, start, 1, height, pixels);
        shapeMap.Apply();
        if (!changed) return false;
        Vibrator.PlayTransient(0.3f, 0.7f);
        Sound.Sustain(SoundCues.TongsHiss);
        return true;
    }

    /// <summary>Thins the rings around v a little every frame it is called.</summary>
    public void PaintShapeMap(Vector2 location)
    {
        int row = RowOf(location.Y, shapeMap.height);
        int start = Math.Clamp(row - 1, 0, ShapeTextureResolution - 1);
        // At either end the block is cut short: two rows from row 0 or from the second-last row, one from the last.
        int height = start == ShapeTextureResolution - 1 ? 1 : start == 0 || start == ShapeTextureResolution - 2 ? 2 : 3;
        float d = shapeSpeed * Time.deltaTime;
        Span<Color> pixels = stackalloc Color[3];
        pixels = pixels[..height];
        shapeMap.GetPixels(0, start, 1, height, pixels);
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            p = new Color(p.r - d, p.g - d, p.b - d, p.a - 1);
            pixels[i] = p.r < minThickness ? new Color(minThickness, minThickness, minThickness, 1) : p;
        }
        shapeMap.SetPixels(0, start, 1, height, pixels);
        shapeMap.Apply();
    }

    /// <summary>The shape map's pixel at v; v = 1 reads the last row.</summary>
    public Color ReadShapeMap(Vector2 location) => shapeMap.GetPixel(0, RowOf(location.Y, shapeMap.height));

    public Texture2D GetColorMap() => colorMap;
    public Texture2D GetShapeMap() => shapeMap;
    public Texture2D? GetShapeMatchMap() => patternToMatch;

    public static double GetCurrentBaseValue()
    {
        double sum = 0;
        foreach (var m in CurrentColors) sum += m.value;
        return sum;
    }

    /// <summary>Squashes the ball across its axis and stretches it along local z by the same fraction.</summary>
    public void ZStretch(float amount, float actualScale)
    {
        float a = Math.Clamp(amount, 0f, 1f);
        transform.localScale = new Vector3((1 - a) * actualScale, (1 - a) * actualScale, (1 + a) * actualScale);
    }

    /// <summary>A fresh target outline from smooth noise: the four end rows stay full, the rest 0.125..1.</summary>
    public static Texture2D GetPatternToMatch(int shapeTexRes)
    {
        float a = GameRandom.Range(-1000f, 1000f);
        float b = GameRandom.Range(-1000f, 1000f);
        return GetPatternToMatch(shapeTexRes, a, b);
    }

    internal static Texture2D GetPatternToMatch(int shapeTexRes, float a, float b)
    {
        var tex = new Texture2D(1, shapeTexRes);
        var pixels = tex.GetPixels();
        int n = pixels.Length;
        float s = 0;
        for (int i = 0; i < n; i++)
        {
            s += ShapeMatchFrequency / ShapeTextureResolution;
            if (i >= 2 && i < n - 2)
            {
                float g = Math.Clamp(Noise.Perlin(a + s, b + s), minThickness, 1f);
                pixels[i] = new Color(g, g, g, 1);
            }
            else
            {
                pixels[i] = Color.White;
            }
        }
        tex.SetPixels(pixels);
        tex.filterMode = FilterMode.Bilinear;
        tex.Apply();
        return tex;
    }

    /// <summary>How far the shape is from the pattern, 0 when identical; rings near the middle weigh most.</summary>
    public static float CheckPatternMatch(Texture2D currentShape, Texture2D patternToMatch)
    {
        // Read in place: the match is measured every two seconds of shaping.
        var current = currentShape.pixels;
        var pattern = patternToMatch.pixels;
        int n = current.Length;
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? (float)i / (n - 1) : 0.5f;
            float u = 1 - 2 * t;
            float w = Math.Clamp(MathF.Sqrt(1 - u * u), minThickness, 1f);
            sum += MathF.Abs(((Color)current[i]).r - ((Color)pattern[i]).r) * w;
        }
        return sum / n;
    }

    public float CheckPatternMatch() => CheckPatternMatch(shapeMap, patternToMatch!);

    public void SetAndShowPatternToMatch()
    {
        patternToMatch = GetPatternToMatch(ShapeTextureResolution);
        patternBall.material.SetTexture("_ShapeMap", patternToMatch);
        patternCam.SetActive(true);
        UIHandler.instance?.ShowPatternCamDisplay();
    }

    public void HidePatternMatchDisplay()
    {
        patternCam.SetActive(false);
        UIHandler.instance?.HidePatternCamDisplay();
    }

    public void TurnShapingOn()
    {
        tongs.transform.position = transform.position + new Vector3(-1, 0, -1);
        TongsOnBall = false;
        float s = transform.localScale.X;
        tongTopCastPos.localPosition = new Vector3(0, s - 1, 0);
        ShapingOn = true;
    }

    public void TurnShapingOff()
    {
        tongs.transform.position = new Vector3(0, -10, 0);
        TongsOnBall = false;
        ShapingOn = false;
    }

    // Row of a texture coordinate, kept inside the map: v = 1 (or a hair above) is the last row.
    private static int RowOf(float v, int height) => Math.Clamp((int)MathF.Floor(v * height), 0, height - 1);
}
