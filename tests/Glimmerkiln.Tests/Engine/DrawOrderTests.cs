/*
 * Builds one scene of seven canvases, each with a single child, and compares the names in the list
 * from Ui.DrawOrder with a written-out expectation. The Canvas helper names each child after its
 * canvas, so the names alone show that a canvas comes directly before its own item. The overload
 * that fills a caller's list and the one that returns a list must agree.
 */
using Glimmerkiln.Engine;

namespace Glimmerkiln.Tests.Engine;

/// <summary>Widgets are drawn canvas by canvas in sorting order; canvases of equal order keep the order they were made in.</summary>
[Collection("Scene")]
public sealed class DrawOrderTests
{
    [Fact]
    public void Canvases_go_by_sorting_order_and_equal_orders_keep_the_order_they_were_made_in()
    {
        using var host = new TestHost(_ =>
        {
            Canvas("menu", 2);
            Canvas("hud", 0);
            Canvas("hint", 2);
            Canvas("price tag", 0).worldSpace = true;
            Canvas("popup", 1);
            Canvas("hidden", 1).gameObject.SetActive(false);
            Canvas("tutorial", 0);
        });

        // The list starts with a stale null entry, so an overload that appended without clearing
        // would fail when the names are read.
        var kept = new List<RectTransform> { null! };
        Ui.DrawOrder(host.Scene, kept);

        // "menu" and "hint" share order 2 and stay as made; the world-space "price tag" and the
        // inactive "hidden" are left out with their items.
        string[] expected = ["hud", "hud item", "tutorial", "tutorial item", "popup", "popup item", "menu", "menu item", "hint", "hint item"];
        Assert.Equal(expected, kept.Select(rt => rt.gameObject.name));
        Assert.Equal(expected, Ui.DrawOrder(host.Scene).Select(rt => rt.gameObject.name));
    }

    private static Canvas Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<RectTransform>().Stretch();
        var item = new GameObject(name + " item");
        item.transform.SetParent(go.transform, false);
        item.AddComponent<RectTransform>();
        return canvas;
    }
}
