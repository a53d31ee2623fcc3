using Tessel.Engine;

namespace Tessel.Core;

/// <summary>Builds a piece object from its template: a root that catches the pointer and one child image per grid cell.</summary>
public static class PieceFactory
{
    public static GameObject Create(ShapeTemplate template, RectTransform? parent, IBoardSession game, GamePlay gamePlay) =>
        Create<BlockShape>(template, parent, shape =>
        {
            shape.game = game;
            shape.gamePlay = gamePlay;
            shape.template = template;
            shape.rowSize = template.rowSize;
            shape.columnSize = template.columnSize;
            shape.spriteTag = template.spriteTag;
            shape.isAdvanceShape = template.isAdvanceShape;
        });

    /// <summary>The same piece object carrying any piece component (the tutorial has its own), set up by <paramref name="init"/>.</summary>
    public static GameObject Create<T>(ShapeTemplate template, RectTransform? parent, Action<T> init) where T : Component, new()
    {
        var root = new GameObject(template.name, parent);
        root.SetActive(false);
        var hit = root.AddComponent<Image>();
        hit.color = Color.clear;
        root.AddComponent<CanvasGroup>();
        init(root.AddComponent<T>());
        for (var r = 0; r < template.rowSize; r++)
            for (var c = 0; c < template.columnSize; c++)
            {
                var child = new GameObject("block", root.transform);
                var img = child.AddComponent<Image>();
                img.raycastTarget = false;
                child.SetActive(template.IsActive(r, c));
            }
        root.SetActive(true);
        return root;
    }
}
