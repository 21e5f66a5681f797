using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>Makes its rectangle the largest square that fits the parent's rectangle, less a margin on each side.</summary>
public sealed class SizeTransformToParent : Component
{
    public int padding = 8;

    public void FitToParent()
    {
        var own = GetComponent<RectTransform>();
        var parent = transform.parent?.gameObject.GetComponent<RectTransform>();
        if (own == null || parent == null) return;
        var rect = parent.canvasRect;
        float side = rect.width >= rect.height ? rect.height : rect.width;
        float fitted = side - 2 * padding;
        own.sizeDelta = new Vector2(fitted, fitted);
    }
}
