using System.Numerics;
using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>Glues one edge of a panel to the opposite edge of another rectangle, so the panel follows it when it moves.</summary>
public sealed class StretchPanel : Component
{
    public enum GlueMode { TopToBottom = 0, BottomToTop = 1 }

    public RectTransform? glueTo;
    public RectTransform? myRT;
    public GlueMode glueMode;

    protected override void Awake()
    {
        myRT = GetComponent<RectTransform>();
        StretchPanelController.AddPanel(this);
    }

    public void UpdatePanel()
    {
        if (myRT == null || glueTo == null || myRT.gameObject.isDestroyed || glueTo.gameObject.isDestroyed) return;
        switch (glueMode)
        {
            case GlueMode.BottomToTop:
                myRT.anchorMin = new Vector2(myRT.anchorMin.X, glueTo.anchorMax.Y);
                myRT.offsetMin = Vector2.Zero;
                break;
            case GlueMode.TopToBottom:
                myRT.anchorMax = new Vector2(myRT.anchorMax.X, glueTo.anchorMin.Y);
                myRT.offsetMax = Vector2.Zero;
                break;
        }
    }
}
