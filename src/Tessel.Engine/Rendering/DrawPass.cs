/*
 * Turns the scene's canvas layout into screen-pixel draw calls. Draw orders the roots, picks a
 * pixel scale for each, and calls Walk, which goes down the tree passing on matrix, parent size,
 * alpha and rotation as arguments. An object's own image, text or particles go to the renderer
 * before its children, so children land on top. The renderer, scale and half screen size are
 * fields shared by the helpers, so Draw must set them before any Walk.
 */
using System.Numerics;

namespace Tessel.Engine.Rendering;

/// <summary>
/// Walks the scene in sibling order (later siblings on top) and hands every visible image, text
/// and particle to the renderer. Roots with a canvas are ordered by sorting order.
/// </summary>
public sealed class DrawPass
{
    private readonly List<RectTransform> _roots = new(8);
    private IRenderer _r = null!;
    /// <summary>
    /// Screen pixels per canvas unit for the root being walked; it is set again for each root, so
    /// ToScreen is only right inside that root's Walk.
    /// </summary>
    private float _scale;
    private Vector2 _half;

    /// <summary>
    /// Both counters restart at zero in each Draw. A particle counts as a sprite, and text counts
    /// once per line, not once per component.
    /// </summary>
    public int drawnSprites { get; private set; }
    public int drawnTexts { get; private set; }

    public void Draw(Scene scene, IRenderer renderer, int screenW, int screenH)
    {
        _r = renderer;
        drawnSprites = drawnTexts = 0;
        _half = new Vector2(screenW * 0.5f, screenH * 0.5f);
        RootOrder.Fill(_roots, scene.roots);
        var fallbackScale = EngineRuntime.Current.mainCanvas?.scaleFactor ?? 1f;
        foreach (var root in _roots)
        {
            var canvas = root.gameObject.GetComponent<Canvas>();
            // A root without its own canvas borrows the main canvas's scale, or 1 when there is no
            // main canvas.
            _scale = canvas?.scaleFactor ?? fallbackScale;
            Walk(root, Matrix3x2.Identity, scene.rootSize, 1f, 0f);
        }
    }


