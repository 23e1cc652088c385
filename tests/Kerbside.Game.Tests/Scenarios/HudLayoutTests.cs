using System.Numerics;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Xunit;

namespace Kerbside.Game.Tests.Scenarios;

/// <summary>The driving HUD as laid out by the real scene: no two texts, icons or buttons
/// overlap, whichever of them are showing, at the window sizes players use.</summary>
[Collection("ProcessWide")]
public sealed class HudLayoutTests
{
    // Popups and panels that stand over the HUD on purpose: the crash message and result,
    // rate-us and pause panels (and the host's cards above them).
    private const int FirstOverlayLayer = 3;

    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        foreach (int level in new[] { 1, 12 })
        {
            foreach (var (w, h) in new[] { (1280, 720), (800, 600), (1920, 1080) })
            {
                data.Add(level, w, h);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_two_hud_texts_or_icons_overlap(int level, int width, int height)
    {
        var run = new LevelRun(level).Play(capSeconds: 4f);

        // Anchored widgets keep to the window's edges, so where they land depends on its size.
        run.Engine.ScreenSize = new Vector2(width, height);
        var (scale, offset) = UiSystem.CanvasTransform(new Vector2(width, height));
        var items = Hud(run.Scene).Select(w => (Widget: w, Box: OnScreen(w, scale, offset))).ToList();
        Assert.Contains(items, i => i.Widget.Object.Name == "hint-text");
        Assert.Contains(items, i => i.Widget.Object.Name == "arrow");

        var clashes = new List<string>();
        for (int a = 0; a < items.Count; a++)
        {
            for (int b = a + 1; b < items.Count; b++)
            {
                var (wa, ra) = items[a];
                var (wb, rb) = items[b];
                if (Related(wa.Object, wb.Object) || wa.Rect == wb.Rect || SameCentre(wa, wb))
                {
                    continue; // a button's own icon, two states of one indicator, a dial and its needle
                }

                if (Overlap(ra, rb))
                {
                    clashes.Add($"{wa.Object.Name} {ra} and {wb.Object.Name} {rb}");
                }
            }
        }

        Assert.Empty(clashes);
    }

    /// <summary>The HUD's texts, icons and buttons that are showing or can be shown: those whose
    /// parent is showing (a hidden prompt counts; a hidden level's arrow does not).</summary>
    private static IEnumerable<Widget> Hud(Scene scene)
    {
        foreach (var o in scene.Objects)
        {
            if (o.Parent is { ActiveInHierarchy: false } || Under(o, FirstOverlayLayer))
            {
                continue;
            }

            foreach (var c in o.Components)
            {
                if (c is Label or Button or Image { Sprite.Length: > 0 })
                {
                    yield return (Widget)c;
                }
            }
        }
    }

    // True when the object or one of its ancestors carries a widget on an overlay layer.
    private static bool Under(SceneObject o, int layer)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Widget>() is { } w && w.Layer >= layer)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Related(SceneObject a, SceneObject b)
    {
        for (var p = a.Parent; p is not null; p = p.Parent)
        {
            if (p == b)
            {
                return true;
            }
        }

        for (var p = b.Parent; p is not null; p = p.Parent)
        {
            if (p == a)
            {
                return true;
            }
        }

        return false;
    }

    private static bool SameCentre(Widget a, Widget b) =>
        a is Image { Sprite.Length: > 0 } && b is Image { Sprite.Length: > 0 } && Vector2.Distance(a.CanvasBox.Center, b.CanvasBox.Center) < 1f;

    // Whole window pixels, as they are drawn. An icon is drawn square in the middle of its
    // rectangle and keeps inside that square however it is turned.
    private static Vector4 OnScreen(Widget w, float scale, Vector2 offset)
    {
        var r = w.CanvasRect;
        if (w is Image { Sprite.Length: > 0 })
        {
            var box = w.CanvasBox;
            float side = MathF.Min(box.Size.X, box.Size.Y);
            r = new Vector4(box.Center.X - (side * 0.5f), box.Center.Y - (side * 0.5f), side, side);
        }

        float x0 = MathF.Round(offset.X + (r.X * scale)), y0 = MathF.Round(offset.Y + (r.Y * scale));
        float x1 = MathF.Round(offset.X + ((r.X + r.Z) * scale)), y1 = MathF.Round(offset.Y + ((r.Y + r.W) * scale));
        return new Vector4(x0, y0, x1, y1);
    }

    private static bool Overlap(Vector4 a, Vector4 b) =>
        MathF.Min(a.Z, b.Z) > MathF.Max(a.X, b.X) && MathF.Min(a.W, b.W) > MathF.Max(a.Y, b.Y);
}
