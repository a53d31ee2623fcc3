/*
 * Works out where an object's rectangle lies from its anchors, pivot, size, scale and rotation,
 * and keeps the parent and child links of the tree. Nothing derived is cached: sizes and matrices
 * are computed on each read by going up through the parents, so a changed field shows at once in
 * everything below it. LocalMatrix is the base of the world position, corner and hit-test code.
 * SetParent keeps the links, the scene's root list and the active state in step.
 */
using System.Numerics;

namespace Tessel.Engine.SceneGraph;

/// <summary>
/// Every object carries one. Local space has its origin at the pivot and y pointing up; canvas
/// units, not pixels. Children are laid out against the parent's rect through their anchors.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>
    /// Null for a root, which is then listed in the scene's roots and not in a parent's children.
    /// </summary>
    internal RectTransform? _parent;
    internal readonly List<RectTransform> children = new(0);

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    /// <summary>
    /// Added to the span between the anchors. When the anchors coincide it is the size itself; with
    /// anchors 0 to 1 in a parent 800 wide, -40 gives a width of 760.
    /// </summary>
    public Vector2 sizeDelta = new(100, 100);
    public Vector3 localScale = Vector3.One;
    /// <summary>Rotation about the view axis in degrees, counter-clockwise on screen.</summary>
    public float localRotation;
    /// <summary>Depth offset; kept only so 3D-style positions round-trip.</summary>
    public float localZ;

    public RectTransform? parent => _parent;
    public int childCount => children.Count;
    public RectTransform GetChild(int index) => children[index];
    public IReadOnlyList<RectTransform> Children => children;

    public void SetParent(RectTransform? newParent, bool worldPositionStays = false)
    {
        if (newParent == _parent) return;
        // The check starts at the new parent itself, so an object cannot become its own parent
        // either. It runs before any link changes, so a throw leaves the tree as it was.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent " + name + " under its own child");
        // Must be read while the old parent is still linked, because position is derived from the
        // parent chain. Only the position is kept; rotation and scale are not adjusted to the new
        // parent.
        var keepWorld = worldPositionStays ? position : default;
        var wasActive = gameObject.activeInHierarchy;
        var scene = gameObject.scene;
        if (_parent != null) _parent.children.Remove(this);
        else scene.RemoveRoot(this);
        _parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else scene.AddRoot(this);
        if (worldPositionStays) position = keepWorld;
        // Compared after the links are changed, so activation or deactivation runs only when the
        // move alters the effective state, and sees the new parent.
        var nowActive = gameObject.activeInHierarchy;
        if (wasActive && !nowActive) Scene.DeactivateTree(gameObject);
        else if (!wasActive && nowActive && scene.IsLive(gameObject)) Scene.ActivateTree(gameObject);
    }

    public int GetSiblingIndex() => _parent != null ? _parent.children.IndexOf(this) : gameObject.scene.roots.IndexOf(this);

    /// <summary>Drawn last among its siblings, so on top.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent.children : gameObject.scene.roots;
        list.Remove(this);
        // The limit is taken after the removal. Among three siblings the list then holds two, so
        // int.MaxValue becomes 2 and the object goes last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>
    /// Goes down one child level per part, as in "Panel/Title", taking the first child with exactly
    /// that name. It does not go back to try a second child of the same name.
    /// </summary>
    public RectTransform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            RectTransform? next = null;
            foreach (var c in current.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    // ---- layout ----

    public Vector2 ParentSize => _parent != null ? _parent.rectSize : gameObject.scene.rootSize;

    public Vector2 rectSize
    {
        get
        {
            var ps = ParentSize;
            return new Vector2((anchorMax.X - anchorMin.X) * ps.X + sizeDelta.X, (anchorMax.Y - anchorMin.Y) * ps.Y + sizeDelta.Y);
        }
    }

    /// <summary>The rect in local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            var s = rectSize;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Position of the pivot in the parent's local space.</summary>
    public Vector2 localPosition2D
    {
        get => AnchorReference(ParentSize) + anchoredPosition;
        set => anchoredPosition = value - AnchorReference(ParentSize);
    }

    public Vector3 localPosition
    {
        get { var p = localPosition2D; return new Vector3(p.X, p.Y, localZ); }
        set { localPosition2D = new Vector2(value.X, value.Y); localZ = value.Z; }
    }

    /// <summary>
    /// Finds the point, measured from the parent's pivot, that anchoredPosition is an offset from.
    /// In a parent 800 wide with a centred pivot, anchors 0 to 1 lie at -400 and 400; a pivot of
    /// 0.5 picks 0 and a pivot of 0 picks -400. A root is treated as having a parent with a centred
    /// pivot.
    /// </summary>
    internal Vector2 AnchorReference(Vector2 parentSize)
    {
        var parentPivot = _parent?.pivot ?? new Vector2(0.5f, 0.5f);
        var minX = (anchorMin.X - parentPivot.X) * parentSize.X;
        var minY = (anchorMin.Y - parentPivot.Y) * parentSize.Y;
        var maxX = (anchorMax.X - parentPivot.X) * parentSize.X;
        var maxY = (anchorMax.Y - parentPivot.Y) * parentSize.Y;
        return new Vector2(minX + (maxX - minX) * pivot.X, minY + (maxY - minY) * pivot.Y);
    }

    /// <summary>Local to parent: scale, then rotate, then move to the local position.</summary>
    public Matrix3x2 LocalMatrix(Vector2 parentSize)
    {
        var p = AnchorReference(parentSize) + anchoredPosition;
        // Row vectors make the leftmost factor act first. With the translation earlier, the
        // object's own scale and rotation would also act on its position.
        return Matrix3x2.CreateScale(localScale.X, localScale.Y)
             * Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f))
             * Matrix3x2.CreateTranslation(p);
    }

    public Matrix3x2 localToWorldMatrix
    {
        get
        {
            var m = LocalMatrix(ParentSize);
            return _parent != null ? m * _parent.localToWorldMatrix : m;
        }
    }

    /// <summary>World (canvas) position of the pivot.</summary>
    public Vector3 position
    {
        get { var p = Vector2.Transform(Vector2.Zero, localToWorldMatrix); return new Vector3(p.X, p.Y, localZ); }
        set
        {
            var target = new Vector2(value.X, value.Y);
            // Brings the world point into the parent's space. If the parent's matrix has no
            // inverse, as with a zero scale, the value is used unconverted.
            if (_parent != null && Matrix3x2.Invert(_parent.localToWorldMatrix, out var inv))
                target = Vector2.Transform(target, inv);
            localPosition2D = target;
        }
    }

    /// <summary>
    /// A plain sum up to the root, not wrapped to 360: 270 under 180 gives 450.
    /// </summary>
    public float eulerZ
    {
        get { var r = localRotation; for (var t = _parent; t != null; t = t._parent) r += t.localRotation; return r; }
    }

    /// <summary>
    /// The product of the scales up to the root, with rotation left out of account.
    /// </summary>
    public Vector2 lossyScale
    {
        get
        {
            var s = new Vector2(localScale.X, localScale.Y);
            for (var t = _parent; t != null; t = t._parent) s *= new Vector2(t.localScale.X, t.localScale.Y);
            return s;
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        // Solves the rectSize formula for sizeDelta. With a parent 800 wide and anchors 0.25 to
        // 0.75, the span is 400, so a size of 500 stores 100.
        var ps = ParentSize;
        if (horizontal) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * ps.X;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * ps.Y;
    }

    /// <summary>Fills the parent exactly.</summary>
    public void Stretch()
    {
        // Pivot, scale and rotation are left alone, so the parent is filled only when scale and
        // rotation are neutral.
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
    }

    /// <summary>The four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        // The span must have room for four points.
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>Whether a world point lies inside this rect (rotation and scale taken into account).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        // A rect scaled to zero on an axis has no inverse matrix and contains no point.
        if (!Matrix3x2.Invert(localToWorldMatrix, out var inv)) return false;
        return rect.Contains(Vector2.Transform(world, inv));
    }
}

/// <summary>
/// Carries no axis direction of its own: y is the bottom edge in local space, where y points up,
/// but the top edge in the screen clips made by DrawPass.
/// </summary>
public readonly struct Rect
{
    public readonly float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    /// <summary>
    /// All four edges count as inside, so a point on a shared edge lies in both rects.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public override string ToString() => FormattableString.Invariant($"Rect({x}, {y}, {width}, {height})");
}