    private void Walk(RectTransform t, Matrix3x2 parentM, Vector2 parentSize, float alpha, float parentRot)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.isDestroyed) return;
        // Points are row vectors here, so the local matrix comes first and the parent's is applied
        // after it.
        var m = t.LocalMatrix(parentSize) * parentM;
        var size = new Vector2((t.anchorMax.X - t.anchorMin.X) * parentSize.X + t.sizeDelta.X,
                               (t.anchorMax.Y - t.anchorMin.Y) * parentSize.Y + t.sizeDelta.Y);
        var rot = parentRot + t.localRotation;
        var comps = go.components;
        RectMask? mask = null;
        // Groups are read in a pass of their own, before anything is drawn, so a group also fades
        // an image that stands earlier in the component list. A group of 0.5 inside one of 0.5
        // gives 0.25, or 0.5 if it ignores its parents.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.enabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        if (alpha <= 0.001f) return;

        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled) continue;
            switch (c)
            {
                case Image img: DrawImage(img, m, size, t.pivot, alpha, rot); break;
                case Text txt: DrawText(txt, m, size, t.pivot, alpha); break;
                case ParticleBurst pb: DrawParticles(pb, m, alpha); break;
                case RectMask rm: mask = rm; break;
            }
        }
        // The clip is pushed only after this object's own components are drawn, so it limits the
        // children and not the mask's own image. Each push needs the matching PopClip below.
        if (mask != null)
        {
            var a = ToScreen(Vector2.Transform(new Vector2(-t.pivot.X * size.X, -t.pivot.Y * size.Y), m));
            var b = ToScreen(Vector2.Transform(new Vector2((1 - t.pivot.X) * size.X, (1 - t.pivot.Y) * size.Y), m));
            // Flipping y swaps which corner is on top, so the minimum and absolute difference
            // restore a top-left origin with positive size.
            var clip = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            _r.PushClip(clip);
        }
        var kids = t.children;
        for (var i = 0; i < kids.Count; i++) Walk(kids[i], m, size, alpha, rot);
        if (mask != null) _r.PopClip();
    }

    /// <summary>
    /// World origin is the screen centre with y up, while screen y runs down. On a 1920 by 1080
    /// screen at scale 2, world (100, 50) becomes (1160, 440).
    /// </summary>
    private Vector2 ToScreen(Vector2 world) => new(_half.X + world.X * _scale, _half.Y - world.Y * _scale);

    private void DrawImage(Image img, Matrix3x2 m, Vector2 size, Vector2 pivot, float alpha, float rot)
    {
        var color = img.color;
        color.a *= alpha;
        if (color.a <= 0.001f) return;
        // The renderer wants the centre but local space starts at the pivot. With pivot (0, 0) and
        // size 100 by 40 the centre is (50, 20).
        var centreLocal = new Vector2((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y);
        var centre = ToScreen(Vector2.Transform(centreLocal, m));
        // The length of a matrix row is the scale along that axis with the rotation taken out.
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        var d = new SpriteDraw
        {
            sprite = img.sprite,
            center = centre,
            size = new Vector2(size.X * sx * _scale, size.Y * sy * _scale),
            rotation = -rot,
            color = color,
            type = img.type,
            fillMethod = img.fillMethod,
            fillOrigin = img.fillOrigin,
            fillClockwise = img.fillClockwise,
            fillAmount = img.fillAmount,
            borderScale = _scale * MathF.Min(sx, sy) * (img.sprite?.borderScale ?? 1f),
            additive = img.material?.additive ?? false,
        };
        // An empty filled image is dropped before it is counted.
        if (img.type == ImageType.Filled && img.fillAmount <= 0) return;
        drawnSprites++;
        _r.DrawSprite(d);
    }

    private void DrawText(Text txt, Matrix3x2 m, Vector2 size, Vector2 pivot, float alpha)
    {
        if (txt.text.Length == 0) return;
        var color = txt.color;
        color.a *= alpha;
        if (color.a <= 0.001f) return;
        var lines = txt.lines;
        var fs = txt.renderedFontSize;
        var sy = new Vector2(m.M21, m.M22).Length();
        var lineH = fs * txt.lineSpacing;
        var total = lines.Count * lineH;
        var left = -pivot.X * size.X;
        var top = (1 - pivot.Y) * size.Y;
        // The alignment value is read as a three by three grid: 4 gives column 1 and row 1, the
        // middle.
        var col = (int)txt.alignment % 3;
        var row = (int)txt.alignment / 3;
        // Here y is the top of the first line. With height 100, a centred pivot and two lines of
        // 20, top is 50, so the middle row starts at 20 and the bottom row at -10.
        var y = row == 0 ? top : row == 1 ? top - (size.Y - total) / 2 : top - (size.Y - total);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var x = col == 0 ? left : col == 1 ? left + (size.X - line.width) / 2 : left + size.X - line.width;
            // Centre the glyph box inside the line's height.
            var p = ToScreen(Vector2.Transform(new Vector2(x, y - (lineH - fs) / 2), m));
            drawnTexts++;
            _r.DrawText(new TextDraw { text = line.text, font = txt.font, size = fs * sy * _scale, position = p, color = color, bold = txt.bold });
            y -= lineH;
        }
    }

    private void DrawParticles(ParticleBurst pb, Matrix3x2 m, float alpha)
    {
        var s = new Vector2(m.M11, m.M12).Length();
        foreach (ref readonly var p in pb.particles)
        {
            // The colour is copied first, so fading it leaves the particle itself unchanged.
            var c = p.color; c.a *= alpha;
            drawnSprites++;
            _r.DrawSprite(new SpriteDraw
            {
                sprite = pb.sprite, center = ToScreen(Vector2.Transform(p.position, m)),
                size = new Vector2(p.size * s * _scale), rotation = p.rotation, color = c,
                fillAmount = 1, borderScale = 1, additive = true,
            });
        }
    }
}
