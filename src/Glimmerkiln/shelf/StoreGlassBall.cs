using System.Numerics;
using GlassClasses;
using Glimmerkiln.Engine;
using SystemExtensions;

namespace Glimmerkiln.Shelves;

/// <summary>A sculpture standing on a shelf: its own maps on its own material, a price tag above it, and a click that opens its panel.</summary>
public sealed class StoreGlassBall : Component
{
    private const float PriceTagScale = 0.005f;
    private const float PriceTagMargin = 28f;

    public Sculpture? sculpture;
    public MeshRenderer? mr;
    public RectTransform canvasTransform = null!;
    public RichLabel priceTagText = null!;

    // The piece's tap: nothing opens over the settings menu; with another piece's panel open, the panel shows
    // this piece instead (a tap on the panel itself never reaches the pieces behind it).
    protected override void OnMouseUpAsButton()
    {
        var ui = UIHandler.instance!;
        if (ui.settingsMenu.activeSelf) return;
        if (sculpture == null) return;
        if (UIHandler.BlockingMenuOpen && ui.ShowsStoreItem(sculpture)) return;
        ui.DisplayStoreItemUI(sculpture);
        // Closing the panel puts the focus on the piece it described.
        if (GetComponent<Focusable>() is { } focusable) gameObject.scene.focus.ReturnTo(focusable);
    }

    public void SetBallMaps(Texture2D colorMap, Texture2D shapeMap)
    {
        mr = GetComponent<MeshRenderer>()!;
        // The renderer's material is its own copy, so each shelved ball shows its own maps.
        mr.material.SetTexture("_MainTexture", colorMap);
        mr.material.SetTexture("_ShapeMap", shapeMap);
    }

    public void SetSculpture(Sculpture s)
    {
        sculpture = s;
        SetPriceTag(s.GetFinalValue() * Master.ValueToMoneyConversion);
        // The ball is scaled by its blow size; the tag undoes that, so every tag is the same size.
        var tag = canvasTransform.transform;
        tag.localScale = new Vector3(PriceTagScale / s.blowSize);
        var p = tag.localPosition;
        tag.localPosition = new Vector3(p.X, p.Y, p.Z + (1 - s.blowSize) * -0.5f);
    }

    /// <summary>The money per second the piece earns, with the coin before it; the tag is as wide as its text.</summary>
    public void SetPriceTag(double amount)
    {
        priceTagText.text = "<sprite=0>" + DoubleExtensions.MakeString(amount, false);
        var size = canvasTransform.sizeDelta;
        canvasTransform.sizeDelta = new Vector2(priceTagText.preferredWidth + 2 * PriceTagMargin, size.Y);
    }

    /// <summary>Writes the tag's amount again, in the figures of the language now in use.</summary>
    public void RetellPrice()
    {
        if (sculpture != null) SetPriceTag(sculpture.GetFinalValue() * Master.ValueToMoneyConversion);
    }

    public void SetBallSize(float size) => transform.localScale = new Vector3(size);

    /// <summary>
    /// The screen rectangle (pixels, origin bottom left) the piece and its price tag cover as the camera sees
    /// them: the ball's bounding box at its size, and the tag as the renderer draws it, facing the camera.
    /// </summary>
    public Rect ScreenRect(Camera camera)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var centre = transform.position;
        float r = 0.5f * transform.lossyScale.X;
        for (int i = 0; i < 8; i++)
        {
            var corner = centre + r * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var s = camera.WorldToScreenPoint(corner);
            (minX, maxX, minY, maxY) = (MathF.Min(minX, s.X), MathF.Max(maxX, s.X), MathF.Min(minY, s.Y), MathF.Max(maxY, s.Y));
        }
        var tag = camera.WorldToScreenPoint(canvasTransform.transform.position);
        if (tag.Z > camera.nearClipPlane)
        {
            float focal = camera.pixelHeight / (2 * MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2));
            float k = canvasTransform.transform.lossyScale.X * focal / tag.Z;
            var t = canvasTransform.canvasRect;
            (minX, maxX) = (MathF.Min(minX, tag.X + t.x * k), MathF.Max(maxX, tag.X + t.xMax * k));
            (minY, maxY) = (MathF.Min(minY, tag.Y + t.y * k), MathF.Max(maxY, tag.Y + t.yMax * k));
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>The screen square (pixels, origin bottom left) the glass alone covers, as the camera sees it.</summary>
    public Rect ScreenRectOfGlass(Camera camera)
    {
        var c = camera.WorldToScreenPoint(transform.position);
        if (c.Z <= camera.nearClipPlane) return new Rect(c.X, c.Y, 0, 0);
        float focal = camera.pixelHeight / (2 * MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2));
        float r = 0.5f * transform.lossyScale.X * focal / c.Z;
        return new Rect(c.X - r, c.Y - r, 2 * r, 2 * r);
    }
}
